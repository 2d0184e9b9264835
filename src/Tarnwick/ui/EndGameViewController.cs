using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The end of every level: completed or failed, the level to play next, the coin total and the coins of this run,
/// which reach the total only through the claim button (or twice as many after a rewarded video). From here the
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
    public const string IngameScene = "Ingame", CharacterScene = "Character", HomeScene = "Home";

    // Parts of the view, from its layout.
    internal CanvasGroup? mainCanvasGroup;
    internal CanvasGroup? collectedCoinsCanvasGroup;
    internal RectTransform? topPanelTrans;
    internal RectTransform? resultPanelTrans;
    internal RectTransform? mainButtonsPanelTrans;
    internal RectTransform? bottonPanelTrans;
    internal RectTransform? levelCompletedTextTrans;
    internal RectTransform? levelFailedTextTrans;
    internal RectTransform? nextLevelButtonTrans;
    internal RectTransform? replayLevelButtonTrans;
    internal RectTransform? doubleCoinButtonTrans;
    internal RectTransform? sunbrustImageTrans;
    internal Text? currentLevelText;
    internal Text? totalCoinsText;
    internal Text? collectedCoinsText;

    // The buttons that lead to scenes still to come: shown, but pressable only once their scene exists.
    internal Button? characterButton;
    internal Button? homeButton;

    public override void OnShow()
    {
        if (mainCanvasGroup != null) FadeInCanvasGroup(mainCanvasGroup, FadeTime, 0f);
        if (topPanelTrans != null) MoveRectTransform(topPanelTrans, topPanelTrans.AnchoredPosition, new Vector2(topPanelTrans.AnchoredPosition.X, 0f), SlideTime);
        if (resultPanelTrans != null) MoveRectTransform(resultPanelTrans, resultPanelTrans.AnchoredPosition, new Vector2(0f, resultPanelTrans.AnchoredPosition.Y), SlideTime);
        if (bottonPanelTrans != null) MoveRectTransform(bottonPanelTrans, bottonPanelTrans.AnchoredPosition, new Vector2(bottonPanelTrans.AnchoredPosition.X, 0f), SlideTime);
        if (mainButtonsPanelTrans != null) ScaleRectTransform(mainButtonsPanelTrans, Vector2.Zero, Vector2.One, SlideTime);
        StartRoutine(CRRotateSunbrustImage());

        bool completed = IngameManager.Instance is { IngameState: IngameState.Ingame_CompleteLevel };
        levelCompletedTextTrans?.SceneObject.SetActive(completed);
        levelFailedTextTrans?.SceneObject.SetActive(!completed);
        nextLevelButtonTrans?.SceneObject.SetActive(completed);
        replayLevelButtonTrans?.SceneObject.SetActive(!completed);

        var services = ServicesManager.Instance;
        var coins = services?.coinManager;
        if (coins != null && coins.CollectedCoins >= 1)
        {
            collectedCoinsCanvasGroup?.SceneObject.SetActive(true);
            if (collectedCoinsCanvasGroup != null) FadeInCanvasGroup(collectedCoinsCanvasGroup, CoinsFadeTime, CoinsFadeDelay);
            doubleCoinButtonTrans?.SceneObject.SetActive(services!.adManager != null && services.adManager.IsRewardedVideoAdReady());
            StartRoutine(CRRotateSunbrustImage());
        }
        else
        {
            collectedCoinsCanvasGroup?.SceneObject.SetActive(false);
        }

        if (currentLevelText != null)
            currentLevelText.Content = LevelPrefix + Settings.GetInt(PrefsKeys.PPK_SAVED_LEVEL, 1).ToString(CultureInfo.InvariantCulture);

        // Until their scenes exist these two stay greyed out.
        var scenes = Engine.Scenes;
        if (characterButton != null) characterButton.Interactable = scenes.IsRegistered(CharacterScene);
        if (homeButton != null) homeButton.Interactable = scenes.IsRegistered(HomeScene);
        ShowCoins();
    }

    public override void OnClose()
    {
        if (mainCanvasGroup != null) mainCanvasGroup.Alpha = 0f;
        if (collectedCoinsCanvasGroup != null) collectedCoinsCanvasGroup.Alpha = 0f;
        if (topPanelTrans != null) topPanelTrans.AnchoredPosition = new Vector2(topPanelTrans.AnchoredPosition.X, TopClosedY);
        if (resultPanelTrans != null) resultPanelTrans.AnchoredPosition = new Vector2(ResultClosedX, resultPanelTrans.AnchoredPosition.Y);
        if (bottonPanelTrans != null) bottonPanelTrans.AnchoredPosition = new Vector2(bottonPanelTrans.AnchoredPosition.X, BottomClosedY);
        if (mainButtonsPanelTrans != null) mainButtonsPanelTrans.Transform.LocalScale = Vector3.Zero;
        SceneObject.SetActive(false);
    }

    // The coin manager counts the two values up and down; the texts follow every frame.
    protected override void Update() => ShowCoins();

    private void ShowCoins()
    {
        var coins = ServicesManager.Instance?.coinManager;
        if (coins == null) return;
        totalCoinsText?.SetInteger(coins.TotalCoins);
        collectedCoinsText?.SetInteger(coins.CollectedCoins);
    }

    public void OnClickClaimButton()
    {
        PlayButtonSound();
        var coins = ServicesManager.Instance?.coinManager;
        coins?.IncreaseTotalCoins(coins.CollectedCoins, ClaimDelay);
        // Gone with the press: the coins can be claimed once.
        collectedCoinsCanvasGroup?.SceneObject.SetActive(false);
    }

    public void OnClickDoubleCoinButton()
    {
        PlayButtonSound();
        ServicesManager.Instance?.AdManager.ShowRewardedVideoAd();
        doubleCoinButtonTrans?.SceneObject.SetActive(false);
    }

    public void OnClickPlayButton()
    {
        PlayButtonSound();
        LoadScene(IngameScene, LoadDelay);
    }

    public void OnClickCharacterButton()
    {
        PlayButtonSound();
        LoadScene(CharacterScene, LoadDelay);
    }

    public void OnClickHomeButton()
    {
        PlayButtonSound();
        LoadScene(HomeScene, LoadDelay);
    }

    public void OnClickShareButton()
    {
        PlayButtonSound();
        // Nothing opens yet: the share panel comes with sharing.
    }

    private IEnumerator CRRotateSunbrustImage()
    {
        if (sunbrustImageTrans == null) yield break;
        var burst = sunbrustImageTrans.Transform;
        while (SceneObject.ActiveInHierarchy)
        {
            burst.Rotate(Vector3.UnitZ, SunburstSpeed * Time.DeltaTime);
            yield return null;
        }
    }
}
