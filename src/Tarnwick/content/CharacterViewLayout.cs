/*
 * Assembles the character view's object tree in code and wires it to its controller. Build creates
 * the root, the canvas group and the controller first, then passes the controller to the panel
 * methods, which store in its fields the parts it works with and bind the buttons' clicks to its
 * methods. That order matters, since a panel can't be built without the controller instance. No
 * view state is kept here: what changes while the view is open belongs to the controller.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The character view over the row: at the top the close button, the title and the coin total (sliding down); at
/// the bottom a card with the name of the character in front between two arrows that step the row, its place in
/// the row and either its price with UNLOCK or SELECT / SELECTED (sliding up). Enter presses the button on the
/// card, Escape closes. No scrim: the row is the picture.
/// </summary>
internal static class CharacterViewLayout
{
    public const string Name = "CharacterView";
    public const string CloseButtonName = "CloseButton", UnlockButtonName = "UnlockButton", SelectButtonName = "SelectButton";
    public const string PreviousButtonName = "PreviousButton", NextButtonName = "NextButton";
    public const string TotalCoinsTextName = "TotalCoinsText", PriceTextName = "PriceText", NameTextName = "CharacterName";
    public const string CountTextName = "CharacterCount", ShortOfCoinsTextName = "ShortOfCoins";

    /// <summary>The light pill of the price on the white card.</summary>
    private static readonly Color PricePill = Color.Hex("#F2EFE9");

    /// <summary>
    /// Build is handed over as a delegate, not called here, so initialising this class creates no
    /// scene objects.
    /// </summary>
    public static readonly Template Template = new(Name, Build);

    internal static SceneObject Build()
    {
        var root = UiStyle.ViewRoot(Name);
        var group = root.SceneObject.AddBehaviour<CanvasGroup>();
        // Both looks of the select button are given here as matching sets of face, edge and icon.
        // BottomPanel builds the button in the first set, so a change to either blue or to the
        // play icon has to be made in both places.
        var view = root.SceneObject.AddBehaviour(new CharacterViewController
        {
            viewType = ViewType.CHARACTER_VIEW,
            canvasGroup = group,
            selectColor = UiStyle.Blue,
            selectEdgeColor = UiStyle.BlueEdge,
            selectedColor = UiStyle.Green,
            selectedEdgeColor = UiStyle.GreenEdge,
            selectIcon = Icons.Play,
            selectedIcon = Icons.Check,
        });
        var t = root.Transform;
        TopPanel(view, t);
        BottomPanel(view, t);
        return root.SceneObject;
    }

    private static void TopPanel(CharacterViewController view, Transform t)
    {
        // Offsets grow upwards and the pivot is the top edge, so at +150 the panel spans from 150
        // above the parent's top to 90 below it. This is the raised position; the controller gets
        // the rect to move it.
        var top = UIBuild.Rect("TopPanel", t, UIAnchor.Top, new Vector2(1080, 240), new Vector2(0, 150), pivot: UIAnchor.Top);
        view.topPanelTrans = top;
        var p = top.Transform;

        var close = UIBuild.IconButton(CloseButtonName, p, UIAnchor.Left, 120f, new Vector2(100, 0), UiStyle.PanelColor, Icons.Close, UiStyle.Red,
            view.OnClickCloseButton);
        // No key is read in this class: the role is what marks the button as the one for
        // cancelling.
        close.Role = ButtonRole.Cancel;
        var closeImage = close.SceneObject.GetBehaviour<Image>()!;
        closeImage.Shadow = true;
        closeImage.IconScale = 0.42f;

        // Shifted 30 left to clear the coin pill: across the 1080 panel the title's box covers 300
        // to 720 and the pill 740 to 1040. Centred, it would reach 750 and overlap.
        UiStyle.Label("Title", p, UIAnchor.Center, new Vector2(420, 120), new Vector2(-30, 0), "RUNNERS", 84f);

        var coins = UIBuild.Image("TotalCoins", p, UIAnchor.Right, new Vector2(300, 104), new Vector2(-40, 0), UiStyle.HudPill,
            ImageShape.RoundedRectangle, pivot: UIAnchor.Right);
        // Half the pill's height of 104, which makes its ends full half circles.
        coins.CornerRadius = 52f;
        UIBuild.Icon("CoinIcon", coins.Transform, UIAnchor.Left, new Vector2(76, 76), new Vector2(54, 0), Icons.Coin, Palette.Coin, Palette.CoinRim);
        view.totalCoinsText = UiStyle.Label(TotalCoinsTextName, coins.Transform, UIAnchor.Left, new Vector2(180, 100), new Vector2(104, 0), "0",
            UiStyle.HudValueSize + 4f, TextAlignment.MiddleLeft, pivot: UIAnchor.Left);
    }

    /// <summary>Arrows either side of the name on the card, stepping the row.</summary>
    private static void Arrows(CharacterViewController view, Transform card)
    {
        view.previousButton = Arrow(PreviousButtonName, card, -1, Icons.ArrowLeft, view.OnClickPreviousButton);
        view.nextButton = Arrow(NextButtonName, card, 1, Icons.ArrowRight, view.OnClickNextButton);
    }

    private static Button Arrow(string name, Transform card, int side, VectorIcon icon, Action onClick)
    {
        // The side is -1 or 1 and mirrors the arrow about the card's middle: 360 out with a width
        // of 110 reaches 415, inside the card's half width of 450.
        var b = UIBuild.IconButton(name, card, UIAnchor.Top, 110f, new Vector2(side * 360, -110), UiStyle.Blue, icon, Color.White, onClick);
        var img = b.SceneObject.GetBehaviour<Image>()!;
        img.BottomEdge = 8f;
        img.BottomEdgeColor = UiStyle.BlueEdge;
        img.IconScale = 0.5f;
        return b;
    }

    private static void BottomPanel(CharacterViewController view, Transform t)
    {
        // Lowered by 500 of its 600 height, the panel starts mostly below the parent's bottom
        // edge, the mirror of the top panel's raised start.
        var bottom = UIBuild.Rect("BottomPanel", t, UIAnchor.Bottom, new Vector2(1080, 600), new Vector2(0, -500), pivot: UIAnchor.Bottom);
        view.bottomPanelTrans = bottom;
        var card = UiStyle.Panel("Card", bottom.Transform, UIAnchor.Bottom, new Vector2(900, 500), new Vector2(0, 290));
        var c = card.Transform;

        view.characterNameText = UiStyle.InkLabel(NameTextName, c, UIAnchor.Top, new Vector2(800, 110), new Vector2(0, -78), "", 92f);
        view.characterCountText = UiStyle.InkLabel(CountTextName, c, UIAnchor.Top, new Vector2(400, 56), new Vector2(0, -150), "", 40f);
        view.characterCountText.Color = UiStyle.InkSoft;
        Arrows(view, c);

        // The price: a coin and the amount on a light pill, with what is missing under it when the total falls short.
        var price = UIBuild.Image("Price", c, UIAnchor.Center, new Vector2(300, 92), new Vector2(0, 12), PricePill, ImageShape.RoundedRectangle);
        price.CornerRadius = 46f;
        view.priceTrans = price.RectTransform!;
        var priceRow = UiStyle.IconRow("PriceRow", price.Transform, UIAnchor.Center, Vector2.Zero, 92f, 14f);
        UIBuild.Icon("PriceCoin", priceRow, UIAnchor.Center, new Vector2(64, 64), Vector2.Zero, Icons.Coin, Palette.Coin, Palette.CoinRim);
        view.charPriceText = UiStyle.FittedLabel(PriceTextName, priceRow, new Vector2(200, 80), "0", 60f, outlined: false);
        // A child of the card, not of the price pill, so hiding the pill through priceTrans leaves
        // this line showing; each needs its own switch.
        view.shortOfCoinsText = UiStyle.InkLabel(ShortOfCoinsTextName, c, UIAnchor.Center, new Vector2(700, 50), new Vector2(0, -56), "", 36f);
        view.shortOfCoinsText.Color = UiStyle.RedEdge;

        var unlock = UiStyle.ActionButton(UnlockButtonName, c, UIAnchor.Bottom, new Vector2(600, 160), new Vector2(0, 110),
            UiStyle.Green, UiStyle.GreenEdge, "UNLOCK", Icons.Lock, view.OnClickUnlockButton, 64f);
        // Unlock and select overlap on the card and both carry the main role, so they are
        // alternatives: only one should be active at a time.
        unlock.Role = ButtonRole.Main;
        view.unlockButton = unlock;

        var select = UiStyle.ActionButton(SelectButtonName, c, UIAnchor.Bottom, new Vector2(600, 160), new Vector2(0, 150),
            UiStyle.Blue, UiStyle.BlueEdge, CharacterViewController.SelectLabel, Icons.Play, view.OnClickSelectButton, 64f);
        select.Role = ButtonRole.Main;
        view.selectButton = select;
        view.selectButtonImage = select.SceneObject.GetBehaviour<Image>()!;
        // Found by name: the action button must name its children after itself plus "Label" and
        // "Icon". If that naming changes, the lookup yields null and building the view throws.
        view.selectButtonText = select.Transform.FindDeep(SelectButtonName + "Label")!.SceneObject.GetBehaviour<Text>()!;
        view.selectButtonIcon = select.Transform.FindDeep(SelectButtonName + "Icon")!.SceneObject.GetBehaviour<Image>()!;
    }
}
