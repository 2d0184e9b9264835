using Tarnwick.Desktop.Simulation;

namespace Tarnwick.Desktop.Tests;

/// <summary>The event log's lines, exactly: tools read them, so their spelling is a format.</summary>
public sealed class EventLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-eventlog-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Each_value_kind_is_written_as_before()
    {
        string path = Path.Combine(folder, "run.jsonl");
        using (var log = new EventLog(path))
        {
            log.Write(new GameEvent(0.123456, "walls", "count", 3, "big", 5_000_000_000L, null, default));
            log.Write(new GameEvent(1.5, "corner", "type", "LEFT_CORNER", "x", 1.234567, "z", -3.5f));
            log.Write(new GameEvent(2, "odd", "nan", double.NaN, "inf", float.PositiveInfinity, "none", null));
            log.Write(new GameEvent(3, "flag", "won", true, "lost", false, "text", "a \"quoted\" ★"));
        }

        Assert.Equal(
        [
            """{"t":0.1235,"event":"walls","count":3,"big":5000000000}""",
            """{"t":1.5,"event":"corner","type":"LEFT_CORNER","x":1.2346,"z":-3.5}""",
            """{"t":2,"event":"odd","nan":"NaN","inf":"Infinity","none":null}""",
            """{"t":3,"event":"flag","won":true,"lost":false,"text":"a \u0022quoted\u0022 \u2605"}""",
        ], File.ReadAllLines(path));
    }

    [Fact]
    public void Integer_fields_are_read_back_from_numbers_and_numeric_strings()
    {
        var e = new GameEvent(0, "completed", "level", 4, "name", "12", "x", 1.5);

        Assert.True(EventLog.TryGetInt(e, "level", out int level));
        Assert.Equal(4, level);
        Assert.True(EventLog.TryGetInt(e, "name", out int parsed));
        Assert.Equal(12, parsed);
        Assert.False(EventLog.TryGetInt(e, "x", out _));
        Assert.False(EventLog.TryGetInt(e, "missing", out _));
    }
}
