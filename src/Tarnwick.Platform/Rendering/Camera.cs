namespace Tarnwick.Platform;

/// <summary>The scene's viewpoint: perspective with a vertical field of view in degrees.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 500f;

    /// <summary>Material whose "_TopColor" and "_BottomColor" paint the sky gradient behind everything.</summary>
    public Material? Background { get; set; }

    /// <summary>The camera drawing the scene: the earliest made of those enabled on active objects.</summary>
    public static Camera? Main => Engine.Current.Cameras.First;
}
