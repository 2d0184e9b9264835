using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The end of every level: completed or failed, the level to play next, the coin total and the coins of this run,
/// banked by the claim button (or twice as many after a rewarded video first). Leaving the view without claiming,
/// or closing the app on it, banks them too (without the doubling): the run's coins are never lost. From here the
/// player plays on, goes to the character scene or home, or shares. A sunburst turns behind the result, twice as
/// fast while there are coins to claim.
/// </summary>
public sealed class EndGameViewController : BaseViewController
{
    private const float FadeTime = 0.75f;
    private const float SlideTime = 0.5f;
    private const float CoinsFadeTime = 0.5f, CoinsFadeDelay = 0.75f;

    /// <summary>Seconds after a button press before the scene change starts.</summary>
    private const float LoadDelay = 0.25f;

    /// <summary>Seconds the claimed coins wait before they roll into the total.</summary>
    private const float ClaimDelay = 0.25f;

    /// <summary>Degrees a second one turning routine adds to the sunburst.</summary>
    private const float SunburstSpeed = 75f;

    /// <summary>Where the panels rest while closed (reference pixels).</summary>
    private const float TopClosedY = 300f, ResultClosedX = -1100f, BottomClosedY = -500f;

    private const string LevelPrefix = "Level: ";

    /// <summary>Scenes the buttons go to.</summary>
    public const string IngameScene = Tarnwick.IngameScene.Name, CharacterScene = Tarnwick.CharacterScene.Name, HomeScene = Tarnwick.HomeScene.Name;

    // Parts of the view, from its layout; checked once when the view is built.
    internal CanvasGroup mainCanvasGroup = null!;
    internal CanvasGroup collectedCoinsCanvasGroup = null!;
    internal RectTransform topPanelTrans = null!;
    internal RectTransform resultPanelTrans = null!;
    internal RectTransform mainButtonsPanelTrans = null!;
    internal RectTransform bottonPanelTrans = null!;
    internal RectTransform levelCompletedTextTrans = null!;
    internal RectTransform levelFailedTextTrans = null!;
    internal RectTransform nextLevelButtonTrans = null!;
    internal RectTransform replayLevelButtonTrans = null!;
    internal RectTransform doubleCoinButtonTrans = null!;
    internal RectTransform sunbrustImageTrans = null!;
    internal Text currentLevelText = null!;
    internal Text totalCoinsText = null!;
    internal Text collectedCoinsText = null!;

    // The buttons that lead to scenes still to come: shown, but pressable only once their scene exists.
    internal Button characterButton = null!;
    internal Button homeButton = null!;

    // Shown where the host can show the replay of the run.
    internal Button watchReplayButton = null!;

    // From its show to its close: leaving in any way in between banks the run's coins.
    private bool showing;

    internal override void CheckWiring()
    {
        Require(mainCanvasGroup);
        Require(collectedCoinsCanvasGroup);
        Require(topPanelTrans);
        Require(resultPanelTrans);
        Require(mainButtonsPanelTrans);
        Require(bottonPanelTrans);
        Require(levelCompletedTextTrans);
        Require(levelFailedTextTrans);
        Require(nextLevelButtonTrans);
        Require(replayLevelButtonTrans);
        Require(doubleCoinButtonTrans);
        Require(sunbrustImageTrans);
        Require(currentLevelText);
        Require(totalCoinsText);
        Require(collectedCoinsText);
        Require(characterButton);
        Require(homeButton);
        Require(watchReplayButton);
    }

    public override void OnShow()
    {
        showing = true;
        FadeInCanvasGroup(mainCanvasGroup, FadeTime, 0f);
        MoveRectTransform(topPanelTrans, topPanelTrans.AnchoredPosition, new Vector2(topPanelTrans.AnchoredPosition.X, 0f), SlideTime);
        MoveRectTransform(resultPanelTrans, resultPanelTrans.AnchoredPosition, new Vector2(0f, resultPanelTrans.AnchoredPosition.Y), SlideTime);
        MoveRectTransform(bottonPanelTrans, bottonPanelTrans.AnchoredPosition, new Vector2(bottonPanelTrans.AnchoredPosition.X, 0f), SlideTime);
        ScaleRectTransform(mainButtonsPanelTrans, Vector2.Zero, Vector2.One, SlideTime);
        StartRoutine(CRRotateSunbrustImage());

        bool completed = IngameManager.Instance is { IngameState: IngameState.Ingame_CompleteLevel };
        levelCompletedTextTrans.SceneObject.SetActive(completed);
        levelFailedTextTrans.SceneObject.SetActive(!completed);
        nextLevelButtonTrans.SceneObject.SetActive(completed);
        replayLevelButtonTrans.SceneObject.SetActive(!completed);

        var services = ServicesManager.Instance;
        var coins = services?.coinManager;
        // Coins banked already (the view shown again) are not offered twice.
        if (coins != null && coins.UnclaimedCollectedCoins >= 1)
        {
            collectedCoinsCanvasGroup.SceneObject.SetActive(true);
            FadeInCanvasGroup(collectedCoinsCanvasGroup, CoinsFadeTime, CoinsFadeDelay);
            doubleCoinButtonTrans.SceneObject.SetActive(services!.adManager != null && services.adManager.IsRewardedVideoAdReady());
            StartRoutine(CRRotateSunbrustImage());
        }
        else
        {
            collectedCoinsCanvasGroup.SceneObject.SetActive(false);
        }

        currentLevelText.Content = LevelPrefix + DataManager.SavedLevel.ToString(CultureInfo.InvariantCulture);

        // Until their scenes exist these two stay greyed out.
        var scenes = Engine.Scenes;
        characterButton.Interactable = scenes.IsRegistered(CharacterScene);
        homeButton.Interactable = scenes.IsRegistered(HomeScene);
        watchReplayButton.SceneObject.SetActive(GameSetup.Options?.CanWatchReplays == true && RunRecorder.Instance != null);
        Refresh();
    }

