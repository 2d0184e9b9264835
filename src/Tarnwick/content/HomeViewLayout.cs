using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The home view over the menu set: the level and coin pills at the top (sliding down), the outlined title
/// (growing in with a bounce), the runner between it and PLAY (the biggest button, low and centred, gently
/// pulsing), and at the bottom the settings gear, the characters and the daily reward with its badge (sliding up).
/// The gear slides two columns of round buttons in from the sides: share, sound and music on the left;
/// leaderboard, rate and upgrade on the right. Enter plays.
/// </summary>
internal static class HomeViewLayout
{
    public const string Name = "HomeView";
    public const string PlayButtonName = "PlayButton", SettingButtonName = "SettingButton";
    public const string CharacterButtonName = "CharacterButton", RewardButtonName = "RewardButton", WarningSignName = "WarningSign";
    public const string ShareButtonName = "ShareButton", LeaderboardButtonName = "LeaderboardButton", RateAppButtonName = "RateAppButton";
    public const string UpgradeButtonName = "UpgradeButton";
    public const string SoundOnButtonName = "SoundOnButton", SoundOffButtonName = "SoundOffButton";
    public const string MusicOnButtonName = "MusicOnButton", MusicOffButtonName = "MusicOffButton";
    public const string CurrentLevelTextName = "CurrentLevelText", TotalCoinsTextName = "TotalCoinsText", TitleName = "GameName";

    /// <summary>The game's name as the title shows it.</summary>
    public const string Title = "Tarnwick";

    public static readonly Template Template = new(Name, Build);

    /// <summary>Diameter of the settings columns' buttons and the spacing of their rows (reference pixels).</summary>
    private const float ColumnButton = 150f, ColumnRow = 225f;

    /// <summary>How far in from the play area's side edges the open columns' buttons sit (their centres).</summary>
    private const float ColumnInset = 110f;

    /// <summary>A switch in its off look: the icon greyed.</summary>
    private static readonly Color OffIcon = Color.Hex("#8A94A6");

    internal static SceneObject Build()
    {
        var root = UiStyle.ViewRoot(Name);
        var main = root.SceneObject.AddBehaviour<CanvasGroup>();
        var view = root.SceneObject.AddBehaviour(new HomeViewController { viewType = ViewType.HOME_VIEW, mainCanvasGroup = main });
        var t = root.Transform;

        TopPanel(view, t);
        TitleAndPlay(view, t);
        Columns(view, t);
        BottomPanel(view, t);
        return root.SceneObject;
    }

    private static void TopPanel(HomeViewController view, Transform t)
    {
        var top = UIBuild.Rect("TopPanel", t, UIAnchor.Top, new Vector2(1080, 180), new Vector2(0, 200), pivot: UIAnchor.Top);
        view.topPanelTrans = top;

        var level = UIBuild.Image("LevelPill", top.Transform, UIAnchor.Left, new Vector2(380, 104), new Vector2(40, 0), UiStyle.HudPill,
            ImageShape.RoundedRectangle, pivot: UIAnchor.Left);
        level.CornerRadius = 52f;
        UIBuild.Icon("LevelIcon", level.Transform, UIAnchor.Left, new Vector2(70, 70), new Vector2(54, 0), Icons.Star, Palette.Gold, Palette.CoinRim);
        view.currentLevelText = UiStyle.Label(CurrentLevelTextName, level.Transform, UIAnchor.Left, new Vector2(270, 100), new Vector2(100, 0), "LEVEL: 1",
            UiStyle.HudValueSize, TextAlignment.MiddleLeft, pivot: UIAnchor.Left);

        var coins = UIBuild.Image("TotalCoins", top.Transform, UIAnchor.Right, new Vector2(330, 104), new Vector2(-40, 0), UiStyle.HudPill,
            ImageShape.RoundedRectangle, pivot: UIAnchor.Right);
        coins.CornerRadius = 52f;
        UIBuild.Icon("CoinIcon", coins.Transform, UIAnchor.Left, new Vector2(76, 76), new Vector2(54, 0), Icons.Coin, Palette.Coin, Palette.CoinRim);
        view.totalCoinsText = UiStyle.Label(TotalCoinsTextName, coins.Transform, UIAnchor.Left, new Vector2(210, 100), new Vector2(104, 0), "0",
            UiStyle.HudValueSize + 4f, TextAlignment.MiddleLeft, pivot: UIAnchor.Left);
    }

    private static void TitleAndPlay(HomeViewController view, Transform t)
    {
        var name = UIBuild.Rect(TitleName, t, UIAnchor.Center, new Vector2(1000, 260), new Vector2(0, 560));
        view.gameNameTrans = name;
        var bounce = UIBuild.Fill("TitleBounce", name.Transform);
        bounce.SceneObject.AddBehaviour<BounceInController>();
        var title = UiStyle.Label("TitleText", bounce.Transform, UIAnchor.Center, new Vector2(1000, 260), Vector2.Zero, Title, 190f);
        title.OutlineWidth = 14f;
        title.Shadow = true;
        title.ShadowOffset = new Vector2(0f, -12f);
        title.ShadowColor = UiStyle.Outline.WithAlpha(0.45f);

        var play = UIBuild.Rect("PlayButtonPanel", t, UIAnchor.Center, new Vector2(640, 220), new Vector2(0, -420));
        view.playButtonTrans = play;
        var button = UiStyle.ActionButton(PlayButtonName, play.Transform, UIAnchor.Center, new Vector2(620, 210), Vector2.Zero,
            UiStyle.Green, UiStyle.GreenEdge, "PLAY", Icons.Play, view.OnClickPlayButton, 104f);
        button.Role = ButtonRole.Main;
        button.SceneObject.AddBehaviour<PulseController>();
    }

