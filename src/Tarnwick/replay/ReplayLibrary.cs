using System.Globalization;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The replays kept in the data folder's <c>replays</c> folder: each written whole or not at all, then the folder
/// pruned to the latest <see cref="KeepLatest"/> runs and the best run of each level. Files it cannot read (damaged,
/// from another game) are listed as such and left alone. Safe from any thread; saves in one process take turns.
/// </summary>
public static class ReplayLibrary
{
    /// <summary>The folder's name inside the data folder.</summary>
    public const string FolderName = "replays";

    /// <summary>Runs kept however they went, newest first.</summary>
    public const int KeepLatest = 20;

    private static readonly object gate = new();

    /// <summary>One file of the folder: its replay (header only), or why it could not be read.</summary>
    public readonly record struct Entry(string Path, Replay? Replay, string? Problem, bool IsBest);

    /// <summary>The replays folder of <paramref name="dataFolder"/>.</summary>
    public static string FolderOf(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>
    /// Writes <paramref name="replay"/> into the replays folder of <paramref name="dataFolder"/> and prunes it; returns
    /// the file's path, or null with <paramref name="problem"/> saying why nothing was written.
    /// </summary>
    public static string? Save(string dataFolder, Replay replay, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(replay);
        byte[] bytes = ReplayFile.Write(replay);
        lock (gate)
        {
            string folder = FolderOf(dataFolder);
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"the replays folder {folder} could not be made: {e.Message}";
                return null;
            }
            string path = FreeName(folder, replay);
            problem = AtomicFile.Replace(path, s => s.Write(bytes));
            if (problem != null) return null;
            Prune(folder);
            return path;
        }
    }

    /// <summary>Every replay file of <paramref name="dataFolder"/>, newest first, the best of each level marked.</summary>
    public static List<Entry> List(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        var found = Read(FolderOf(dataFolder));
        var best = BestOfEachLevel(found);
        var list = new List<Entry>(found.Count);
        foreach (var (path, r, why) in found) list.Add(new Entry(path, r, why, r != null && best.Contains(path)));
        return list;
    }

    /// <summary>Removes every replay that is neither one of the latest <see cref="KeepLatest"/> nor the best of its level.</summary>
    private static void Prune(string folder)
    {
        var found = Read(folder);
        var keep = BestOfEachLevel(found);
        int latest = 0;
        foreach (var (path, r, _) in found)
        {
            if (r == null) continue;
            if (latest++ < KeepLatest) keep.Add(path);
        }
        foreach (var (path, r, _) in found)
        {
            if (r == null || keep.Contains(path)) continue;
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info($"replays: {path} could not be removed: {e.Message}"); }
        }
    }

    // Newest first: by the time the run started, then by name (runs started in the same instant).
    private static List<(string Path, Replay? Replay, string? Problem)> Read(string folder)
    {
        var found = new List<(string, Replay?, string?)>();
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + ReplayFile.Extension) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        foreach (string f in files)
        {
            var r = ReplayFile.TryLoad(f, out string why, headerOnly: true);
            found.Add((f, r, r == null ? why : null));
        }
        found.Sort(static (a, b) =>
        {
            var ta = a.Item2?.RecordedAtUtc ?? DateTime.MinValue;
            var tb = b.Item2?.RecordedAtUtc ?? DateTime.MinValue;
            int c = tb.CompareTo(ta);
            return c != 0 ? c : string.CompareOrdinal(b.Item1, a.Item1);
        });
        return found;
    }

    private static HashSet<string> BestOfEachLevel(List<(string Path, Replay? Replay, string? Problem)> found)
    {
        var best = new Dictionary<int, (string Path, Replay Replay)>();
        foreach (var (path, r, _) in found)
        {
            if (r == null) continue;
            if (!best.TryGetValue(r.Level, out var b) || r.IsBetterThan(b.Replay)) best[r.Level] = (path, r);
        }
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in best.Values) paths.Add(b.Path);
        return paths;
    }

    // The run's start in UTC and its level; a second run of the same instant gets "-2" and so on.
    private static string FreeName(string folder, Replay r)
    {
        string stem = r.RecordedAtUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-level" + r.Level.ToString(CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ReplayFile.Extension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension);
        return path;
    }
}
