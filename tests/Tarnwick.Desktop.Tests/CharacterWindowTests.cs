using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// The character scene in the real window, played with real X input sent with xdotool: a mouse drag slides the
/// row, the arrow keys step it, Enter buys the character in front and Enter again chooses it, and the run that
/// follows wears it.
/// </summary>
[Collection("window")]
public sealed class CharacterWindowTests(WindowFixture window) : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tarnwick-chars-").FullName;

    public void Dispose()
    {
        window.EndGame(dataDir);
    }

    private static int Front => CharacterManager.Instance?.Current?.SequenceNumber ?? -1;

    private static bool Settled => CharacterManager.Instance is { IsSnapping: false };

    private void Key(string key, Func<bool> then, string what)
    {
        Xdotool.Run("key", "--delay", "30", key);
        Assert.True(window.RunUntil(then, 200), what);
    }

    [Fact]
    public void A_player_drags_and_steps_the_row_buys_a_character_chooses_it_and_runs_in_it()
    {
        var engine = window.Engine;
        engine.MakeCurrent();
        GameEntry.Register(engine, new GameOptions { Level = 1, Seed = 3, DataDir = dataDir });
        Settings.SetInt(PrefsKeys.PPK_TOTAL_COINS, 260);
        engine.Scenes.LoadNow(CharacterScene.Name);
        var input = engine.GetModule<InputState>();
        Assert.True(window.RunUntil(() => ViewManager.Instance?.CharacterViewController?.CurrentCharacter != null, 60));
        window.Host.RunFrames(60); // the view's entry
        string id = Xdotool.FocusWindowOf(Environment.ProcessId);
        int width = input.ScreenWidth, height = input.ScreenHeight;
        var area = PlayArea.Fit(width, height, Canvas.DefaultReferenceResolution).Rect;
        int y = (int)(area.Y + area.Height * 0.42f);

        // A drag to the left across most of the play area: the row slides and the next characters come to the centre.
        int x0 = (int)(area.X + area.Width * 0.85f);
        Xdotool.Run("mousemove", "--window", id, x0.ToString(), y.ToString());
        Assert.True(window.RunUntil(() => MathF.Abs(input.PointerPosition.X - x0) < 1f, 200), "the pointer never arrived");
        Xdotool.Run("mousedown", "1");
        Assert.True(window.RunUntil(() => input.PointerHeld, 200), "the press never arrived");
        float before = CharacterManager.Instance!.Characters[0].Transform.Position.Z;
        for (int step = 1; step <= 10; step++)
        {
            int x = x0 - (int)(area.Width * 0.07f * step);
            Xdotool.Run("mousemove", "--window", id, x.ToString(), y.ToString());
            Assert.True(window.RunUntil(() => MathF.Abs(input.PointerPosition.X - x) < 1f, 200), $"the pointer never reached {x}");
        }
        Assert.True(CharacterManager.Instance.Characters[0].Transform.Position.Z < before - 0.5f, "the drag did not slide the row");
        Xdotool.Run("mouseup", "1");
        Assert.True(window.RunUntil(() => !input.PointerHeld && Settled, 200), "the release never snapped the row");
        int dragged = Front;
        Assert.True(dragged >= 1, $"the drag left character {dragged} in front");
        Assert.Equal(0f, CharacterManager.Instance.Current!.Transform.Position.Z, 3);

        // The arrow keys step it back, one character a press, to the robot.
        while (Front > 1)
        {
            int was = Front;
            Key("Left", () => Front == was - 1 && Settled, $"Left did not step back from {was}");
        }
        Key("Right", () => Front == 2 && Settled, "Right did not step on");
        Key("Left", () => Front == 1 && Settled, "Left did not step back");

        // Enter buys the robot with coins, and Enter again chooses it.
        var robot = CharacterManager.Instance.Current!;
        Assert.Equal("Character_Robot", robot.CharacterName);
        Assert.False(robot.IsUnlocked);
        Key("Return", () => robot.IsUnlocked, "Enter did not buy the robot");
        Assert.Equal(160, ServicesManager.Instance!.CoinManager.TotalCoins);
        Assert.Equal(robot.UnlockedColor, robot.Material!.Color);
        window.Host.RunFrames(20);
        Key("Return", () => Settings.GetInt(PrefsKeys.PPK_SELECTED_CHARACTER, 0) == 1, "Enter did not choose the robot");

        // Home, where Enter plays: the run wears the robot.
        Assert.True(window.RunUntil(() => engine.Scenes.ActiveScene == HomeScene.Name && ViewManager.Instance?.ActiveViewType == ViewType.HOME_VIEW, 300),
            "choosing did not go home");
        window.Host.RunFrames(70);
        Key("Return", () => engine.Scenes.ActiveScene == LoadingScene.Name, "Enter did not play from home");
        Assert.True(window.RunUntil(() => PlayerController.Instance?.PlayerState == PlayerState.Player_Living, 600), "no run began");
        var player = PlayerController.Instance!;
        Assert.Equal("Character_Robot", player.WornCharacter!.CharacterName);
        Assert.Same(CharacterMeshes.Robot, player.figureRig!.Figure);
        player.ActiveShieldMode();
        float z = player.Transform.Position.Z;
        window.Host.RunFrames(90);
        Assert.Equal(PlayerState.Player_Living, player.PlayerState);
        Assert.True(player.Transform.Position.Z > z + 5f, "the robot did not run");
    }
}
