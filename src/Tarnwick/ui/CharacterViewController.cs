using System.Globalization;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The character scene's view, over the row of characters: the coin total, the name of the character in front
/// and either its price with the unlock button (pressable only when the total covers the price) or the select
/// button, which reads SELECTED with a check for the one already chosen. Select saves the choice and goes home;
/// close goes home and leaves the choice as it was. Arrows at the sides step the row.
/// </summary>
public sealed class CharacterViewController : BaseViewController
{
    private const float FadeTime = 0.75f;
    private const float SlideTime = 0.5f;

    /// <summary>Where the panels rest while closed (reference pixels).</summary>
    private const float TopClosedY = 150f, BottomClosedY = -500f;

    /// <summary>Seconds after a press before the scene change starts.</summary>
    private const float LoadDelay = 0.25f;

    /// <summary>Where select and close lead.</summary>
    public const string HomeScene = "Home";

    public const string SelectLabel = "SELECT", SelectedLabel = "SELECTED";

    // Parts of the view, from its layout; checked once when the view is built.
    internal CanvasGroup canvasGroup = null!;
    internal RectTransform topPanelTrans = null!;
    internal RectTransform bottomPanelTrans = null!;
    internal Button selectButton = null!;
    internal Button unlockButton = null!;
    internal Text totalCoinsText = null!;
    internal Text charPriceText = null!;
    internal Text characterNameText = null!;
    internal Text characterCountText = null!;
    internal Text selectButtonText = null!;
    internal Image selectButtonImage = null!;
    internal Image selectButtonIcon = null!;
    internal RectTransform priceTrans = null!;
    internal Text shortOfCoinsText = null!;
    internal Button previousButton = null!;
    internal Button nextButton = null!;

    // The select button's two faces: choose this one, or the one chosen already.
    internal Color selectColor, selectEdgeColor, selectedColor, selectedEdgeColor;
    internal VectorIcon? selectIcon, selectedIcon;

    internal CharacterInforController? currentCharacterInforController;

    /// <summary>The character the view describes, or null when there is none.</summary>
    public CharacterInforController? CurrentCharacter => currentCharacterInforController;

    internal override void CheckWiring()
    {
        Require(canvasGroup);
        Require(topPanelTrans);
        Require(bottomPanelTrans);
        Require(selectButton);
        Require(unlockButton);
        Require(totalCoinsText);
        Require(charPriceText);
        Require(characterNameText);
        Require(characterCountText);
        Require(selectButtonText);
        Require(selectButtonImage);
        Require(selectButtonIcon);
        Require(priceTrans);
        Require(shortOfCoinsText);
        Require(previousButton);
        Require(nextButton);
        Require(selectIcon);
        Require(selectedIcon);
    }

    public override void OnShow()
    {
        canvasGroup.Interactable = true;
        FadeInCanvasGroup(canvasGroup, FadeTime, 0f);
        MoveRectTransform(topPanelTrans, topPanelTrans.AnchoredPosition, new Vector2(topPanelTrans.AnchoredPosition.X, 0f), SlideTime);
        MoveRectTransform(bottomPanelTrans, bottomPanelTrans.AnchoredPosition, new Vector2(bottomPanelTrans.AnchoredPosition.X, 0f), SlideTime);
        // The scene's manager reports its character once it has built the row; shown again, the view asks.
        UpdateCharacterInfor(CharacterManager.Instance?.Current);
        Refresh();
    }

    public override void OnClose()
    {
        canvasGroup.Alpha = 0f;
        canvasGroup.Interactable = true;
        topPanelTrans.AnchoredPosition = new Vector2(topPanelTrans.AnchoredPosition.X, TopClosedY);
        bottomPanelTrans.AnchoredPosition = new Vector2(bottomPanelTrans.AnchoredPosition.X, BottomClosedY);
        currentCharacterInforController = null;
        SceneObject.SetActive(false);
    }

    // The coin manager rolls the total; the text follows every frame (rebuilt only when the number changes).
    protected override void Update() => Refresh();

