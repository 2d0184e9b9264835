namespace Tarnwick;

/// <summary>Scenes the scene data names before they are built: what leads there stays off until they are registered.</summary>
internal static class GameScenes
{
    /// <summary>The character scene, built with the character feature.</summary>
    public const string Character = "Character";
}
