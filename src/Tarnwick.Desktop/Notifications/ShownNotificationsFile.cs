using System.Globalization;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Notifications;

/// <summary>
/// The notifications this game has on screen, kept in a small file so the next launch can take them off: which
/// bus and which server showed them (ids mean something only to the server instance that gave them) and their ids.
/// Line 1 the bus's id, line 2 the server's unique name on it, then one id a line. A damaged file reads as empty.
/// </summary>
internal sealed class ShownNotificationsFile(string path)
{
    public string Path { get; } = path;

    public (string Bus, string Server, List<uint> Ids) Read()
    {
        var ids = new List<uint>();
        try
        {
            if (!File.Exists(Path)) return ("", "", ids);
            string[] lines = File.ReadAllLines(Path);
            if (lines.Length < 2) return ("", "", ids);
            for (int i = 2; i < lines.Length; i++)
            {
                if (!uint.TryParse(lines[i], NumberStyles.None, CultureInfo.InvariantCulture, out uint id)) return ("", "", new List<uint>());
                ids.Add(id);
            }
            return (lines[0], lines[1], ids);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"notifications: {Path} could not be read ({e.Message}); notifications of an earlier run stay on screen");
            return ("", "", ids);
        }
    }

    public void Write(string bus, string server, IReadOnlyList<uint> ids)
    {
        try
        {
            if (ids.Count == 0)
            {
                File.Delete(Path);
                return;
            }
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var lines = new List<string>(ids.Count + 2) { bus, server };
            foreach (uint id in ids) lines.Add(id.ToString(CultureInfo.InvariantCulture));
            string temp = Path + ".tmp";
            File.WriteAllLines(temp, lines);
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"notifications: {Path} could not be written ({e.Message})");
        }
    }
}
