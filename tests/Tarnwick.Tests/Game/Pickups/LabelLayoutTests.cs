using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Tests.Game.Player;
using Tarnwick.Tests.Game.Session;
using static Tarnwick.Tests.Game.Combat.CombatKit;

namespace Tarnwick.Tests.Game.Pickups;

/// <summary>
/// Booster tags and the labels of collected boosters as the player sees them through the run's camera (540 x 960):
/// square to the screen, also while the camera swings round a corner, and never one over another.
/// </summary>
public sealed class LabelLayoutTests : IDisposable
{
    private const float Width = InputState.DefaultScreenWidth, Height = 960f;

    private readonly GameSceneFixture game = new(seed: 12);

    public void Dispose() => game.Dispose();

    private EffectManager Effects => game.Host.Engine.FindBehaviour<EffectManager>()!;

    private readonly record struct ScreenRect(float X0, float Y0, float X1, float Y1)
    {
        // A pixel of slack: rectangles that only touch do not cover each other.
        public bool Overlaps(ScreenRect o) => X0 < o.X1 - 1f && o.X0 < X1 - 1f && Y0 < o.Y1 - 1f && o.Y0 < Y1 - 1f;
    }

    /// <summary>Where a world-canvas graphic shows on the screen, and whether it is all in front of the camera.</summary>
    private static ScreenRect OnScreen(RectTransform rect, out bool inFront)
    {
        var camera = Camera.Main!;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetCanvasCorners(corners);
        var toWorld = rect.Canvas!.CanvasToWorld;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        inFront = true;
        foreach (var c in corners)
        {
            var s = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(c, 0f), toWorld), Width, Height);
            inFront &= s.Z > 1f;
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return new ScreenRect(x0, y0, x1, y1);
    }

    /// <summary>Square to the screen and the right way round: its plane is the camera's, its right the camera's right.</summary>
    private static void AssertFacesTheCamera(Transform canvas, string what)
    {
        var camera = Camera.Main!.Transform;
        Assert.True(Vector3.Dot(canvas.Forward, camera.Forward) > 0.999f, $"{what} faces {canvas.Forward}, the camera looks along {camera.Forward}");
        Assert.True(Vector3.Dot(canvas.Right, camera.Right) > 0.999f, $"{what} is turned about the view: right {canvas.Right}, the camera's {camera.Right}");
    }

    private static RectTransform Pill(CollectBoosterEffectController label) =>
        label.inforTextTrans!.Find("Pill")!.SceneObject.GetBehaviour<RectTransform>()!;

    private static RectTransform Tag(BoosterController booster) =>
        booster.tagTrans!.Find("Tag")!.SceneObject.GetBehaviour<RectTransform>()!;

    [Fact]
    public void Labels_of_a_burst_of_pickups_stack_over_the_runner_and_never_cover_one_another()
    {
        Begin(game, Standing());
        var player = game.Player;
        // Five boosters in quick succession, two of one kind, one of them at its limit.
        (BoosterType Type, int Amount)[] burst =
        [
            (BoosterType.FIRE_RATE_BOOSTER, 2), (BoosterType.FIRE_POWER_BOOSTER, 3), (BoosterType.FIRE_RATE_BOOSTER, 1),
            (BoosterType.PLAYER_HEALTH_BOOSTER, 5), (BoosterType.BULLET_LINE_BOOSTER, 1),
        ];
        int checkedFrames = 0;
        for (int i = 0; i < burst.Length; i++)
        {
            player.HandleCollectBooster(burst[i].Type, burst[i].Amount);
            game.Host.Step(i % 2 == 0 ? 1 : 9);
            checkedFrames += AssertNoneCover();
        }
        for (int f = 0; f < 120; f++)
        {
            game.Host.Step();
            checkedFrames += AssertNoneCover();
        }
        Assert.True(checkedFrames > 60, $"only {checkedFrames} frames had two labels showing");

        int AssertNoneCover()
        {
            var showing = Effects.listCollectBoosterEffectController.Where(l => l.IsShowing && l.canvasGroup!.Alpha > 0.02f).ToList();
            foreach (var l in showing) AssertFacesTheCamera(l.inforTextTrans!, $"the {l.BoosterType} label");
            for (int a = 0; a < showing.Count; a++)
            {
                for (int b = a + 1; b < showing.Count; b++)
                {
                    var ra = OnScreen(Pill(showing[a]), out _);
                    var rb = OnScreen(Pill(showing[b]), out _);
                    Assert.False(ra.Overlaps(rb), $"at {game.Host.Engine.Time.Time:0.00} s the {showing[a].BoosterType} label {ra} covers the {showing[b].BoosterType} one {rb}");
                }
            }
            return showing.Count >= 2 ? 1 : 0;
        }
    }

    [Fact]
    public void Tags_in_a_row_past_a_corner_face_the_camera_through_its_swing_and_stand_clear_of_each_other()
    {
        game.Load([PlayerMovementTests.QuickCorners()]);
        game.RunUntilLiving();
        var player = game.Player;
        Assert.True(game.Host.StepUntil(() => player.CornerEntries == 1, 600), "the corner was never reached");

        // Every slot of a platform's tower zone on the stretch past the corner: two rows of two and one between.
        Vector3 forward = player.CurrentForwardDir, right = new(forward.Z, 0f, -forward.X);
        Vector3 centre = player.Transform.Position + forward * 24f;
        centre.Y = 0f;
        var placed = new List<BoosterController>();
        Vector2[] slots = [new(0f, 0f), new(2.5f, 3f), new(2.5f, -3f), new(-2.5f, 3f), new(-2.5f, -3f)];
        var kinds = Enum.GetValues<BoosterType>();
        for (int i = 0; i < slots.Length; i++)
        {
            var b = game.Pools.GetBoosterController(kinds[i]);
            b.Transform.Position = centre + forward * slots[i].X + right * slots[i].Y;
            b.Transform.Forward = forward;
            b.SceneObject.SetActive(true);
            b.OnSetup(i + 1);
            placed.Add(b);
        }

        int framesSeen = 0;
        for (int f = 0; f < 60; f++)
        {
            game.Host.Step();
            var rects = new List<(BoosterController B, ScreenRect R)>();
            foreach (var b in placed)
            {
                if (!b.SceneObject.ActiveSelf) continue;
                AssertFacesTheCamera(b.tagTrans!, $"the {b.BoosterType} tag");
                var r = OnScreen(Tag(b), out bool inFront);
                if (inFront) rects.Add((b, r));
            }
            // Once the camera has settled on the new stretch and the tags have reached their steps.
            if (f < 50) continue;
            framesSeen++;
            for (int a = 0; a < rects.Count; a++)
            {
                for (int c = a + 1; c < rects.Count; c++)
                {
                    Assert.False(rects[a].R.Overlaps(rects[c].R),
                        $"the {rects[a].B.BoosterType} tag {rects[a].R} covers the {rects[c].B.BoosterType} one {rects[c].R}");
                }
            }
        }
        Assert.True(framesSeen > 5);
        // The farther tags stand higher: the two far corners above the middle one, which is above the near ones.
        Assert.Equal([0, 0, 1, 2, 2], placed.Select(b => b.TagLevel).Order());
        Assert.True(placed[1].TagLevel > placed[0].TagLevel && placed[0].TagLevel > placed[3].TagLevel);
    }

    [Fact]
    public void A_tag_standing_alone_keeps_the_templates_height()
    {
        Begin(game, Standing());
        var b = game.Pools.GetBoosterController(BoosterType.FIRE_RATE_BOOSTER);
        b.Transform.Position = new Vector3(0f, 0f, 30f);
        b.Transform.Forward = WorldFrame.Forward;
        b.SceneObject.SetActive(true);
        b.OnSetup(2);
        var far = game.Pools.GetBoosterController(BoosterType.FIRE_POWER_BOOSTER);
        far.Transform.Position = new Vector3(0f, 0f, 30f + BoosterController.TagClearAlong + 1f);
        far.Transform.Forward = WorldFrame.Forward;
        far.SceneObject.SetActive(true);
        far.OnSetup(2);
        game.Host.Step();
        Assert.Equal(0, b.TagLevel);
        Assert.Equal(0, far.TagLevel);
        Assert.Equal(b.tagTrans!.LocalPosition, far.tagTrans!.LocalPosition);
    }
}