    /// <summary>The two columns the gear slides in, each at a side edge; closed, their buttons wait just past it.</summary>
    private static void Columns(HomeViewController view, Transform t)
    {
        var left = UIBuild.Rect("LeftColumn", t, UIAnchor.Left, new Vector2(2 * ColumnInset, 3 * ColumnRow), new Vector2(ColumnInset, 40));
        var right = UIBuild.Rect("RightColumn", t, UIAnchor.Right, new Vector2(2 * ColumnInset, 3 * ColumnRow), new Vector2(-ColumnInset, 40));

        view.shareButtonTrans = ColumnButtonOf(ShareButtonName, left.Transform, ColumnRow, Icons.Share, UiStyle.Blue, "SHARE", view.OnClickShareButton);
        view.soundButtonsTrans = Switch("SoundButtons", left.Transform, 0f, SoundOnButtonName, Icons.Speaker, SoundOffButtonName, Icons.SpeakerOff,
            "SOUND", view.OnClickSoundButton, out view.soundOnButtonTrans, out view.soundOffButtonTrans);
        view.musicButtonsTrans = Switch("MusicButtons", left.Transform, -ColumnRow, MusicOnButtonName, Icons.Note, MusicOffButtonName, Icons.NoteOff,
            "MUSIC", view.OnClickMusicButton, out view.musicOnButtonTrans, out view.musicOffButtonTrans);

        view.leaderboardButtonTrans = ColumnButtonOf(LeaderboardButtonName, right.Transform, ColumnRow, Icons.Trophy, Palette.Gold, "BOARD",
            view.OnClickLeaderboardButton);
        view.leaderboardButton = view.leaderboardButtonTrans.SceneObject.GetBehaviour<Button>()!;
        view.rateAppButtonTrans = ColumnButtonOf(RateAppButtonName, right.Transform, 0f, Icons.Star, Palette.Gold, "RATE", view.OnClickRateAppButton);
        view.upgradeButtonTrans = ColumnButtonOf(UpgradeButtonName, right.Transform, -ColumnRow, Icons.ArrowUp, UiStyle.Green, "UPGRADE",
            view.OnClickUpgradeButton);

        // Closed until the gear opens them.
        SetX(view.shareButtonTrans, -200f);
        SetX(view.soundButtonsTrans, -200f);
        SetX(view.musicButtonsTrans, -200f);
        SetX(view.leaderboardButtonTrans, 200f);
        SetX(view.rateAppButtonTrans, 200f);
        SetX(view.upgradeButtonTrans, 200f);
    }

    private static void SetX(RectTransform rect, float x) => rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);

    /// <summary>A round white button with a coloured icon and a short caption under it, no wider than the column.</summary>
    private static RectTransform ColumnButtonOf(string name, Transform column, float y, VectorIcon icon, Color iconColor, string caption, Action onClick)
    {
        var b = UIBuild.IconButton(name, column, UIAnchor.Center, ColumnButton, new Vector2(0, y), UiStyle.PanelColor, icon, iconColor, onClick);
        var img = b.SceneObject.GetBehaviour<Image>()!;
        img.Shadow = true;
        img.IconScale = 0.52f;
        UiStyle.Label(name + "Caption", b.Transform, UIAnchor.Bottom, new Vector2(2 * ColumnInset - 50f, 46f), new Vector2(0f, -30f), caption, 32f);
        return b.SceneObject.GetBehaviour<RectTransform>()!;
    }

    /// <summary>A switch: a holder at the column's row with its two looks, on and off, of which the view shows one.</summary>
    private static RectTransform Switch(string name, Transform column, float y, string onName, VectorIcon onIcon,
        string offName, VectorIcon offIcon, string caption, Action onClick, out RectTransform on, out RectTransform off)
    {
        var holder = UIBuild.Rect(name, column, UIAnchor.Center, new Vector2(ColumnButton, ColumnButton), new Vector2(0, y));
        on = ColumnButtonOf(onName, holder.Transform, 0f, onIcon, UiStyle.Blue, caption, onClick);
        off = ColumnButtonOf(offName, holder.Transform, 0f, offIcon, OffIcon, caption, onClick);
        off.SceneObject.SetActive(false);
        return holder;
    }

    private static void BottomPanel(HomeViewController view, Transform t)
    {
        var bottom = UIBuild.Rect("BottomPanel", t, UIAnchor.Bottom, new Vector2(1080, 420), new Vector2(0, -500), pivot: UIAnchor.Bottom);
        view.bottomPanelTrans = bottom;
        var b = bottom.Transform;
        UiStyle.RoundButton(SettingButtonName, b, UIAnchor.Bottom, 160f, new Vector2(-330, 190), Icons.Gear, UiStyle.Blue, "SETTINGS",
            view.OnClickSettingButton);
        view.characterButton = UiStyle.RoundButton(CharacterButtonName, b, UIAnchor.Bottom, 160f, new Vector2(0, 190), UiStyle.Runner, UiStyle.Blue,
            "RUNNERS", view.OnClickCharacterButton);
        view.rewardButton = UiStyle.RoundButton(RewardButtonName, b, UIAnchor.Bottom, 160f, new Vector2(330, 190), Icons.Gift, UiStyle.Red, "DAILY",
            view.OnClickRewardButton);
        view.rewardButton.SceneObject.GetBehaviour<Image>()!.IconAccentColor = Palette.Gold;

        // Over the gift's top right: a red disc with a white "!".
        var badge = UIBuild.Icon(WarningSignName, view.rewardButton.Transform, UIAnchor.TopRight, new Vector2(64, 64), new Vector2(-12, -12),
            Icons.Badge, UiStyle.Red);
        badge.RaycastTarget = false;
        view.warningSignTrans = badge.RectTransform!;
    }
}