    public override void OnClose()
    {
        // However the view goes (a button, a scene change, anything later), the run's coins are not left behind.
        if (showing) BankUnclaimedCoins();
        showing = false;
        mainCanvasGroup.Alpha = 0f;
        mainCanvasGroup.Interactable = true;
        collectedCoinsCanvasGroup.Alpha = 0f;
        topPanelTrans.AnchoredPosition = new Vector2(topPanelTrans.AnchoredPosition.X, TopClosedY);
        resultPanelTrans.AnchoredPosition = new Vector2(ResultClosedX, resultPanelTrans.AnchoredPosition.Y);
        bottonPanelTrans.AnchoredPosition = new Vector2(bottonPanelTrans.AnchoredPosition.X, BottomClosedY);
        mainButtonsPanelTrans.Transform.LocalScale = Vector3.Zero;
        SceneObject.SetActive(false);
    }

    // The app closing with the view up banks the coins as leaving it would.
    protected override void OnApplicationQuit()
    {
        if (showing) BankUnclaimedCoins();
    }

    // The coin manager rolls the two values; the texts follow every frame.
    protected override void Update() => Refresh();

    private void Refresh()
    {
        var services = ServicesManager.Instance;
        var coins = services?.coinManager;
        if (coins != null)
        {
            totalCoinsText.SetInteger(coins.DisplayedTotalCoins);
            collectedCoinsText.SetInteger(coins.DisplayedCollectedCoins);
        }
        // While the video the player asked for opens or plays, nothing here can be pressed: a claim or a scene
        // change must not race the doubling it would pay.
        mainCanvasGroup.Interactable = services?.adManager is not { IsRewardedVideoPending: true };
    }

    /// <summary>Banks the run's coins not banked yet, as the claim does (without the doubling).</summary>
    private void BankUnclaimedCoins() => ServicesManager.Instance?.coinManager?.ClaimCollectedCoins(ClaimDelay);

    public void OnClickClaimButton()
    {
        PlayButtonSound();
        BankUnclaimedCoins();
        // Gone with the press: the coins can be claimed once.
        collectedCoinsCanvasGroup.SceneObject.SetActive(false);
    }

    public void OnClickDoubleCoinButton()
    {
        PlayButtonSound();
        ServicesManager.Instance?.AdManager.ShowRewardedVideoAd();
        doubleCoinButtonTrans.SceneObject.SetActive(false);
    }

    // Leaving banks what was not claimed, at the press: the coins are the player's whatever comes next.
    public void OnClickPlayButton()
    {
        PlayButtonSound();
        BankUnclaimedCoins();
        LoadScene(IngameScene, LoadDelay);
    }

    public void OnClickCharacterButton()
    {
        PlayButtonSound();
        BankUnclaimedCoins();
        LoadScene(CharacterScene, LoadDelay);
    }

    public void OnClickHomeButton()
    {
        PlayButtonSound();
        BankUnclaimedCoins();
        LoadScene(HomeScene, LoadDelay);
    }

    // The view stays as it is, coins unclaimed included: the replay is watched over it and ends back here.
    public void OnClickWatchReplayButton()
    {
        PlayButtonSound();
        RunRecorder.Instance?.RequestWatch();
    }

    public void OnClickShareButton()
    {
        PlayButtonSound();
        ServicesManager.Instance?.shareManager?.NativeShare();
    }

    private IEnumerator CRRotateSunbrustImage()
    {
        var burst = sunbrustImageTrans.Transform;
        while (SceneObject.ActiveInHierarchy)
        {
            burst.Rotate(Vector3.UnitZ, SunburstSpeed * Time.DeltaTime);
            yield return null;
        }
    }
}
