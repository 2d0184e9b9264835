using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// The scene's sun: light travels along the object's forward. Ambient is a hemisphere: faces pointing up get
/// <see cref="SkyAmbient"/>, faces pointing down <see cref="GroundAmbient"/>. Without one, hosts use <see cref="Default"/>.
/// </summary>
public sealed class DirectionalLight : Behaviour
{
    /// <summary>Warm, from above and slightly in front of a camera looking along +z.</summary>
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    public Color Color { get; set; } = new(1f, 0.95f, 0.86f);

    public float Intensity { get; set; } = 0.66f;

    public Color SkyAmbient { get; set; } = new(0.44f, 0.47f, 0.56f);

    public Color GroundAmbient { get; set; } = new(0.36f, 0.33f, 0.36f);

    /// <summary>Unit vector the light travels along, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The light drawing the scene: the earliest made of those enabled on active objects.</summary>
    public static DirectionalLight? Main => Engine.Current.Lights.First;
}
