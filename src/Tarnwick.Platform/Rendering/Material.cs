namespace Tarnwick.Platform;

/// <summary>Flat-lit surface: a main colour plus named colour parameters (for example "_TopColor").</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }

    /// <summary>Main colour; alpha below 1 draws the surface see-through.</summary>
    public Color Color { get; set; }

    /// <summary>Light added on the silhouette, 0 for none.</summary>
    public float Rim { get; set; } = 0.15f;

    /// <summary>Unlit surfaces ignore the light (glows, UI-like effects).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// 0 to 1: how far the surface keeps its own colour, bright and saturated, whatever side the light falls on
    /// (polished gold, which would shade to olive in the cool ambient light); its rim glints in its own colour too.
    /// </summary>
    public float Sheen { get; set; }

    /// <summary>0 to 1: how far the lit surface is washed towards white (a hit's flash).</summary>
    public float Flash { get; set; }

    /// <summary>Bumped on every change, so hosts can refresh cached state cheaply.</summary>
    public int Version { get; private set; }

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    /// <summary>The named colour, or the main colour when it was never set.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color;

    public bool HasColor(string name) => colors.ContainsKey(name);

    public Material CloneMaterial(string? name = null)
    {
        var m = new Material(name ?? Name, Color) { Rim = Rim, Unlit = Unlit, Sheen = Sheen, Flash = Flash };
        foreach (var kv in colors) m.colors[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => $"Material '{Name}'";
}
