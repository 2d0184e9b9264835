using Tarnwick.Desktop;

namespace Tarnwick.Bench;

/// <summary>A game measured on a data folder of its own, so a bench never touches a player's save.</summary>
internal static class ScratchGame
{
    /// <summary>Runs <paramref name="measure"/> on a fresh folder; afterwards the game is shut down and the folder gone.</summary>
    public static int Run(string bench, Func<string, int> measure)
    {
        string folder = Directory.CreateTempSubdirectory($"tarnwick-{bench}-bench-").FullName;
        try
        {
            return measure(folder);
        }
        finally
        {
            GameEntry.Shutdown();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
