using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The pictures of the daily-reward tiles: stacks of coins that grow day by day, and an open chest heaped with
/// coins for the last day. Coins are gold with their rims in the accent; the chest's wood is its own layer.
/// </summary>
internal static class DailyRewardPictures
{
    public static readonly Color Wood = Color.Hex("#A8693C");
    public static readonly Color WoodDark = Color.Hex("#6E4527");

    // A coin seen from a little above, in icon units: its radius, how flat its face looks, and its thickness.
    private const float CoinRadius = 0.34f;
    private const float FaceFlatness = 0.36f;
    private const float CoinThickness = 0.1f;
    private const int EllipsePoints = 20;

    /// <summary>Day 1 to day 9, in day order.</summary>
    public static readonly DailyRewardPicture[] All =
    [
        new(Stacks("coins-1", (0f, -0.32f, 3))),
        new(Stacks("coins-2", (-0.22f, -0.4f, 4), (0.26f, -0.62f, 2))),
        new(Stacks("coins-3", (-0.22f, -0.4f, 5), (0.26f, -0.62f, 3))),
        new(Stacks("coins-4", (0f, -0.36f, 5), (-0.36f, -0.66f, 3), (0.36f, -0.66f, 3))),
        new(Stacks("coins-5", (0f, -0.36f, 6), (-0.36f, -0.66f, 3), (0.36f, -0.66f, 4))),
        new(Stacks("coins-6", (0f, -0.36f, 7), (-0.36f, -0.66f, 4), (0.36f, -0.66f, 5))),
        new(Stacks("coins-7", (-0.3f, -0.4f, 6), (0.3f, -0.4f, 5), (-0.62f, -0.7f, 2), (0f, -0.72f, 4), (0.62f, -0.7f, 3))),
        new(Stacks("coins-8", (-0.3f, -0.4f, 8), (0.3f, -0.4f, 7), (-0.62f, -0.7f, 4), (0f, -0.72f, 5), (0.62f, -0.7f, 4))),
        new(ChestGold(), ChestWood()),
    ];

    /// <summary>Stacks of coins drawn in the order given (the ones behind first), each (centre x, y of its bottom face, coins).</summary>
    private static VectorIcon Stacks(string name, params (float X, float Y, int Coins)[] stacks)
    {
        var icon = new VectorIcon(name);
        // Raised a little: the coins' faces sit above their bases, so the stacks centre on the box.
        foreach (var (x, y, coins) in stacks) Stack(icon, new Vector2(x, y + 0.12f), coins);
        return icon;
    }

    private static void Stack(VectorIcon icon, Vector2 bottom, int coins)
    {
        float a = CoinRadius, b = CoinRadius * FaceFlatness, height = coins * CoinThickness;
        // The rims: a band from the bottom face's front half up to the top face.
        var side = new List<Vector2> { bottom + new Vector2(-a, height) };
        for (int i = 0; i <= EllipsePoints / 2; i++)
        {
            float t = MathF.PI + i * MathF.PI / (EllipsePoints / 2);
            side.Add(bottom + new Vector2(a * MathF.Cos(t), b * MathF.Sin(t)));
        }
        side.Add(bottom + new Vector2(a, height));
        icon.Polygon(IconTone.Accent, side.ToArray());
        // A bright seam between two coins.
        for (int k = 1; k < coins; k++) FrontArc(icon, bottom + new Vector2(0f, k * CoinThickness), a, b);
        var top = bottom + new Vector2(0f, height);
        icon.Polygon(IconTone.Main, Ellipse(top, a, b, 1f));
        icon.Polygon(IconTone.Accent, Ellipse(top, a, b, 0.72f));
        icon.Polygon(IconTone.Main, Ellipse(top, a, b, 0.58f));
    }

    private static void FrontArc(VectorIcon icon, Vector2 centre, float a, float b)
    {
        const int segments = 8;
        var last = centre + new Vector2(-a * 0.96f, 0f);
        for (int i = 1; i <= segments; i++)
        {
            float t = MathF.PI + i * MathF.PI / segments;
            var next = centre + new Vector2(a * 0.96f * MathF.Cos(t), b * MathF.Sin(t));
            icon.Line(last, next, 0.035f, IconTone.Main);
            last = next;
        }
    }

    private static Vector2[] Ellipse(Vector2 centre, float a, float b, float scale)
    {
        var points = new Vector2[EllipsePoints];
        for (int i = 0; i < points.Length; i++)
        {
            float t = i * 2f * MathF.PI / points.Length;
            points[i] = centre + new Vector2(a * scale * MathF.Cos(t), b * scale * MathF.Sin(t));
        }
        return points;
    }

    /// <summary>The open chest's wood: the lid thrown back (its darker inside) and the box.</summary>
    private static VectorIcon ChestWood() => new VectorIcon("chest-wood")
        .Polygon(IconTone.Accent, new Vector2(-0.8f, 0.02f), new Vector2(0.8f, 0.02f), new Vector2(0.7f, 0.72f), new Vector2(-0.7f, 0.72f))
        .Box(new Vector2(0f, -0.42f), new Vector2(1.6f, 0.88f), 0.08f);

    /// <summary>The open chest's gold: the heap of coins inside, the rim, the bands and the lock.</summary>
    private static VectorIcon ChestGold()
    {
        var icon = new VectorIcon("chest-gold");
        Vector2[] heap = [new(-0.52f, 0.1f), new(0.52f, 0.1f), new(-0.2f, 0.2f), new(0.22f, 0.24f), new(0f, 0.44f), new(-0.42f, 0.36f), new(0.44f, 0.38f)];
        foreach (var c in heap)
        {
            icon.Circle(c, 0.22f).Arc(c, 0.15f, 0.05f, tone: IconTone.Accent);
        }
        return icon
            .Box(new Vector2(0f, 0.02f), new Vector2(1.72f, 0.16f), 0.05f)
            .Box(new Vector2(-0.56f, -0.44f), new Vector2(0.16f, 0.84f))
            .Box(new Vector2(0.56f, -0.44f), new Vector2(0.16f, 0.84f))
            .Box(new Vector2(0f, -0.3f), new Vector2(0.36f, 0.42f), 0.07f)
            .Circle(new Vector2(0f, -0.24f), 0.07f, IconTone.Accent)
            .Box(new Vector2(0f, -0.36f), new Vector2(0.07f, 0.16f), 0.03f, IconTone.Accent);
    }
}
