using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// How a level range's world looks, from its record: the sky's two colours, what lies below and around the path and
/// the path's accent. Equal looks share their meshes.
/// </summary>
internal sealed record WorldLook(SceneryKind Kind, Color SkyTop, Color SkyBottom, Color Below, Color Land, Color Rock, Color Foliage, Color Track)
{
    /// <summary>The look of a record as constructed, for scenes built without one.</summary>
    public static readonly WorldLook Default = Of(new LevelConfiguration());

    public static WorldLook Of(LevelConfiguration? record) => record == null ? Default :
        new(record.SceneryKind, record.BackgroundTopColor, record.BackgroundBottomColor, record.SceneryBelowColor, record.SceneryLandColor,
            record.SceneryRockColor, record.SceneryFoliageColor, record.TrackColor);

    /// <summary>
    /// The look of the record that plays <paramref name="level"/>: the first covering it, else the last (a level past
    /// the designed ones plays with it, as the game scene does); the default for an empty list.
    /// </summary>
    public static WorldLook For(IReadOnlyList<LevelConfiguration> levels, int level)
    {
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i].Covers(level)) return Of(levels[i]);
        }
        return levels.Count > 0 ? Of(levels[^1]) : Default;
    }

    /// <summary><paramref name="c"/> lightened (k above 1) or darkened (below), its alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(MathEx.Clamp01(c.R * k), MathEx.Clamp01(c.G * k), MathEx.Clamp01(c.B * k), c.A);

    /// <summary><paramref name="c"/> moved <paramref name="t"/> of the way towards <paramref name="towards"/>, opaque.</summary>
    public static Color Mix(Color c, Color towards, float t) => Color.Lerp(c, towards, t).WithAlpha(1f);
}
