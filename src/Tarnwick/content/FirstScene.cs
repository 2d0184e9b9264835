namespace Tarnwick;

/// <summary>The scene the game starts in, and where the loading scene goes when no scene was asked for.</summary>
internal static class FirstScene
{
    /// <summary>The game scene itself, until the home scene exists.</summary>
    public const string Name = IngameScene.Name;
}
