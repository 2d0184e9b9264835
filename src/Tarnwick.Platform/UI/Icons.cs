/*
 * Builds a set of shared icons once, when the class is first initialised, each as a chain of
 * shapes added to a named VectorIcon. Coordinates have the origin in the middle and y up, and
 * shapes stay roughly within -1 to 1 on both axes; angles are degrees counter-clockwise from +x.
 * Simple icons are chained in their field, while those with computed or repeated parts come from
 * the private Make methods, mostly through Polar. Shapes added later lie over earlier ones, so
 * accents and white details come last. Static fields initialise in textual order: the turned
 * arrows must stay below ArrowRight, and the list of icons below every field it names.
 */
using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// The game's icons, drawn as code (<see cref="VectorIcon"/>): show one with <see cref="Image.Icon"/> or make a bare
/// icon with <see cref="UIBuild.Icon"/>. Two-tone icons use <see cref="Image.IconAccentColor"/> for their second
/// colour (the coin's rim, the door of the house, the gift's ribbon).
/// </summary>
public static class Icons
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The accent ring is 0.12 wide about radius 0.74, so it covers 0.68 to 0.80 and leaves a band
    /// of the main colour outside it.
    /// </summary>
    public static readonly VectorIcon Coin = new VectorIcon("coin")
        .Circle(V(0, 0), 1f)
        .Arc(V(0, 0), 0.74f, 0.12f, tone: IconTone.Accent)
        .Box(V(0, 0), V(0.26f, 0.82f), 0.13f, IconTone.Accent);

    /// <summary>
    /// The lobes overlap slightly at the middle (0.5 radius, 0.46 off centre). The polygon's side
    /// corners lie just inside them, about 0.49 from each lobe's centre, so the outline runs on
    /// without a step.
    /// </summary>
    public static readonly VectorIcon Heart = new VectorIcon("heart")
        .Circle(V(-0.46f, 0.36f), 0.5f)
        .Circle(V(0.46f, 0.36f), 0.5f)
        .Polygon(V(-0.93f, 0.22f), V(0f, -0.88f), V(0.93f, 0.22f), V(0f, 0.4f));

    /// <summary>Fire rate.</summary>
    public static readonly VectorIcon Bolt = new VectorIcon("bolt")
        .Polygon(V(0.28f, 1f), V(-0.62f, -0.12f), V(0.02f, -0.12f), V(0.2f, 0.1f))
        .Polygon(V(-0.28f, -1f), V(0.62f, 0.12f), V(-0.02f, 0.12f), V(-0.2f, -0.1f))
        .Polygon(V(-0.62f, -0.12f), V(0.02f, -0.12f), V(0.62f, 0.12f), V(-0.02f, 0.12f));

    /// <summary>Fire distance.</summary>
    public static readonly VectorIcon Crosshair = new VectorIcon("crosshair")
        .Arc(V(0, 0), 0.62f, 0.16f)
        .Line(V(0, 0.3f), V(0, 0.95f), 0.16f)
        .Line(V(0, -0.3f), V(0, -0.95f), 0.16f)
        .Line(V(0.3f, 0), V(0.95f, 0), 0.16f)
        .Line(V(-0.3f, 0), V(-0.95f, 0), 0.16f)
        .Circle(V(0, 0), 0.13f);

    /// <summary>Fire power.</summary>
    public static readonly VectorIcon Flame = new VectorIcon("flame")
        .Circle(V(0, -0.38f), 0.6f)
        .Polygon(V(-0.57f, -0.2f), V(0.57f, -0.2f), V(0.12f, 1f))
        .Polygon(V(-0.5f, -0.05f), V(-0.16f, 0.2f), V(-0.62f, 0.55f))
        .Polygon(V(0.5f, -0.05f), V(0.22f, 0.3f), V(0.58f, 0.62f))
        .Circle(V(0, -0.52f), 0.32f, IconTone.Light)
        .Polygon(IconTone.Light, V(-0.3f, -0.44f), V(0.3f, -0.44f), V(0.06f, 0.28f));

    /// <summary>Bullets per volley: three streaks.</summary>
    public static readonly VectorIcon Lines = new VectorIcon("lines")
        .Line(V(-0.58f, -0.6f), V(-0.58f, 0.6f), 0.3f)
        .Line(V(0, -0.85f), V(0, 0.85f), 0.3f)
        .Line(V(0.58f, -0.6f), V(0.58f, 0.6f), 0.3f);

    /// <summary>
    /// The arc is the lower half of a ring, open at the top. Its radius and width (0.52, 0.4) match
    /// the arms' offset and width, so the three join as one U; change them together. The white tips
    /// come last to cover the arm ends.
    /// </summary>
    public static readonly VectorIcon Magnet = new VectorIcon("magnet")
        .Arc(V(0, -0.05f), 0.52f, 0.4f, 180f, 360f)
        .Box(V(-0.52f, 0.42f), V(0.4f, 0.95f))
        .Box(V(0.52f, 0.42f), V(0.4f, 0.95f))
        .Box(V(-0.52f, 0.78f), V(0.4f, 0.26f), 0f, IconTone.White)
        .Box(V(0.52f, 0.78f), V(0.4f, 0.26f), 0f, IconTone.White);

    /// <summary>
    /// The accent polygon repeats the outline's right-hand corners, so a change to the outline must
    /// be made in both.
    /// </summary>
    public static readonly VectorIcon Shield = new VectorIcon("shield")
        .Polygon(V(-0.8f, 0.72f), V(0, 1f), V(0.8f, 0.72f), V(0.74f, -0.12f), V(0, -1f), V(-0.74f, -0.12f))
        .Polygon(IconTone.Accent, V(0, 1f), V(0.8f, 0.72f), V(0.74f, -0.12f), V(0, -1f));

    /// <summary>
    /// Set right of centre by its extent, -0.55 to 0.9, because a triangle's weight lies near its
    /// base; the centroid is at about x = -0.07.
    /// </summary>
    public static readonly VectorIcon Play = new VectorIcon("play")
        .Polygon(V(-0.55f, -0.85f), V(0.9f, 0f), V(-0.55f, 0.85f));

    public static readonly VectorIcon Replay = MakeReplay();

    /// <summary>
    /// The walls reach y = 0.14, just over the roof's base at 0.12, so no seam shows. The door and
    /// walls share the bottom edge, -0.98.
    /// </summary>
    public static readonly VectorIcon Home = new VectorIcon("home")
        .Polygon(V(-1f, 0.12f), V(0f, 1f), V(1f, 0.12f))
        .Box(V(0, -0.42f), V(1.36f, 1.12f))
        .Box(V(0, -0.62f), V(0.42f, 0.72f), 0.08f, IconTone.Accent);

    public static readonly VectorIcon Gear = MakeGear();

    public static readonly VectorIcon Speaker = MakeSpeaker(on: true);

    public static readonly VectorIcon SpeakerOff = MakeSpeaker(on: false);

    public static readonly VectorIcon Note = MakeNote(on: true);

    public static readonly VectorIcon NoteOff = MakeNote(on: false);

    /// <summary>
    /// The lines end at the centres of the discs, which hide their ends.
    /// </summary>
    public static readonly VectorIcon Share = new VectorIcon("share")
        .Line(V(0.52f, 0.58f), V(-0.52f, 0f), 0.16f)
        .Line(V(0.52f, -0.58f), V(-0.52f, 0f), 0.16f)
        .Circle(V(0.52f, 0.58f), 0.3f)
        .Circle(V(-0.52f, 0f), 0.3f)
        .Circle(V(0.52f, -0.58f), 0.3f);

    public static readonly VectorIcon Star = MakeStar();

    /// <summary>
    /// The stem spans -0.72 to -0.12: it starts at the cup's bottom edge and runs 0.02 into the
    /// base.
    /// </summary>
    public static readonly VectorIcon Trophy = new VectorIcon("trophy")
        .Arc(V(-0.56f, 0.48f), 0.3f, 0.13f, 90f, 270f)
        .Arc(V(0.56f, 0.48f), 0.3f, 0.13f, -90f, 90f)
        .Polygon(V(-0.62f, 0.92f), V(0.62f, 0.92f), V(0.5f, 0.22f), V(0.2f, -0.12f), V(-0.2f, -0.12f), V(-0.5f, 0.22f))
        .Box(V(0, -0.42f), V(0.24f, 0.6f))
        .Box(V(0, -0.82f), V(0.86f, 0.24f), 0.06f);

    /// <summary>
    /// The ribbon runs from the bottom of the box, -0.95, to 0.63, past the lid's top at 0.52,
    /// where the two bow discs overlap it.
    /// </summary>
    public static readonly VectorIcon Gift = new VectorIcon("gift")
        .Box(V(0, -0.4f), V(1.5f, 1.1f), 0.06f)
        .Box(V(0, 0.3f), V(1.76f, 0.44f), 0.06f)
        .Box(V(0, -0.16f), V(0.32f, 1.58f), 0f, IconTone.Accent)
        .Circle(V(-0.28f, 0.72f), 0.22f, IconTone.Accent)
        .Circle(V(0.28f, 0.72f), 0.22f, IconTone.Accent);

    /// <summary>
    /// The short boxes carry the shackle's half ring from its ends at y = 0.28 down into the body,
    /// whose top is at 0.11.
    /// </summary>
    public static readonly VectorIcon Lock = new VectorIcon("lock")
        .Arc(V(0, 0.28f), 0.44f, 0.2f, 0f, 180f)
        .Box(V(-0.44f, 0.18f), V(0.2f, 0.22f))
        .Box(V(0.44f, 0.18f), V(0.2f, 0.22f))
        .Box(V(0, -0.42f), V(1.34f, 1.06f), 0.16f)
        .Circle(V(0, -0.3f), 0.15f, IconTone.Accent)
        .Box(V(0, -0.52f), V(0.12f, 0.36f), 0.05f, IconTone.Accent);

    /// <summary>
    /// The shaft runs 0.15 into the head so that the two join. The other three arrows are turned
    /// from this one, so a change here changes all four.
    /// </summary>
    public static readonly VectorIcon ArrowRight = new VectorIcon("arrow-right")
        .Line(V(-0.82f, 0), V(0.2f, 0), 0.34f)
        .Polygon(V(0.05f, 0.66f), V(0.95f, 0f), V(0.05f, -0.66f));

    public static readonly VectorIcon ArrowUp = ArrowRight.Rotated("arrow-up", 90f);

    public static readonly VectorIcon ArrowLeft = ArrowRight.Rotated("arrow-left", 180f);

    public static readonly VectorIcon ArrowDown = ArrowRight.Rotated("arrow-down", 270f);

    /// <summary>A claimed mark.</summary>
    public static readonly VectorIcon Check = new VectorIcon("check")
        .Polyline(0.3f, IconTone.Main, V(-0.7f, 0.02f), V(-0.22f, -0.48f), V(0.74f, 0.6f));

    public static readonly VectorIcon Close = new VectorIcon("close")
        .Line(V(-0.62f, -0.62f), V(0.62f, 0.62f), 0.3f)
        .Line(V(-0.62f, 0.62f), V(0.62f, -0.62f), 0.3f);

    public static readonly VectorIcon Plus = new VectorIcon("plus")
        .Line(V(0, -0.7f), V(0, 0.7f), 0.32f)
        .Line(V(-0.7f, 0), V(0.7f, 0), 0.32f);

    /// <summary>A warning badge: a disc with a white "!".</summary>
    public static readonly VectorIcon Badge = new VectorIcon("badge")
        .Circle(V(0, 0), 1f)
        .Line(V(0, 0.5f), V(0, -0.08f), 0.26f, IconTone.White)
        .Circle(V(0, -0.46f), 0.15f, IconTone.White);

    /// <summary>Twelve rays from the centre to the box's edge, for a turning burst behind a result.</summary>
    public static readonly VectorIcon Sunburst = MakeSunburst(12);

    /// <summary>Every icon above, by name (for galleries and tests).</summary>
    public static IReadOnlyList<VectorIcon> All { get; } =
    [
        Coin, Heart, Bolt, Crosshair, Flame, Lines, Magnet, Shield, Play, Replay, Home, Gear, Speaker, SpeakerOff, Note, NoteOff,
        Share, Star, Trophy, Gift, Lock, ArrowRight, ArrowUp, ArrowLeft, ArrowDown, Check, Close, Plus, Badge, Sunburst,
    ];

    /// <summary>A one-glyph icon from the UI font (symbols such as ♛ or ✉), its ink centred in the box.</summary>
    public static VectorIcon Glyph(string text, float size = 1.6f) => new VectorIcon("glyph " + text).Glyph(text, Vector2.Zero, size);

    /// <summary>
    /// Point at a given angle and distance from the centre: Polar(90, 1) is (0, 1), the top of the
    /// box.
    /// </summary>
    private static Vector2 Polar(float degrees, float r) => new(MathF.Cos(degrees * MathEx.Deg2Rad) * r, MathF.Sin(degrees * MathEx.Deg2Rad) * r);

    private static VectorIcon MakeReplay()
    {
        // The arc runs from 50 to 320 degrees, leaving a 90 degree gap on the right for the head.
        const float r = 0.64f, w = 0.24f, end = 50f;
        var icon = new VectorIcon("replay").Arc(Vector2.Zero, r, w, end, 320f);
        // The head at the arc's start, pointing on clockwise into the gap.
        var at = Polar(end, r);
        // Unit tangent in the clockwise direction. At 50 degrees it is about (0.77, -0.64), which
        // puts the head's tip near 18 degrees, inside the gap.
        var along = new Vector2(MathF.Sin(end * MathEx.Deg2Rad), -MathF.Cos(end * MathEx.Deg2Rad));
        var outward = Vector2.Normalize(at);
        // The base lies across the stroke, from radius 0.28 to 1.0, wider than the stroke's 0.52
        // to 0.76, so it reads as an arrowhead.
        return icon.Polygon(at + outward * 0.36f, at + along * 0.4f, at - outward * 0.36f);
    }

    private static VectorIcon MakeGear()
    {
        var icon = new VectorIcon("gear");
        const int teeth = 8;
        for (int i = 0; i < teeth; i++)
        {
            float a = i * 360f / teeth;
            // A tooth narrows from 26 degrees wide at its root to 18 at its tip. The returned icon
            // is dropped, so this relies on Polygon adding to the same object.
            icon.Polygon(Polar(a - 13f, 0.66f), Polar(a - 9f, 0.98f), Polar(a + 9f, 0.98f), Polar(a + 13f, 0.66f));
        }
        // The disc's radius, 0.72, exceeds the teeth's root radius, 0.66, so it covers the roots
        // and joins the teeth into one wheel.
        return icon.Circle(Vector2.Zero, 0.72f).Circle(Vector2.Zero, 0.3f, IconTone.Accent);
    }

    /// <summary>
    /// Both states share the same body, so switching between them changes only what stands to its
    /// right: two sound waves when on, a small cross when off.
    /// </summary>
    private static VectorIcon MakeSpeaker(bool on)
    {
        var icon = new VectorIcon(on ? "speaker" : "speaker-off")
            .Box(new Vector2(-0.66f, 0), new Vector2(0.4f, 0.62f), 0.06f)
            .Polygon(new Vector2(-0.5f, 0.31f), new Vector2(0.06f, 0.82f), new Vector2(0.06f, -0.82f), new Vector2(-0.5f, -0.31f));
        if (on)
        {
            // Both waves are centred on the middle of the cone's wide edge, x = 0.06, so they
            // spread from it evenly.
            return icon.Arc(new Vector2(0.06f, 0), 0.42f, 0.14f, -48f, 48f).Arc(new Vector2(0.06f, 0), 0.78f, 0.14f, -48f, 48f);
        }
        return icon.Line(new Vector2(0.38f, -0.3f), new Vector2(0.9f, 0.3f), 0.16f).Line(new Vector2(0.38f, 0.3f), new Vector2(0.9f, -0.3f), 0.16f);
    }

    private static VectorIcon MakeNote(bool on)
    {
        var icon = new VectorIcon(on ? "note" : "note-off")
            .Circle(new Vector2(-0.3f, -0.56f), 0.36f)
            .Line(new Vector2(0.02f, -0.5f), new Vector2(0.02f, 0.86f), 0.17f)
            .Polygon(new Vector2(-0.06f, 0.94f), new Vector2(0.62f, 0.56f), new Vector2(0.62f, 0.3f), new Vector2(-0.06f, 0.62f));
        // The off state keeps the whole note and adds a diagonal stroke from top left to bottom
        // right, in the same tone as the note.
        return on ? icon : icon.Line(new Vector2(-0.86f, 0.86f), new Vector2(0.86f, -0.86f), 0.17f);
    }

    private static VectorIcon MakeStar()
    {
        var icon = new VectorIcon("star");
        const float outer = 1f, inner = 0.42f;
        var core = new Vector2[5];
        // Inner corners sit halfway between the tips, 36 degrees from each: at 126, 198, 270, 342
        // and 54 (414) degrees.
        for (int i = 0; i < 5; i++) core[i] = Polar(90f + 36f + i * 72f, inner);
        icon.Polygon(core);
        for (int i = 0; i < 5; i++)
        {
            float a = 90f + i * 72f;
            // Each point stands on one edge of the core. The first has its tip at 90 degrees and
            // its base at 54 and 126, the last and first core corners.
            icon.Polygon(Polar(a - 36f, inner), Polar(a, outer), Polar(a + 36f, inner));
        }
        return icon;
    }

    private static VectorIcon MakeSunburst(int rays)
    {
        var icon = new VectorIcon("sunburst");
        // Half a ray's width, chosen so that rays and gaps are equally wide: 12 rays give 7.5, so
        // each ray spans 15 degrees of its 30 degree step.
        float half = 180f / rays / 2f;
        for (int i = 0; i < rays; i++)
        {
            float a = i * 360f / rays;
            icon.Polygon(Vector2.Zero, Polar(a - half, 1f), Polar(a + half, 1f));
        }
        return icon;
    }
}
