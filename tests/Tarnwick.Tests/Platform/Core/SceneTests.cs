/*
 * Checks when scene switches take effect and what outlives them, using three registered scenes
 * that each create one object named after the scene. LoadNow switches inside the call, Load at the
 * end of the frame, and LoadAsync over two frames unless its activation is held. Exists then tells
 * which scene's content is alive. The error sink is added in the constructor and removed in
 * Dispose, so it covers the whole of each test.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Core;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> errors = new();
    /// <summary>
    /// Kept in a field because removal needs the same delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public SceneTests()
    {
        sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.AddSink(sink);
        host.Engine.Scenes.Register("A", () => { _ = new SceneObject("a-thing"); });
        host.Engine.Scenes.Register("B", () => { _ = new SceneObject("b-thing"); });
        host.Engine.Scenes.Register("C", () => { _ = new SceneObject("c-thing"); });
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        host.Dispose();
    }

    /// <summary>
    /// Tests IsDestroyed as well as the name, so a destroyed object counts as gone even if the
    /// engine still lists it.
    /// </summary>
    private bool Exists(string name) => host.Engine.Objects.Any(o => o.Name == name && !o.IsDestroyed);

    [Fact]
    public void Only_marked_objects_survive_a_scene_load()
    {
        host.Engine.Scenes.LoadNow("A");
        var kept = new SceneObject("kept");
        kept.KeepAcrossScenes();
        // Not marked itself, and attached after the parent was marked: it survives through its
        // parent alone.
        var keptChild = new SceneObject("kept-child", kept.Transform);
        _ = new SceneObject("loose");

        Assert.True(host.Engine.Scenes.Load("B"));
        Assert.True(Exists("a-thing")); // the switch happens at the end of the frame
        host.Step();

        Assert.False(Exists("a-thing"));
        Assert.False(Exists("loose"));
        Assert.True(Exists("kept"));
        Assert.False(keptChild.IsDestroyed);
        Assert.True(Exists("b-thing"));
        Assert.Equal("B", host.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void Unknown_scene_logs_an_error_and_leaves_the_scene_running()
    {
        host.Engine.Scenes.LoadNow("A");
        Assert.False(host.Engine.Scenes.Load("Nowhere"));
        var op = host.Engine.Scenes.LoadAsync("Nowhere");
        host.Step(3);
        // One error from Load and one from LoadAsync. Failure shows in Failed while IsDone stays
        // false, so a caller polling only IsDone would not notice it.
        Assert.Equal(2, errors.Count);
        Assert.Contains("Nowhere", errors[0]);
        Assert.True(op.Failed);
        Assert.False(op.IsDone);
        Assert.True(Exists("a-thing"));
        Assert.Equal("A", host.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void Asynchronous_load_reports_done_after_switching()
    {
        host.Engine.Scenes.LoadNow("A");
        var op = host.Engine.Scenes.LoadAsync("B");
        Assert.False(op.IsDone);
        host.Step();
        Assert.False(op.IsDone);
        Assert.True(Exists("a-thing"));
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(Exists("b-thing"));
        Assert.False(Exists("a-thing"));
    }

    [Fact]
    public void A_second_asynchronous_load_waits_for_the_first_and_both_complete_in_order()
    {
        host.Engine.Scenes.LoadNow("A");
        var first = host.Engine.Scenes.LoadAsync("B");
        var second = host.Engine.Scenes.LoadAsync("C");
        var seen = new List<string>();
        // Subscribed after A was loaded, so only the two queued loads can appear in the list.
        host.Engine.Scenes.SceneLoaded += seen.Add;

        // Each load takes two frames and the second starts only when the first is through: B is
        // active after two frames, C after four.
        host.Step(2);
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        Assert.Equal("B", host.Engine.Scenes.ActiveScene);
        host.Step(2);
        Assert.True(second.IsDone);
        Assert.Equal(["B", "C"], seen);
        Assert.True(Exists("c-thing"));
    }

    [Fact]
    public void Held_activation_waits_at_ninety_percent()
    {
        host.Engine.Scenes.LoadNow("A");
        var op = host.Engine.Scenes.LoadAsync("B");
        op.AllowSceneActivation = false;
        // Five frames are more than the two a load otherwise needs, so it is the flag that holds
        // it at 0.9. Once released, a single frame finishes the switch.
        host.Step(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
    }
}
