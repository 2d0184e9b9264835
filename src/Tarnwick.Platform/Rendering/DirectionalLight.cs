using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// The scene's sun: light travels along the object's forward. Ambient is a hemisphere: faces pointing up get
/// <see cref="SkyAmbient"/>, faces pointing down <see cref="GroundAmbient"/>. Without one, hosts use <see cref="Default"/>.
/// </summary>
public sealed class DirectionalLight : Behaviour
{
    /// <summary>
    /// Mostly down, tilted towards +z (the way a camera behind the action looks) and towards -x: lit from above,
    /// somewhat from the viewer's side so faces towards the camera keep their colours, and from the right so two
    /// sides of an object read apart.
    /// </summary>
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.65f));

    /// <summary>Warm sunlight.</summary>
    public Color Color { get; set; } = new(1f, 0.95f, 0.86f);

    /// <summary>Strength of the sun on top of the ambient light; with the default ambient, tops facing it show their own colour.</summary>
    public float Intensity { get; set; } = 0.68f;

    /// <summary>Cool light from the sky on faces pointing up.</summary>
    public Color SkyAmbient { get; set; } = new(0.44f, 0.47f, 0.56f);

    /// <summary>Light bounced off the ground on faces pointing down; upright faces get half of each.</summary>
    public Color GroundAmbient { get; set; } = new(0.46f, 0.43f, 0.45f);

    /// <summary>Unit vector the light travels along, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The light drawing the scene: the earliest made of those enabled on active objects.</summary>
    public static DirectionalLight? Main => Engine.Current.Lights.First;
}
