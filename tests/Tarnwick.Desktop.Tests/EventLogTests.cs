using Tarnwick.Desktop.Simulation;

namespace Tarnwick.Desktop.Tests;

public sealed class EventLogTests
{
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
        Assert.False(log.TryWritePending(out _));
        Assert.True(stream.Length >= written);
    }
}
