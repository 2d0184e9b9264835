using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>Which colour of the image an icon part takes.</summary>
public enum IconTone
{
    /// <summary><see cref="Image.IconColor"/>.</summary>
    Main,

    /// <summary><see cref="Image.IconAccentColor"/> (by default a darker shade of the main colour).</summary>
    Accent,

    /// <summary>White, at the main colour's alpha (marks on a coloured disc).</summary>
    White,

    /// <summary>The main colour halfway to white (a flame's hot core, a highlight).</summary>
    Light,
}

public enum IconPartKind
{
    /// <summary>A filled disc: <see cref="IconPart.A"/> centre, <see cref="IconPart.Radius"/>.</summary>
    Circle,

    /// <summary>A band along a circle from <see cref="IconPart.FromDegrees"/> to <see cref="IconPart.ToDegrees"/> (counter-clockwise from +x), centred on the radius.</summary>
    Arc,

    /// <summary>A filled convex polygon through <see cref="IconPart.Points"/> (counter-clockwise).</summary>
    Polygon,

    /// <summary>A stroke from <see cref="IconPart.A"/> to <see cref="IconPart.B"/>, <see cref="IconPart.Width"/> wide, with round ends.</summary>
    Line,

    /// <summary>A rounded box: <see cref="IconPart.A"/> centre, <see cref="IconPart.B"/> size, <see cref="IconPart.Radius"/> corners.</summary>
    Box,

    /// <summary>Characters of the UI font, their ink centred on <see cref="IconPart.A"/>, <see cref="IconPart.Radius"/> em high.</summary>
    Glyph,
}

/// <summary>One shape of a <see cref="VectorIcon"/>, in the icon's box from -1 to 1 on each axis (y up).</summary>
public sealed class IconPart
{
    internal IconPart(IconPartKind kind, IconTone tone) { Kind = kind; Tone = tone; }

    public IconPartKind Kind { get; }
    public IconTone Tone { get; }
    public Vector2 A { get; internal init; }
    public Vector2 B { get; internal init; }
    public float Radius { get; internal init; }
    public float Width { get; internal init; }
    public float FromDegrees { get; internal init; }
    public float ToDegrees { get; internal init; }
    public Vector2[] Points { get; internal init; } = [];
    public string Text { get; internal init; } = "";
}

/// <summary>
/// An icon drawn as code: discs, arcs, convex polygons, strokes, rounded boxes and font glyphs, in a box from
/// -1 to 1 on each axis (y up), drawn in order. An <see cref="Image"/> shows one centred on itself
/// (<see cref="Image.Icon"/>), scaled to its size and turned with it. The common ones are in <see cref="Icons"/>;
/// views can make their own the same way.
/// </summary>
public sealed class VectorIcon
{
    private readonly List<IconPart> parts = new();

    public VectorIcon(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    public IReadOnlyList<IconPart> Parts => parts;

    public VectorIcon Circle(Vector2 centre, float radius, IconTone tone = IconTone.Main) =>
        Add(new IconPart(IconPartKind.Circle, tone) { A = centre, Radius = radius });

    public VectorIcon Arc(Vector2 centre, float radius, float width, float fromDegrees = 0f, float toDegrees = 360f, IconTone tone = IconTone.Main) =>
        Add(new IconPart(IconPartKind.Arc, tone) { A = centre, Radius = radius, Width = width, FromDegrees = MathF.Min(fromDegrees, toDegrees), ToDegrees = MathF.Max(fromDegrees, toDegrees) });

    /// <summary>A convex polygon; the points may run either way round (they are stored counter-clockwise).</summary>
    public VectorIcon Polygon(IconTone tone, params Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length < 3) throw new ArgumentException("a polygon needs at least 3 points", nameof(points));
        var p = (Vector2[])points.Clone();
        if (SignedArea(p) < 0f) Array.Reverse(p);
        return Add(new IconPart(IconPartKind.Polygon, tone) { Points = p });
    }

    public VectorIcon Polygon(params Vector2[] points) => Polygon(IconTone.Main, points);

    public VectorIcon Line(Vector2 from, Vector2 to, float width, IconTone tone = IconTone.Main) =>
        Add(new IconPart(IconPartKind.Line, tone) { A = from, B = to, Width = width });

    /// <summary>Strokes through several points, joined round.</summary>
    public VectorIcon Polyline(float width, IconTone tone, params Vector2[] points)
    {
        for (int i = 1; i < points.Length; i++) Line(points[i - 1], points[i], width, tone);
        return this;
    }

    public VectorIcon Box(Vector2 centre, Vector2 size, float radius = 0f, IconTone tone = IconTone.Main) =>
        Add(new IconPart(IconPartKind.Box, tone) { A = centre, B = size, Radius = radius });

    /// <summary>Text of the UI font with its ink centred on <paramref name="centre"/>; <paramref name="size"/> is the em height in box units (2 = the box).</summary>
    public VectorIcon Glyph(string text, Vector2 centre, float size, IconTone tone = IconTone.Main)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        return Add(new IconPart(IconPartKind.Glyph, tone) { Text = text, A = centre, Radius = size });
    }

    /// <summary>
    /// The same icon turned by <paramref name="degrees"/> counter-clockwise about the box centre. A box turned by
    /// other than quarter turns becomes a polygon (its rounded corners go square).
    /// </summary>
    public VectorIcon Rotated(string name, float degrees)
    {
        float rad = degrees * MathEx.Deg2Rad;
        var m = Matrix3x2.CreateRotation(rad);
        float quarters = degrees / 90f;
        bool quarterTurn = MathF.Abs(quarters - MathF.Round(quarters)) < 1e-4f;
        bool swap = quarterTurn && ((int)MathF.Round(quarters) & 1) != 0;
        var r = new VectorIcon(name);
        foreach (var p in parts)
        {
            if (p.Kind == IconPartKind.Box && !quarterTurn)
            {
                var h = p.B * 0.5f;
                r.Polygon(p.Tone,
                    Vector2.Transform(p.A + new Vector2(-h.X, -h.Y), m), Vector2.Transform(p.A + new Vector2(h.X, -h.Y), m),
                    Vector2.Transform(p.A + new Vector2(h.X, h.Y), m), Vector2.Transform(p.A + new Vector2(-h.X, h.Y), m));
                continue;
            }
            var pts = new Vector2[p.Points.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = Vector2.Transform(p.Points[i], m);
            r.Add(new IconPart(p.Kind, p.Tone)
            {
                A = Vector2.Transform(p.A, m),
                B = p.Kind == IconPartKind.Line ? Vector2.Transform(p.B, m) : swap ? new Vector2(p.B.Y, p.B.X) : p.B,
                Radius = p.Radius,
                Width = p.Width,
                FromDegrees = p.FromDegrees + degrees,
                ToDegrees = p.ToDegrees + degrees,
                Points = pts,
                Text = p.Text,
            });
        }
        return r;
    }

    public override string ToString() => $"icon {Name} ({parts.Count} parts)";

    private VectorIcon Add(IconPart p)
    {
        parts.Add(p);
        return this;
    }

    internal static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[i];
            var r = p[(i + 1) % p.Length];
            a += q.X * r.Y - r.X * q.Y;
        }
        return 0.5f * a;
    }
}
