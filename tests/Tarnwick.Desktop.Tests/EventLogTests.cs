/*
 * Checks the JSON lines EventLog writes, how it behaves once its device refuses, and how integer
 * fields are read back from an event. Add only holds an event, and TryWritePending later writes
 * what is held and reports a failure as false with a message. FillingStream plays the full disk,
 * while the format test writes a real file in a temporary folder that lives as long as one test.
 */
using Tarnwick.Desktop.Simulation;

namespace Tarnwick.Desktop.Tests;

/// <summary>The event log's lines, exactly: tools read them, so their spelling is a format.</summary>
public sealed class EventLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarnwick-eventlog-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A device that takes <c>room</c> bytes and then refuses, as a disk that fills up does.</summary>
    private sealed class FillingStream(int room) : Stream
    {
        private readonly MemoryStream kept = new();

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => kept.Length;
        public override long Position { get => kept.Length; set => throw new NotSupportedException(); }

        public byte[] ToArray() => kept.ToArray();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // All or nothing: a write that would pass the limit stores none of its bytes, so
            // Length never exceeds room.
            if (kept.Length + count > room) throw new IOException("No space left on device");
            kept.Write(buffer, offset, count);
        }

        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void Held_events_are_written_between_frames_until_the_device_refuses_and_then_never_again()
    {
        var stream = new FillingStream(room: 200);
        using var log = new EventLog(stream);
        // This event takes about 36 bytes as a line: two fit into 200, twenty more do not.
        var coin = new GameEvent(1.25, "coin", "value", 1, null, null, null, null);

        log.Add(coin);
        log.Add(coin);
        Assert.True(log.TryWritePending(out string? problem), problem);
        long written = stream.Length;
        Assert.Equal(2, System.Text.Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        // Holding cannot fail, however full the device: that is what runs inside game code.
        for (int i = 0; i < 20; i++) log.Add(coin);
        Assert.False(log.TryWritePending(out problem));
        Assert.Contains("No space left", problem);

        log.Add(coin);
        // Failure is lasting: the call reports it again whether or not this one line would still
        // fit.
        Assert.False(log.TryWritePending(out _));
        // Not an equality, since some of the twenty may have been written before the refusal.
        Assert.True(stream.Length >= written);
    }

    [Fact]
    public void Each_value_kind_is_written_as_before()
    {
        string path = Path.Combine(folder, "run.jsonl");
        using (var log = new EventLog(path))
        {
            // Numbers are rounded to four decimals, 0.123456 to 0.1235, while whole numbers beyond
            // int stay exact. A field with a null name is left out, but a named null is written as
            // null. JSON has no NaN or infinity, so these become strings.
            log.Add(new GameEvent(0.123456, "walls", "count", 3, "big", 5_000_000_000L, null, default));
            log.Add(new GameEvent(1.5, "corner", "type", "LEFT_CORNER", "x", 1.234567, "z", -3.5f));
            log.Add(new GameEvent(2, "odd", "nan", double.NaN, "inf", float.PositiveInfinity, "none", null));
            log.Add(new GameEvent(3, "flag", "won", true, "lost", false, "text", "a \"quoted\" ★"));
            Assert.True(log.TryWritePending(out string? problem), problem);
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
        // A string of digits counts as an integer, but 1.5 is refused rather than cut to 1, just
        // like a missing name.
        var e = new GameEvent(0, "completed", "level", 4, "name", "12", "x", 1.5);

        Assert.True(EventLog.TryGetInt(e, "level", out int level));
        Assert.Equal(4, level);
        Assert.True(EventLog.TryGetInt(e, "name", out int parsed));
        Assert.Equal(12, parsed);
        Assert.False(EventLog.TryGetInt(e, "x", out _));
        Assert.False(EventLog.TryGetInt(e, "missing", out _));
    }
}
