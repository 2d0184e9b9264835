namespace Tarnwick;

/// <summary>The scene the game starts in, and where the loading scene goes when no scene was asked for.</summary>
internal static class FirstScene
{
    /// <summary>Home: the app opens there; a run asked for directly (a tool's --level) starts in the game scene instead.</summary>
    public const string Name = HomeScene.Name;
}
