using System.Text;

namespace Tarnwick.Bench;

/// <summary>
/// Null-terminated UTF-8 of the strings we draw, so raylib's text calls never marshal. Keyed by string instance:
/// labels keep their string until the value changes, so a steady frame only looks up. Entries not used for a
/// while are dropped.
/// </summary>
internal sealed class Utf8Cache
{
    /// <summary>Frames an unused string is kept.</summary>
    private const int KeepFrames = 300;

    private readonly Dictionary<string, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> doomed = new();
    private long frame;

    public int Count => entries.Count;

    /// <summary>The UTF-8 bytes of <paramref name="text"/> with a closing zero.</summary>
    public byte[] Get(string text)
    {
        if (!entries.TryGetValue(text, out var e))
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, bytes);
            e = new Entry(bytes);
            entries.Add(text, e);
        }
        e.LastUsed = frame;
        return e.Bytes;
    }

    /// <summary>Call once per frame.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        foreach (var kv in entries)
        {
            if (frame - kv.Value.LastUsed > KeepFrames) doomed.Add(kv.Key);
        }
        for (int i = 0; i < doomed.Count; i++) entries.Remove(doomed[i]);
        doomed.Clear();
    }

    private sealed class Entry(byte[] bytes)
    {
        public readonly byte[] Bytes = bytes;
        public long LastUsed;
    }
}
