using System.Numerics;
using Tarnwick.Platform;
using P = Tarnwick.Platform.Physics;

namespace Tarnwick.Tests.Platform.Core;

/// <summary>Each engine owns its state; reaching for it with no engine is a clear error, never a quiet default.</summary>
public sealed class EngineStateTests
{
    /// <summary>Runs <paramref name="body"/> on a thread of its own and hands back what it threw.</summary>
    private static Exception? OnOwnThread(Action body) => StartOwnThread(body)();

    /// <summary>Starts <paramref name="body"/> on a thread of its own; the returned function waits and hands back what it threw.</summary>
    private static Func<Exception?> StartOwnThread(Action body)
    {
        Exception? thrown = null;
        var t = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { thrown = e; }
        }) { IsBackground = true };
        t.Start();
        return () => t.Join(30_000) ? thrown : new TimeoutException("the thread did not finish in 30 s");
    }

    public static TheoryData<string, Action> NeedsAnEngine => new()
    {
        { "integer draw", () => Rng.Range(0, 10) },
        { "float draw", () => _ = Rng.Value },
        { "point in sphere", () => _ = Rng.InsideUnitSphere },
        { "ray cast", () => P.Raycast(Vector3.Zero, Vector3.UnitZ, out _) },
        { "frame time", () => _ = Time.DeltaTime },
        { "main camera", () => _ = Camera.Main },
        { "new object", () => { _ = new SceneObject("loose"); } },
    };

    [Theory]
    [MemberData(nameof(NeedsAnEngine))]
    public void With_no_engine_on_the_thread_it_is_a_clear_error(string what, Action reach)
    {
        // A live engine on the test's thread must not leak to another thread either.
        using var host = new HeadlessHost(seed: 3);

        var e = OnOwnThread(reach);

        Assert.True(e is InvalidOperationException, $"{what}: {e?.GetType().Name ?? "no exception"}");
        Assert.Contains("no engine", e!.Message);
    }

    [Fact]
    public void Two_engines_on_two_threads_each_see_their_own_engine_world_generator_and_camera()
    {
        using var barrier = new Barrier(2);
        Action run(int seed) => () =>
        {
            try
            {
                using var host = new HeadlessHost(seed);
                var camera = new SceneObject("camera").AddBehaviour<Camera>();
                new SceneObject("box").AddBehaviour<BoxCollider>().Size = Vector3.One;
                var expected = new RandomSource(seed);
                for (int i = 0; i < 500; i++)
                {
                    barrier.SignalAndWait(); // the two threads interleave at every step
                    Assert.Same(host.Engine, Engine.Current);
                    Assert.Same(host.Engine.Physics, P.World);
                    Assert.Same(camera, Camera.Main);
                    Assert.Equal(expected.Range(0, 1_000_000), Rng.Range(0, 1_000_000));
                    Assert.True(P.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _));
                    host.Step();
                }
            }
            finally
            {
                barrier.RemoveParticipant(); // a thread that failed does not hold the other up
            }
        };

        var a = StartOwnThread(run(1));
        var b = StartOwnThread(run(2));

        Assert.Null(a());
        Assert.Null(b());
    }

    [Fact]
    public void An_engine_local_value_belongs_to_its_engine_and_goes_with_it()
    {
        var local = new EngineLocal<string>();
        var first = new HeadlessHost();
        local.Value = "first";
        var second = new HeadlessHost(); // now current on this thread

        Assert.Null(local.Value);
        local.Value = "second";
        first.Engine.MakeCurrent();
        Assert.Equal("first", local.Value);
        Assert.Equal("second", local.Get(second.Engine));

        first.Dispose();
        Assert.Null(local.Get(first.Engine));
        second.Dispose();
        Assert.Null(local.Value);
    }

    [Fact]
    public void A_disposed_engine_refuses_to_be_made_current_and_drops_what_is_posted()
    {
        var host = new HeadlessHost();
        host.Dispose();

        Assert.Throws<ObjectDisposedException>(() => host.Engine.MakeCurrent());
        Assert.False(host.Engine.Post(() => { }));
        Assert.Null(Engine.CurrentOrNull);
    }

    [Fact]
    public void An_engine_disposed_on_another_thread_is_no_longer_current_where_it_ran()
    {
        // As an async test goes on on another pool thread and disposes its engine there.
        var host = new HeadlessHost();
        host.Step();
        Assert.Null(OnOwnThread(host.Dispose));

        Assert.Null(Engine.CurrentOrNull);
        var e = Assert.Throws<InvalidOperationException>(() => Tarnwick.Platform.Settings.SetInt("k", 1));
        Assert.Contains("no engine", e.Message);
    }
}
