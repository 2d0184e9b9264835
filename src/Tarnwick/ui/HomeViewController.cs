using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The main menu: the title, the saved level and the coin total; play, the characters, the daily reward (with a
/// badge when something can be collected) and the settings button, which slides out two columns of three round
/// buttons in staggered pairs (share, sound, music on the left; leaderboard, rate, upgrade on the right). Every
/// show starts with the columns closed and the title and play button growing in.
/// </summary>
public sealed class HomeViewController : BaseViewController
{
    private const float TopSlideTime = 0.5f, BottomSlideTime = 0.75f;
    private const float TitleGrowTime = 1f, PlayGrowTime = 0.5f;

    /// <summary>Seconds each settings button takes to slide, and between the starts of two pairs.</summary>
    private const float ColumnSlideTime = 0.5f, ColumnStagger = 0.08f;

    /// <summary>Where the panels rest while the view is closed (reference pixels).</summary>
    private const float TopClosedY = 200f, BottomClosedY = -500f;

    /// <summary>The columns' x while closed (left and right) and open (reference pixels); their y never changes.</summary>
    private const float LeftClosedX = -200f, RightClosedX = 200f, OpenX = 0f;

    /// <summary>The settings column's state: closed, or open.</summary>
    private const int ColumnClosed = 1, ColumnOpen = -1;

    /// <summary>Seconds after a button press before the scene change starts.</summary>
    private const float LoadDelay = 0.25f;

    private const string LevelPrefix = "LEVEL: ";

    // Parts of the view, from its layout; checked once when the view is built.
    internal CanvasGroup mainCanvasGroup = null!;
    internal RectTransform topPanelTrans = null!;
    internal RectTransform bottomPanelTrans = null!;
    internal RectTransform gameNameTrans = null!;
    internal RectTransform playButtonTrans = null!;
    internal RectTransform shareButtonTrans = null!;
    internal RectTransform soundButtonsTrans = null!;
    internal RectTransform musicButtonsTrans = null!;
    internal RectTransform leaderboardButtonTrans = null!;
    internal RectTransform rateAppButtonTrans = null!;
    internal RectTransform upgradeButtonTrans = null!;
    internal RectTransform soundOnButtonTrans = null!;
    internal RectTransform soundOffButtonTrans = null!;
    internal RectTransform musicOnButtonTrans = null!;
    internal RectTransform musicOffButtonTrans = null!;
    internal RectTransform warningSignTrans = null!;
    internal Text currentLevelText = null!;
    internal Text totalCoinsText = null!;

    // The buttons that lead to what is still to come: shown, but pressable only once it exists.
    internal Button characterButton = null!;
    internal Button rewardButton = null!;
    internal Button leaderboardButton = null!;

    /// <summary>1 while the settings column is closed, -1 while it is open (or on its way).</summary>
    internal int settingButtonTurn = ColumnClosed;

    private readonly WaitSeconds stagger = new(ColumnStagger);
    private Action? refreshSwitches;
    private SoundManager? listenedSound;

    /// <summary>Whether the settings column is open (or opening).</summary>
    public bool IsSettingsOpen => settingButtonTurn == ColumnOpen;

    internal override void CheckWiring()
    {
        Require(mainCanvasGroup);
        Require(topPanelTrans);
        Require(bottomPanelTrans);
        Require(gameNameTrans);
        Require(playButtonTrans);
        Require(shareButtonTrans);
        Require(soundButtonsTrans);
        Require(musicButtonsTrans);
        Require(leaderboardButtonTrans);
        Require(rateAppButtonTrans);
        Require(upgradeButtonTrans);
        Require(soundOnButtonTrans);
        Require(soundOffButtonTrans);
        Require(musicOnButtonTrans);
        Require(musicOffButtonTrans);
        Require(warningSignTrans);
        Require(currentLevelText);
        Require(totalCoinsText);
        Require(characterButton);
        Require(rewardButton);
        Require(leaderboardButton);
    }

    protected override void Awake() => refreshSwitches = RefreshSwitches;

    // The switches can change while the view is up without its buttons (the pause panel's): it follows them.
    protected override void OnEnable()
    {
        listenedSound = ServicesManager.Instance?.soundManager;
        if (listenedSound != null) listenedSound.SwitchesChanged += refreshSwitches;
    }

    protected override void OnDisable()
    {
        if (listenedSound != null) listenedSound.SwitchesChanged -= refreshSwitches;
        listenedSound = null;
    }

    public override void OnShow()
    {
        mainCanvasGroup.Interactable = true;
        MoveRectTransform(topPanelTrans, topPanelTrans.AnchoredPosition, new Vector2(topPanelTrans.AnchoredPosition.X, 0f), TopSlideTime);
        MoveRectTransform(bottomPanelTrans, bottomPanelTrans.AnchoredPosition, new Vector2(bottomPanelTrans.AnchoredPosition.X, 0f), BottomSlideTime);
        ScaleRectTransform(gameNameTrans, Vector2.Zero, Vector2.One, TitleGrowTime);
        ScaleRectTransform(playButtonTrans, Vector2.Zero, Vector2.One, PlayGrowTime);
        settingButtonTurn = ColumnClosed;
        currentLevelText.Content = LevelPrefix + DataManager.SavedLevel.ToString(CultureInfo.InvariantCulture);
        RefreshSwitches();
        // Set here only: asking whether a video is ready starts a load when there is none, so it is not asked every frame.
        warningSignTrans.SceneObject.SetActive(DailyRewardViewController.HasSomethingToCollect());

        var views = ViewManager.Instance;
        characterButton.Interactable = Engine.Scenes.IsRegistered(CharacterScene.Name);
        rewardButton.Interactable = views?.View(ViewType.DAILY_REWARD_VIEW) != null;
        leaderboardButton.Interactable = views?.View(ViewType.LEADERBOARD_VIEW) != null;
        RefreshCoins();
    }

    public override void OnClose()
    {
        topPanelTrans.AnchoredPosition = new Vector2(topPanelTrans.AnchoredPosition.X, TopClosedY);
        bottomPanelTrans.AnchoredPosition = new Vector2(bottomPanelTrans.AnchoredPosition.X, BottomClosedY);
        gameNameTrans.Transform.LocalScale = Vector3.Zero;
        playButtonTrans.Transform.LocalScale = Vector3.Zero;
        SetX(shareButtonTrans, LeftClosedX);
        SetX(soundButtonsTrans, LeftClosedX);
        SetX(musicButtonsTrans, LeftClosedX);
        SetX(leaderboardButtonTrans, RightClosedX);
        SetX(rateAppButtonTrans, RightClosedX);
        SetX(upgradeButtonTrans, RightClosedX);
        SceneObject.SetActive(false);
    }

    protected override void Update() => RefreshCoins();

    private void RefreshCoins()
    {
        var coins = ServicesManager.Instance?.coinManager;
        if (coins != null) totalCoinsText.SetInteger(coins.DisplayedTotalCoins);
    }

    /// <summary>Exactly one look of each switch shows: the one of its saved state.</summary>
    private void RefreshSwitches()
    {
        var sound = ServicesManager.Instance?.soundManager;
        bool soundOff = sound != null ? sound.IsSoundOff() : Settings.GetInt(PrefsKeys.PPK_SOUND, 1) == 0;
        bool musicOff = sound != null ? sound.IsMusicOff() : Settings.GetInt(PrefsKeys.PPK_MUSIC, 1) == 0;
        soundOnButtonTrans.SceneObject.SetActive(!soundOff);
        soundOffButtonTrans.SceneObject.SetActive(soundOff);
        musicOnButtonTrans.SceneObject.SetActive(!musicOff);
        musicOffButtonTrans.SceneObject.SetActive(musicOff);
    }

    private static void SetX(RectTransform rect, float x) => rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);

    public void OnClickSettingButton()
    {
        settingButtonTurn = -settingButtonTurn;
        PlayButtonSound();
        StartRoutine(CROnClickSettingButton());
    }

    /// <summary>
    /// Slides the six buttons in three pairs towards the state the column now has, read once here: a second press
    /// while the first pairs still move starts from wherever they are, and a button already there stays put.
    /// </summary>
    private IEnumerator CROnClickSettingButton()
    {
        bool opening = settingButtonTurn == ColumnOpen;
        float left = opening ? OpenX : LeftClosedX, right = opening ? OpenX : RightClosedX;
        SlideTo(shareButtonTrans, left);
        SlideTo(leaderboardButtonTrans, right);
        yield return stagger;
        SlideTo(soundButtonsTrans, left);
        SlideTo(rateAppButtonTrans, right);
        yield return stagger;
        SlideTo(musicButtonsTrans, left);
        SlideTo(upgradeButtonTrans, right);
    }

    private void SlideTo(RectTransform rect, float x) =>
        MoveRectTransform(rect, rect.AnchoredPosition, new Vector2(x, rect.AnchoredPosition.Y), ColumnSlideTime);

    public void OnClickSoundButton()
    {
        PlayButtonSound();
        ServicesManager.Instance?.soundManager?.ToggleSound();
        RefreshSwitches();
    }

    public void OnClickMusicButton()
    {
        PlayButtonSound();
        ServicesManager.Instance?.soundManager?.ToggleMusic();
        RefreshSwitches();
    }

    public void OnClickPlayButton() => Leave(IngameScene.Name);

    public void OnClickCharacterButton()
    {
        if (!Engine.Scenes.IsRegistered(CharacterScene.Name)) return;
        Leave(CharacterScene.Name);
    }

    public void OnClickUpgradeButton() => Leave(UpgradeScene.Name);

    // The two views over this one: a view not built yet would leave the player looking at nothing.
    public void OnClickRewardButton() => ShowOver(ViewType.DAILY_REWARD_VIEW);

    public void OnClickLeaderboardButton() => ShowOver(ViewType.LEADERBOARD_VIEW);

    public void OnClickShareButton()
    {
        PlayButtonSound();
        ServicesManager.Instance?.shareManager?.NativeShare();
    }

    public void OnClickRateAppButton()
    {
        PlayButtonSound();
        ServicesManager.Instance?.shareManager?.OpenAppUrl();
    }

    /// <summary>Goes to <paramref name="scene"/>; from the press on nothing else here can be pressed, so two choices cannot race.</summary>
    private void Leave(string scene)
    {
        PlayButtonSound();
        mainCanvasGroup.Interactable = false;
        LoadScene(scene, LoadDelay);
    }

    private void ShowOver(ViewType type)
    {
        PlayButtonSound();
        var views = ViewManager.Instance;
        if (views?.View(type) == null) return;
        views.OnShowView(type);
    }
}
