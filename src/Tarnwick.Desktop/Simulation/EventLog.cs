using System.Globalization;
using System.Text.Json;

namespace Tarnwick.Desktop.Simulation;

/// <summary>
/// Writes game events as JSON lines: game time "t" in seconds, "event", then the event's own fields.
/// Events raised during a frame are only held (<see cref="Add"/> cannot fail, so game code never sees the file);
/// the host writes them between frames with <see cref="TryWritePending"/> and stops the run when that fails.
/// </summary>
internal sealed class EventLog : IDisposable
{
    private readonly Stream stream;
    private readonly Utf8JsonWriter writer;
    private readonly List<GameEvent> pending = new();
    private bool broken;

    /// <summary>Creates or empties <paramref name="path"/>; its folder must exist (see <see cref="OutputFile.Problem"/>).</summary>
    public EventLog(string path)
        : this(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read))
    {
    }

    internal EventLog(Stream stream)
    {
        this.stream = stream;
        writer = new Utf8JsonWriter(stream);
    }

    /// <summary>Holds <paramref name="e"/> for the next <see cref="TryWritePending"/>. Safe inside game callbacks.</summary>
    public void Add(in GameEvent e) => pending.Add(e);

    /// <summary>
    /// Writes and flushes the events held since the last call. False, with the reason, when the file cannot take
    /// them (a full disk, a device that refuses writes); later calls then write nothing.
    /// </summary>
    public bool TryWritePending(out string? problem)
    {
        problem = null;
        if (broken) { problem = "an earlier write failed"; return false; }
        if (pending.Count == 0) return true;
        try
        {
            for (int i = 0; i < pending.Count; i++) Write(pending[i]);
            stream.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            broken = true;
            problem = e.Message;
            return false;
        }
        finally
        {
            pending.Clear();
        }
    }

    private void Write(in GameEvent e)
    {
        writer.WriteStartObject();
        writer.WriteNumber("t", Math.Round(e.Time, 4));
        writer.WriteString("event", e.Name);
        WriteField(writer, e.Key1, e.Value1);
        WriteField(writer, e.Key2, e.Value2);
        WriteField(writer, e.Key3, e.Value3);
        writer.WriteEndObject();
        writer.Flush();
        writer.Reset();
        stream.WriteByte((byte)'\n');
    }

    private static void WriteField(Utf8JsonWriter w, string? key, EventValue value)
    {
        if (key == null) return;
        w.WritePropertyName(key);
        switch (value.Kind)
        {
            case EventValueKind.None: w.WriteNullValue(); break;
            case EventValueKind.Bool: w.WriteBooleanValue(value.Bool); break;
            case EventValueKind.String: w.WriteStringValue(value.String); break;
            case EventValueKind.Long: w.WriteNumberValue(value.Long); break;
            case EventValueKind.Double when double.IsFinite(value.Double): w.WriteNumberValue(Math.Round(value.Double, 4)); break;
            // Not a JSON number: spelt out, as "NaN" or "Infinity".
            default: w.WriteStringValue(value.Double.ToString(CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>The integer field <paramref name="key"/> of an event, when it has one.</summary>
    public static bool TryGetInt(in GameEvent e, string key, out int value)
    {
        EventValue v = e.Key1 == key ? e.Value1 : e.Key2 == key ? e.Value2 : e.Key3 == key ? e.Value3 : default;
        switch (v.Kind)
        {
            case EventValueKind.Long when v.Long is >= int.MinValue and <= int.MaxValue: value = (int)v.Long; return true;
            case EventValueKind.String when int.TryParse(v.String, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p): value = p; return true;
            default: value = 0; return false;
        }
    }

    public void Dispose()
    {
        // Whatever a failed write left in the buffers cannot be written now either; the run has said so already.
        try { writer.Dispose(); }
        catch (IOException) { }
        try { stream.Dispose(); }
        catch (IOException) { }
    }
}