    private void Refresh()
    {
        var coins = ServicesManager.Instance?.coinManager;
        if (coins != null) totalCoinsText.SetInteger(coins.DisplayedTotalCoins);
    }

    /// <summary>
    /// Describes <paramref name="characterInfor"/>: owned, the select button (SELECTED for the saved choice);
    /// locked, its price and the unlock button, pressable exactly when the coin total covers the price. Null
    /// describes nothing and offers neither button.
    /// </summary>
    public void UpdateCharacterInfor(CharacterInforController? characterInfor)
    {
        currentCharacterInforController = characterInfor;
        var container = ServicesManager.Instance?.characterContainer;
        int count = container?.CharacterInforControllers.Count ?? 0;
        if (characterInfor == null)
        {
            selectButton.SceneObject.SetActive(false);
            unlockButton.SceneObject.SetActive(false);
            priceTrans.SceneObject.SetActive(false);
            shortOfCoinsText.SceneObject.SetActive(false);
            characterNameText.Content = "";
            characterCountText.Content = "";
            previousButton.Interactable = nextButton.Interactable = false;
            return;
        }

        int index = characterInfor.SequenceNumber;
        characterNameText.Content = characterInfor.DisplayName;
        characterCountText.Content = string.Create(CultureInfo.InvariantCulture, $"{index + 1} / {count}");
        previousButton.Interactable = index > 0;
        nextButton.Interactable = index < count - 1;

        if (characterInfor.IsUnlocked)
        {
            unlockButton.SceneObject.SetActive(false);
            priceTrans.SceneObject.SetActive(false);
            shortOfCoinsText.SceneObject.SetActive(false);
            selectButton.SceneObject.SetActive(true);
            bool chosen = container != null && container.ClampedSelectedIndex == index;
            selectButtonText.Content = chosen ? SelectedLabel : SelectLabel;
            selectButtonImage.Color = chosen ? selectedColor : selectColor;
            selectButtonImage.BottomEdgeColor = chosen ? selectedEdgeColor : selectEdgeColor;
            selectButtonIcon.Icon = chosen ? selectedIcon : selectIcon;
            return;
        }

        selectButton.SceneObject.SetActive(false);
        unlockButton.SceneObject.SetActive(true);
        priceTrans.SceneObject.SetActive(true);
        charPriceText.SetInteger(characterInfor.CharacterPrice);
        int total = ServicesManager.Instance?.coinManager?.TotalCoins ?? 0;
        bool affordable = total >= characterInfor.CharacterPrice;
        unlockButton.Interactable = affordable;
        shortOfCoinsText.SceneObject.SetActive(!affordable);
        if (!affordable)
            shortOfCoinsText.Content = string.Create(CultureInfo.InvariantCulture, $"{(long)characterInfor.CharacterPrice - total} more coins needed");
    }

    public void OnClickUnlockButton()
    {
        // No button sound: the unlock has its own.
        var character = currentCharacterInforController;
        if (character == null) return;
        character.Unlock();
        UpdateCharacterInfor(character);
    }

    public void OnClickSelectButton()
    {
        PlayButtonSound();
        var character = currentCharacterInforController;
        if (character == null || !character.IsUnlocked) return;
        ServicesManager.Instance?.characterContainer?.SetSelectedCharacterIndex(character.SequenceNumber);
        Leave();
    }

    public void OnClickCloseButton()
    {
        PlayButtonSound();
        Leave();
    }

    public void OnClickPreviousButton()
    {
        PlayButtonSound();
        CharacterManager.Instance?.Step(-1);
    }

    public void OnClickNextButton()
    {
        PlayButtonSound();
        CharacterManager.Instance?.Step(1);
    }

    /// <summary>Home through the loading scene; nothing here can be pressed again on the way out.</summary>
    private void Leave()
    {
        canvasGroup.Interactable = false;
        LoadScene(HomeScene, LoadDelay);
    }
}
