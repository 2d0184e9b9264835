using Tarnwick.Desktop.Demo;
using Tarnwick.Platform;

namespace Tarnwick.Desktop;

/// <summary>
/// The one place the executable reaches into the game. Until the game registers its own scenes, the demo scene
/// stands in as the first scene.
/// </summary>
internal static class GameEntry
{
    /// <summary>Registers every scene and returns the name of the first one. Throws <see cref="ContentException"/> on bad content.</summary>
    public static string Register(Engine engine, GameOptions options)
    {
        DemoScene.Register(engine);
        return DemoScene.Name;
    }

    /// <summary>Checks the game's data; returns a line for the user. Throws <see cref="ContentException"/> on bad content.</summary>
    public static string ValidateContent(GameOptions options) => "no game content to check yet: the demo scene has none";

    /// <summary>Whether <paramref name="e"/> is the game's report of bad content (exit code 3).</summary>
    public static bool IsContentError(Exception e) => e.GetType().FullName == "Tarnwick.ContentException";
}
