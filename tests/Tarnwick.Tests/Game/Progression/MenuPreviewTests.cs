/*
 * Runs the real menu scenes frame by frame and watches the preview's bullets from outside. Scene()
 * loads a scene with chosen saved levels, Preview() finds its manager, and a VolleyWatch compares
 * which pooled bullets are active before and after a frame to learn when volleys left and how
 * large they were. While a test relies on the watch, frames should go through its Step or Seconds,
 * because frames run directly on the fixture are not recorded.
 */
using Tarnwick.Platform;
using Tarnwick.Tests.Game.UI;

namespace Tarnwick.Tests.Game.Progression;

/// <summary>The runner firing in the home and upgrade scenes: its volleys' timing and range, and its own bullet pool.</summary>
public sealed class MenuPreviewTests
{
    /// <summary>Game times at which volleys left the muzzle, and the bullets each one sent, watched frame by frame.</summary>
    private sealed class VolleyWatch
    {
        private readonly MenuFixture game;
        private readonly MenuPreviewManager preview;
        /// <summary>
        /// The bullets active at the end of the last watched frame. A bullet that is active but not
        /// in here has just been launched.
        /// </summary>
        private readonly HashSet<BulletController> flying = new();

        /// <summary>Bullets already in flight are not counted as a volley of the watch.</summary>
        public VolleyWatch(MenuFixture game, MenuPreviewManager preview)
        {
            this.game = game;
            this.preview = preview;
            foreach (var b in preview.Bullets) if (b.SceneObject.ActiveSelf) flying.Add(b);
        }

        public List<double> Times { get; } = new();

        public List<int> Sizes { get; } = new();

        /// <summary>Pool sizes seen to grow while a bullet of the pool was still free before the frame.</summary>
        public int GrewWithOneFree { get; private set; }

        public void Step(int frames = 1)
        {
            for (int f = 0; f < frames; f++)
            {
                // Pool size and free bullets are noted before the frame runs, as the volley fired
                // within it changes both.
                int before = preview.Bullets.Count;
                bool anyFree = false;
                foreach (var b in preview.Bullets) anyFree |= !b.SceneObject.ActiveSelf;
                game.Host.Step();
                // A pool with a free bullet hands that one out: at most it grows by the volley's three minus the free ones.
                int free = 0;
                // The set still describes the time before the frame, since it is updated further
                // down; that is what makes this a count of the bullets the volley could have
                // reused. With 2 free, a volley of 3 may add 1 bullet, and adding 2 or 3 counts as
                // a fault of the pool.
                for (int i = 0; i < before; i++) if (!flying.Contains(preview.Bullets[i])) free++;
                if (anyFree && preview.Bullets.Count > before && preview.Bullets.Count - before > 3 - free) GrewWithOneFree++;
                int launched = 0;
                foreach (var b in preview.Bullets)
                {
                    bool up = b.SceneObject.ActiveSelf;
                    // Add returns false for a bullet already known, so a bullet counts once per
                    // flight. Removing it when it goes down lets its next flight count again.
                    if (up && flying.Add(b)) launched++;
                    else if (!up) flying.Remove(b);
                }
                if (launched > 0)
                {
                    Times.Add(game.Now);
                    Sizes.Add(launched);
                }
            }
        }

        public void Seconds(float s) => Step(game.Host.FramesFor(s));
    }

    /// <summary>
    /// Levels and coins go in as saved settings through the callback given to Load, so the preview
    /// picks them up the way it would from a player's save. The caller owns the fixture and must
    /// dispose of it.
    /// </summary>
    private static MenuFixture Scene(string scene, int rate = 1, int distance = 1, int coins = 0)
    {
        var game = new MenuFixture();
        game.Load(scene, () =>
        {
            Settings.SetInt(PrefsKeys.PPK_FIRE_RATE_LEVEL, rate);
            Settings.SetInt(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, distance);
            Settings.SetInt(PrefsKeys.PPK_TOTAL_COINS, coins);
        });
        return game;
    }

    private static MenuPreviewManager Preview(MenuFixture game) =>
        game.Engine.FindBehaviour<MenuPreviewManager>() ?? throw new InvalidOperationException("no preview in the scene");

