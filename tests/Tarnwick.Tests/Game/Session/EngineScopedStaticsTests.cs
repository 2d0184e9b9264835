/*
 * Checks that static state follows the current engine: singleton instances and static event
 * handlers must not leak from one engine into the next. The tests start, switch and dispose
 * headless engines in a fixed order and look at the statics after each change. A last test
 * subscribes on a thread that has no engine and expects an error.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Session;

/// <summary>The game's singletons and static events belong to the engine that made them.</summary>
public sealed class EngineScopedStaticsTests
{
    public static TheoryData<string, Func<Behaviour?>> Singletons => new()
    {
        { "IngameManager", () => IngameManager.Instance },
        { "PlayerController", () => PlayerController.Instance },
        { "PoolManager", () => PoolManager.Instance },
        { "ViewManager", () => ViewManager.Instance },
        { "ServicesManager", () => ServicesManager.Instance },
    };

    private static Behaviour Make(string name)
    {
        var o = new SceneObject(name);
        // The last arm takes any other name, so a row added to Singletons needs its own arm here;
        // otherwise a ServicesManager is made and the Assert.Same check fails.
        return name switch
        {
            "IngameManager" => o.AddBehaviour<IngameManager>(),
            "PlayerController" => o.AddBehaviour<PlayerController>(),
            "PoolManager" => o.AddBehaviour<PoolManager>(),
            "ViewManager" => o.AddBehaviour<ViewManager>(),
            _ => o.AddBehaviour<ServicesManager>(),
        };
    }

    [Theory]
    [MemberData(nameof(Singletons))]
    public void A_singleton_is_seen_only_from_its_own_engine_and_goes_with_it(string name, Func<Behaviour?> instance)
    {
        var first = new HeadlessHost();
        var mine = Make(name);
        Assert.Same(mine, instance());

        using (new HeadlessHost()) // replaces the first as the running engine
        {
            Assert.Null(instance());
        }

        // Making the first engine current again must bring its instance back, which shows that the
        // second engine hid it and did not clear it.
        first.Engine.MakeCurrent();
        Assert.Same(mine, instance());
        first.Dispose();
        using var next = new HeadlessHost();
        Assert.Null(instance());
    }

    [Fact]
    public void Handlers_of_static_events_go_with_their_engine()
    {
        int stale = 0;
        using (new HeadlessHost())
        {
            GameEvents.Raised += _ => stale++;
            IngameManager.IngameStateChanged += _ => stale++;
            PlayerController.PlayerStateChanged += _ => stale++;
        }

        // A whole run in a fresh engine raises all three.
        using var game = new GameSceneFixture();
        int states = 0, players = 0;
        IngameManager.IngameStateChanged += _ => states++;
        PlayerController.PlayerStateChanged += _ => players++;
        game.LoadReal(level: 1);
        game.Host.StepSeconds(1f);

        Assert.True(states > 0 && players > 0 && game.Events.Count > 0, $"the run raised {states} state, {players} player, {game.Events.Count} game events");
        Assert.Equal(0, stale);
    }

    [Fact]
    public void Subscribing_with_no_engine_running_is_a_clear_error()
    {
        Exception? thrown = null;
        // The exception is caught inside the thread because an unhandled one would end the test
        // process. Join makes sure thrown is set before it is read.
        var t = new Thread(() =>
        {
            try { GameEvents.Raised += _ => { }; }
            catch (Exception e) { thrown = e; }
        });
        t.Start();
        t.Join();

        var e = Assert.IsType<InvalidOperationException>(thrown);
        Assert.Contains("no engine", e.Message);
    }
}
