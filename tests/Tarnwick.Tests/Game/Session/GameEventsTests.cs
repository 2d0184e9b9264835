/*
 * Checks what GameEvents.Emit costs and what it delivers. One test measures the bytes allocated by
 * thousands of emits, with and without a listener; the other collects two events and reads back
 * their values, kinds and time. The host field comes first because subscribing to Raised needs a
 * running engine.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Session;

/// <summary>Run events: emitting costs no allocation, listened to or not, and values keep their kind.</summary>
public sealed class GameEventsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static void EmitMany()
    {
        for (int i = 0; i < 1000; i++)
        {
            GameEvents.Emit("walls", "count", i);
            GameEvents.Emit("corner", "type", "LEFT_CORNER", "x", 1.25, "z", -3.5f);
            GameEvents.Emit("finish", "reached", true, "level", 7L);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Emitting_allocates_nothing_with_or_without_a_listener(bool listening)
    {
        long sum = 0;
        Action<GameEvent> listener = e => sum += e.Name.Length; // allocates nothing itself
        if (listening) GameEvents.Raised += listener;
        // One unmeasured round lets one-time allocations, such as those of first use, happen
        // before the counter is read.
        EmitMany(); // warm

        long before = GC.GetAllocatedBytesForCurrentThread();
        EmitMany();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the listener really ran: the three names have 5, 6 and 6 letters, so two
        // rounds of 1000 add up to 34000, and without a listener the sum stays 0.
        Assert.Equal(listening, sum > 0);
    }

    [Fact]
    public void Values_arrive_with_their_kind_and_the_game_time()
    {
        var seen = new List<GameEvent>();
        GameEvents.Raised += seen.Add;
        host.Step(10);

        GameEvents.Emit("mixed", "n", 3, "x", 2.5f, "s", "left");
        GameEvents.Emit("more", "b", false, "name", EventValue.Name(DayOfWeek.Friday), "none", (string?)null);

        Assert.Equal(2, seen.Count);
        var m = seen[0];
        Assert.Equal(host.Engine.Time.TimeAsDouble, m.Time);
        Assert.Equal((EventValueKind.Long, 3L), (m.Value1.Kind, m.Value1.Long));
        Assert.Equal((EventValueKind.Double, 2.5), (m.Value2.Kind, m.Value2.Double));
        Assert.Equal("left", m.Value3.String);
        Assert.Equal((EventValueKind.Bool, false), (seen[1].Value1.Kind, seen[1].Value1.Bool));
        Assert.Equal("Friday", seen[1].Value2.String);
        Assert.True(seen[1].Value3.IsNone);
        // Checks key and value in one step: a wrong third key yields a text, which is not null and
        // fails.
        Assert.Null(seen[1].Key3 == "none" ? seen[1].Value3.String : "wrong key");
    }
}