    /// <summary>
    /// The interval is one second divided by the level: level 4 gives 0.25 s.
    /// </summary>
    public static TheoryData<string, int, double> Rates => new()
    {
        { HomeScene.Name, 1, 1.0 },
        { HomeScene.Name, 4, 0.25 },
        { UpgradeScene.Name, 1, 1.0 },
        { UpgradeScene.Name, 4, 0.25 },
        // A damaged level of 0 would wait for ever: it fires as level 1 does.
        { HomeScene.Name, 0, 1.0 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Volleys_of_three_leave_every_interval_the_fire_rate_level_gives(string scene, int rate, double interval)
    {
        using var game = Scene(scene, rate);
        var preview = Preview(game);
        Assert.Equal((float)interval, preview.CurrentFireRate, 5);
        var watch = new VolleyWatch(game, preview);
        // The extra 0.1 s keeps a volley due right at 3 s inside the watch.
        watch.Seconds(3.1f);

        Assert.All(watch.Sizes, n => Assert.Equal(3, n));
        // Without this, the size check and the interval loop would both pass on an empty list.
        Assert.True(watch.Times.Count >= (int)(3 / interval), $"only {watch.Times.Count} volleys in 3 s");
        for (int i = 1; i < watch.Times.Count; i++) Assert.Equal(interval, watch.Times[i] - watch.Times[i - 1], 3);
    }

    [Theory]
    [InlineData(1, 33f)]
    [InlineData(100, 330f)]
    public void Each_bullet_flies_the_distance_the_fire_distance_level_gives_along_world_forward(int distance, float units)
    {
        using var game = Scene(HomeScene.Name, rate: 1, distance: distance);
        var preview = Preview(game);
        Assert.Equal(units, preview.CurrentFireDistance);

        // Bullet 0 has to be in flight already; otherwise the wait below would end at once with a
        // distance of zero.
        var bullet = preview.Bullets[0];
        float startZ = preview.muzzleFlashEffect!.Transform.Position.Z;
        float lastZ = startZ;
        // The predicate also records: it keeps the last position seen while the bullet was active.
        // The limit follows from 100 units a second, so 33 units take 0.33 s and get 0.2 s of
        // slack.
        game.Until(() =>
        {
            if (bullet.SceneObject.ActiveSelf) lastZ = bullet.Transform.Position.Z;
            return !bullet.SceneObject.ActiveSelf;
        }, units / 100f + 0.2f, "the first bullet's end");
        // A move a frame, checked after it: it goes once it has flown the distance, within the last frame's move.
        Assert.InRange(lastZ - startZ, units, units + 100f / 60f + 0.01f);
    }

    [Fact]
    public void After_a_fire_rate_purchase_the_next_volley_already_keeps_to_the_new_interval()
    {
        using var game = Scene(UpgradeScene.Name, rate: 1, coins: 75);
        game.Seconds(1f);
        var preview = Preview(game);
        var watch = new VolleyWatch(game, preview);
        // At distance level 1 a bullet flies for about a third of each one-second interval, so an
        // empty sky means the watch starts between two volleys.
        game.Until(() => !preview.Bullets.Any(b => b.SceneObject.ActiveSelf), 1f, "a quiet moment");
        watch.Seconds(1.05f);
        // The purchase is made at least 0.6 s after a volley: later than the new interval of 0.5
        // s, but before the old one of 1 s would fire again.
        double last = watch.Times[^1];
        while (game.Now - last < 0.6) watch.Step();

        Assert.True(UITest.Click(UpgradeViewLayout.FireRateButtonName));
        Assert.Equal(0.5f, preview.CurrentFireRate, 5);
        watch.Seconds(1.1f);
        // Finds the first volley after the purchase. The upper bound of 0.64 allows it only a
        // couple of frames, so a timer that finished the old interval first would fail.
        int next = watch.Times.FindIndex(t => t > last);
        // Half a second since the last volley has already passed: the next one leaves at once, then every 0.5 s.
        Assert.InRange(watch.Times[next] - last, 0.6, 0.64);
        Assert.Equal(0.5, watch.Times[next + 1] - watch.Times[next], 3);
    }

    /// <summary>
    /// The settled size is three times the volleys in the air together. Flight lasts 0.33 s at
    /// distance level 1 and 3.3 s at level 100; with a volley each 0.25 s that is 2 volleys (6
    /// bullets) and 14 volleys (42).
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(4, 1, 6)]
    [InlineData(4, 100, 42)]
    public void The_pool_grows_only_while_every_bullet_in_it_is_in_flight(int rate, int distance, int settled)
    {
        using var game = Scene(HomeScene.Name, rate, distance);
        var preview = Preview(game);
        var watch = new VolleyWatch(game, preview);
        watch.Seconds(6f);

        Assert.Equal(0, watch.GrewWithOneFree);
        // One volley of tolerance either way, as a bullet's end and the next launch can fall on
        // neighbouring frames.
        Assert.InRange(preview.Bullets.Count, settled - 3, settled + 3);
        int size = preview.Bullets.Count;
        // Six seconds outlast the longest flight of 3.3 s, so the pool has reached its size and
        // must not grow any more.
        watch.Seconds(3f);
        Assert.Equal(size, preview.Bullets.Count);
    }

    [Fact]
    public void Deactivating_the_manager_stops_the_volleys()
    {
        using var game = Scene(HomeScene.Name, rate: 4);
        var preview = Preview(game);
        var watch = new VolleyWatch(game, preview);
        watch.Seconds(1f);
        int volleys = watch.Times.Count;
        // Proves the preview was firing, so the silence that follows comes from the deactivation.
        Assert.True(volleys >= 3);

        preview.SceneObject.SetActive(false);
        watch.Seconds(1f);
        Assert.Equal(volleys, watch.Times.Count);
    }

    [Fact]
    public void The_home_runner_wears_the_selected_character_with_the_muzzle_at_its_fire_point()
    {
        using var game = Scene(HomeScene.Name);
        var preview = Preview(game);
        var character = ServicesManager.Instance!.CharacterContainer.SelectedCharacter()!;
        Assert.NotNull(character);
        Assert.NotNull(preview.meshRenderer);
        Assert.NotNull(character.Mesh);
        Assert.Same(character.Mesh, preview.meshRenderer!.Mesh);
        Assert.Same(character.Material, preview.meshRenderer.Material);
        Assert.Equal(character.LocalFirePosition, preview.muzzleFlashEffect!.Transform.LocalPosition);
        Assert.Equal(60, Time.TargetFrameRate);
    }
}
