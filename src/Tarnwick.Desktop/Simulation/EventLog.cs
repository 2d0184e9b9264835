using System.Globalization;
using System.Text.Json;

namespace Tarnwick.Desktop.Simulation;

/// <summary>Writes game events as JSON lines: game time "t" in seconds, "event", then the event's own fields.</summary>
internal sealed class EventLog : IDisposable
{
    private readonly Stream stream;
    private readonly Utf8JsonWriter writer;

    public EventLog(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer = new Utf8JsonWriter(stream);
    }

    public void Write(in GameEvent e)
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
        writer.Dispose();
        stream.Dispose();
    }
}
