namespace Tarnwick;

/// <summary>The app's scenes as the scene data names them: the one it opens in, and the ones still to come.</summary>
internal static class GameScenes
{
    /// <summary>The scene the app opens in; every later change passes through the loading scene.</summary>
    public const string First = HomeScene.Name;

    /// <summary>The character scene, built with the character feature: what leads there stays off until it is registered.</summary>
    public const string Character = "Character";
}
