/*
 * Drives ViewManager on a headless host, mostly with probe views that count their shows and
 * closes, and checks what gets built, what is left out and what a switch does. xUnit makes a new
 * instance for each test, so each has its own host and error list; the constructor adds a log sink
 * that keeps error-level messages, and Dispose takes it out again. A test builds a manager first,
 * then calls OnShowView and steps the host, because slides move with frames. ViewManager.Instance
 * and the log sinks are reached statically, so they outlive a test unless it puts them back.
 */
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.UI;

/// <summary>The view manager with probe views: building, the first manager winning, and switching views.</summary>
public sealed class ViewManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> errors = new();
    /// <summary>
    /// Kept in a field because RemoveSink has to get the same delegate that AddSink got; a second
    /// lambda with the same body would not be equal to it.
    /// </summary>
    private readonly Action<LogLevel, string> onLog;

    public ViewManagerTests()
    {
        onLog = (level, message) => { if (level == LogLevel.Error) errors.Add(message); };
        Log.AddSink(onLog);
    }

    public void Dispose()
    {
        Log.RemoveSink(onLog);
        host.Dispose();
    }

    [Fact]
    public void Views_are_built_under_the_managers_one_child_closed_and_named_as_their_templates()
    {
        var views = ProbeViews.Manager();
        var ingame = ProbeViews.Probe(views, ViewType.INGAME_VIEW);
        var revive = ProbeViews.Probe(views, ViewType.REVIVE_VIEW);

        Assert.Same(views, ViewManager.Instance);
        Assert.True(views.SceneObject.KeepsAcrossScenes);
        var canvas = views.Transform.GetChild(0);
        // Comparing the whole sequence fixes order and count at once: ingame before revive, and no
        // third child under the canvas.
        Assert.Equal([ingame.Transform, revive.Transform], canvas.Children);
        Assert.Equal("Probe" + ViewType.INGAME_VIEW, ingame.Name);
        foreach (var v in new[] { ingame, revive })
        {
            // Building closes each view once without showing it. Later tests count from here, so a
            // view that was shown and then closed once has two closes, not one.
            Assert.Equal((0, 1), (v.Shows, v.Closes));
            Assert.False(v.SceneObject.ActiveSelf);
            Assert.Equal(ProbeView.Parked, v.panel!.AnchoredPosition);
        }
        Assert.Null(views.View(ViewType.HOME_VIEW));
        // The active type starts at a view that was not built, so the first switch has nothing to
        // close.
        Assert.Equal(ViewType.HOME_VIEW, views.ActiveViewType);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_manager_without_exactly_one_child_builds_no_views_and_switching_still_works(int children)
    {
        var views = ProbeViews.Manager(children);

        Assert.Null(views.View(ViewType.INGAME_VIEW));
        // Looks through the engine's objects as well, which would catch a probe that was built but
        // never registered with the manager.
        Assert.DoesNotContain(host.Engine.Objects, o => o.GetBehaviour<ProbeView>() != null);
        views.OnShowView(ViewType.REVIVE_VIEW);
        Assert.Equal(ViewType.REVIVE_VIEW, views.ActiveViewType);
    }

    [Fact]
    public void A_template_without_the_view_of_its_slot_is_left_out_with_an_error()
    {
        // Puts an end-game template into the ingame slot, so the view inside does not match the
        // slot, while the revive slot keeps its usual template.
        var views = ProbeViews.Manager(ingame: ProbeViews.Template(ViewType.ENDGAME_VIEW, "Misplaced"));

        Assert.Null(views.View(ViewType.INGAME_VIEW));
        Assert.NotNull(views.View(ViewType.REVIVE_VIEW));
        Assert.Contains(errors, e => e.Contains("Misplaced", StringComparison.Ordinal));
        // Passes whether the rejected copy has left the object list or is still in it, marked as
        // destroyed.
        Assert.DoesNotContain(host.Engine.Objects, o => o.Name == "Misplaced" && !o.IsDestroyed);
    }

    [Fact]
    public void Every_view_the_game_ships_is_built_with_all_its_parts()
    {
        var views = ViewsTemplate.Build();

        Assert.Empty(errors);
        ViewType[] shipped = [ViewType.LOADING_VIEW, ViewType.INGAME_VIEW, ViewType.REVIVE_VIEW, ViewType.ENDGAME_VIEW, ViewType.LEADERBOARD_VIEW];
        foreach (var type in shipped)
        {
            var view = views.View(type);
            Assert.True(view != null, $"no {type}");
            // Nothing is done with a result here, so a missing part fails the test only if
            // CheckWiring throws.
            view!.CheckWiring();
        }
    }

    /// <summary>
    /// The strings are names of non-public instance fields, found by reflection. Renaming such a
    /// field still compiles, but GetField then returns null and the SetValue call throws. A private
    /// field of a base class is not found either.
    /// </summary>
    public static TheoryData<ViewType, string> Unwired => new()
    {
        // the view, the part its layout forgot
        { ViewType.ENDGAME_VIEW, "homeButton" },
        { ViewType.ENDGAME_VIEW, "collectedCoinsCanvasGroup" },
        { ViewType.REVIVE_VIEW, "reviveButton" },
        { ViewType.INGAME_VIEW, "coinsText" },
        { ViewType.LOADING_VIEW, "loadingSliderImage" },
        { ViewType.LEADERBOARD_VIEW, "usernameInputField" },
        { ViewType.LEADERBOARD_VIEW, "leaderboardItemTemplate" },
    };

    [Theory]
    [MemberData(nameof(Unwired))]
    public void A_view_whose_layout_forgot_a_part_is_left_out_when_built_with_an_error_naming_the_part(ViewType type, string part)
    {
        // The last arm serves LOADING_VIEW. A row with a new view type needs its own arm here and
        // its own slot in the manager below, or the wrong layout is built.
        Func<SceneObject> build = type switch
        {
            ViewType.ENDGAME_VIEW => EndGameViewLayout.Build,
            ViewType.REVIVE_VIEW => ReviveViewLayout.Build,
            ViewType.INGAME_VIEW => IngameViewLayout.Build,
            ViewType.LEADERBOARD_VIEW => LeaderboardViewLayout.Build,
            _ => LoadingViewLayout.Build,
        };
        // Builds the real layout and then clears one field, so the manager meets a view that is
        // complete but for that part.
        var broken = new Template("Unwired", () =>
        {
            var root = build();
            var view = root.GetBehaviour<BaseViewController>()!;
            var field = view.GetType().GetField(part, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
            field.SetValue(view, null);
            return root;
        });
        var o = new SceneObject("ViewManager");
        UIBuild.Canvas("Canvas", 0, o.Transform);
        // The canvas and the template slots are filled in before AddBehaviour, because the views
        // are built during that call: the asserts below read them without a single step.
        var views = o.AddBehaviour(new ViewManager
        {
            loadingViewTemplate = type == ViewType.LOADING_VIEW ? broken : null,
            ingameViewTemplate = type == ViewType.INGAME_VIEW ? broken : ProbeViews.Template(ViewType.INGAME_VIEW),
            reviveViewTemplate = type == ViewType.REVIVE_VIEW ? broken : null,
            endGameViewTemplate = type == ViewType.ENDGAME_VIEW ? broken : null,
            leaderboardViewTemplate = type == ViewType.LEADERBOARD_VIEW ? broken : null,
        });

        Assert.Null(views.View(type));
        // One missing part gives one message, even though the manager goes on to build the other
        // slot.
        var error = Assert.Single(errors);
        Assert.Contains("Unwired", error, StringComparison.Ordinal);
        Assert.Contains("has no " + part, error, StringComparison.Ordinal);
        Assert.DoesNotContain(host.Engine.Objects, x => x.Name == "Unwired" && !x.IsDestroyed);
        // The rest is built, and showing the missing one shows nothing rather than failing.
        if (type != ViewType.INGAME_VIEW) Assert.NotNull(views.View(ViewType.INGAME_VIEW));
        views.OnShowView(type);
        Assert.Equal(type, views.ActiveViewType);
    }

    [Fact]
    public void Showing_the_current_view_closes_it_and_plays_its_entry_again_from_the_start()
    {
        var views = ProbeViews.Manager();
        var ingame = ProbeViews.Probe(views, ViewType.INGAME_VIEW);
        views.OnShowView(ViewType.INGAME_VIEW);
        host.StepSeconds(1f);
        Assert.Equal(ProbeView.Shown, ingame.panel!.AnchoredPosition);

        views.OnShowView(ViewType.INGAME_VIEW);
        // One close comes from building and one from showing the view again; the first show found
        // no built view to close.
        Assert.Equal((2, 2), (ingame.Shows, ingame.Closes));
        Assert.True(ingame.SceneObject.ActiveSelf);
        // Back from the parked place: the slide runs again from there (its first step inside the show).
        float dt = host.FrameTime;
        // Eased gives the share of the slide that is done, so what remains is Parked.Y times one
        // minus that share. One frame's share is gone before the host steps at all; the Step below
        // makes it 2 * dt.
        Assert.Equal(ProbeView.Parked.Y * (1f - BaseViewController.Eased(dt, ProbeView.SlideTime)), ingame.panel.AnchoredPosition.Y, 3);
        host.Step();
        Assert.Equal(ProbeView.Parked.Y * (1f - BaseViewController.Eased(2 * dt, ProbeView.SlideTime)), ingame.panel.AnchoredPosition.Y, 3);
        host.StepSeconds(1f);
        Assert.Equal(ProbeView.Shown, ingame.panel.AnchoredPosition);
    }

    public static TheoryData<string, ViewType, ViewType, bool> Switches => new()
    {
        // case, switch to, active type afterwards, revive probe shown
        { "another view", ViewType.REVIVE_VIEW, ViewType.REVIVE_VIEW, true },
        { "a view not built", ViewType.HOME_VIEW, ViewType.HOME_VIEW, false },
        { "no view type", (ViewType)42, ViewType.INGAME_VIEW, false },
        { "a negative value", (ViewType)(-1), ViewType.INGAME_VIEW, false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_always_closes_the_current_view_first(string what, ViewType to, ViewType active, bool reviveShown)
    {
        var views = ProbeViews.Manager();
        var ingame = ProbeViews.Probe(views, ViewType.INGAME_VIEW);
        var revive = ProbeViews.Probe(views, ViewType.REVIVE_VIEW);
        views.OnShowView(ViewType.INGAME_VIEW);
        host.Step();

        views.OnShowView(to);
        // One close from building plus one from this switch, also when the requested value is no
        // view type.
        Assert.Equal(2, ingame.Closes);
        Assert.False(ingame.SceneObject.ActiveSelf);
        Assert.Equal(active, views.ActiveViewType);
        Assert.Equal(reviveShown, revive.SceneObject.ActiveSelf);
        Assert.Equal(reviveShown ? 1 : 0, revive.Shows);

        // A value that is no type keeps the closed view as the current one: the next switch closes it again.
        views.OnShowView(ViewType.REVIVE_VIEW);
        // The cast turns -1 into 4294967295, so one comparison catches negative values and 42
        // alike; 0 to 8 count as view types.
        bool keptCurrent = (uint)to > 8;
        // Three is the build, the switch to the bad value and this switch. After a real type the
        // ingame view is no longer current, so its count stays at two.
        Assert.Equal(keptCurrent ? 3 : 2, ingame.Closes);
        Assert.True(revive.SceneObject.ActiveSelf, what);
    }

    [Fact]
    public void A_second_manager_in_a_later_scene_is_destroyed_at_once_and_the_first_ones_views_keep_their_state()
    {
        var scenes = host.Engine.Scenes;
        ViewManager? second = null;
        scenes.Register("One", () => ProbeViews.Manager());
        // Keeps the second manager in a local, since Instance goes on returning the first.
        scenes.Register("Two", () => second = ProbeViews.Manager());
        scenes.LoadNow("One");
        var first = ViewManager.Instance!;
        var ingame = ProbeViews.Probe(first, ViewType.INGAME_VIEW);
        first.OnShowView(ViewType.INGAME_VIEW);
        // Stops early so that a slide restarted or finished by the scene load would show as a
        // changed position.
        host.StepSeconds(0.2f);
        var midSlide = ingame.panel!.AnchoredPosition;

        scenes.LoadNow("Two");
        Assert.True(second!.IsDestroyed && second.SceneObject.IsDestroyed);
        Assert.Same(first, ViewManager.Instance);
        // The two live probes are the first manager's ingame and revive views, so the second
        // manager left none behind.
        Assert.Equal(2, host.Engine.Objects.Count(o => !o.IsDestroyed && o.GetBehaviour<ProbeView>() != null));
        // Still shown, still sliding from where it was.
        Assert.True(ingame.SceneObject.ActiveInHierarchy);
        Assert.Equal(midSlide, ingame.panel.AnchoredPosition);
        Assert.Equal(ViewType.INGAME_VIEW, first.ActiveViewType);
        host.StepSeconds(0.5f);
        Assert.Equal(ProbeView.Shown, ingame.panel.AnchoredPosition);
    }
}
