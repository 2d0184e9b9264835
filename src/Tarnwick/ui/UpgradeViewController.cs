using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The upgrade scene's view: four rows (fire rate, fire power, fire distance, health), each with its level, a bar,
/// the price and a buy button; an affordable row glows and its arrow blinks. A purchase takes the price from the
/// wallet at once (the total's text rolls down), raises the level, turns that row off for
/// <see cref="CheckDelay"/> and refreshes the preview when it was rate or range. Every other row is recomputed
/// from the new total at once, so two quick purchases can never spend coins that are not there. A row at its
/// maximum shows MAX and sells nothing.
/// </summary>
public sealed class UpgradeViewController : BaseViewController
{
    private const float FadeTime = 0.75f;
    private const float SlideTime = 0.5f;

    /// <summary>Where the top panel rests while the view is closed (reference pixels).</summary>
    private const float TopClosedY = 200f;

    /// <summary>Seconds a bought row stays off: longer than the coin count-down the purchase starts.</summary>
    public const float CheckDelay = 0.2f;

    /// <summary>Seconds of each half of the arrow's blink (out, then back in).</summary>
    private const float BlinkHalfTime = 0.25f;

    /// <summary>Seconds after the close press before the scene change starts.</summary>
    private const float LoadDelay = 0.25f;

    private const string LevelPrefix = "Level: ";
    private const string MaxText = "MAX";

    // Parts of the view, from its layout; checked once when the view is built.
    internal CanvasGroup mainCanvasGroup = null!;
    internal RectTransform topPanelTrans = null!;
    internal Button upgradeFireRateButton = null!, upgradeFirePowerButton = null!, upgradeFireDistanceButton = null!, upgradePlayerHealthButton = null!;
    internal Image fireRateArrowImage = null!, firePowerArrowImage = null!, fireDistanceArrowImage = null!, playerHealthArrowImage = null!;
    internal Image fireRateSlider = null!, firePowerSlider = null!, fireDistanceSlider = null!, playerHealthSlider = null!;
    internal Text fireRateLevelText = null!, firePowerLevelText = null!, fireDistanceLevelText = null!, playerHealthLevelText = null!;
    internal Text fireRatePriceText = null!, firePowerPriceText = null!, fireDistancePriceText = null!, playerHealthPriceText = null!;
    internal Text totalCoinsText = null!;

    /// <summary>Each row's glow behind its card and the coin in its price, in row order; optional.</summary>
    internal Image?[] cardGlows = new Image?[RowCount];
    internal Image?[] priceCoins = new Image?[RowCount];

    internal UpgradeManager? upgradeManager;

    private const int RowCount = 4;
    private const int FireRate = 0, FirePower = 1, FireDistance = 2, PlayerHealth = 3;

    private readonly UpgradeRow[] rows =
    [
        new("fire_rate", DataManager.PriceToUpgradeFireRate, () => DataManager.FireRateLevel, () => DataManager.CurrentFireRate,
            DataManager.MaximumFireRate, DataManager.UpgradeFireRateLevel, refreshesPreview: true),
        new("fire_power", DataManager.PriceToUpgradeFirePower, () => DataManager.FirePowerLevel, () => DataManager.CurrentFirePower,
            DataManager.MaximumFirePower, DataManager.UpgradeFirePowerLevel, refreshesPreview: false),
        new("fire_distance", DataManager.PriceToUpgradeFireDistance, () => DataManager.FireDistanceLevel, () => DataManager.CurrentFireDistance,
            DataManager.MaximumFireDistance, DataManager.UpgradeFireDistanceLevel, refreshesPreview: true),
        new("health", DataManager.PriceToUpgradePlayerHealth, () => DataManager.PlayerHealthLevel, () => DataManager.CurrentHealthAmount,
            DataManager.MaximumHealthAmount, DataManager.UpgradePlayerHealthLevel, refreshesPreview: false),
    ];

    private readonly WaitSeconds checkWait = new(CheckDelay);

    internal override void CheckWiring()
    {
        Require(mainCanvasGroup);
        Require(topPanelTrans);
        Require(upgradeFireRateButton);
        Require(upgradeFirePowerButton);
        Require(upgradeFireDistanceButton);
        Require(upgradePlayerHealthButton);
        Require(fireRateArrowImage);
        Require(firePowerArrowImage);
        Require(fireDistanceArrowImage);
        Require(playerHealthArrowImage);
        Require(fireRateSlider);
        Require(firePowerSlider);
        Require(fireDistanceSlider);
        Require(playerHealthSlider);
        Require(fireRateLevelText);
        Require(firePowerLevelText);
        Require(fireDistanceLevelText);
        Require(playerHealthLevelText);
        Require(fireRatePriceText);
        Require(firePowerPriceText);
        Require(fireDistancePriceText);
        Require(playerHealthPriceText);
        Require(totalCoinsText);
    }

    // The rows take their parts once; a part missing fails the wiring check before any row is used.
    protected override void Awake()
    {
        Wire(FireRate, upgradeFireRateButton, fireRateArrowImage, fireRateSlider, fireRateLevelText, fireRatePriceText);
        Wire(FirePower, upgradeFirePowerButton, firePowerArrowImage, firePowerSlider, firePowerLevelText, firePowerPriceText);
        Wire(FireDistance, upgradeFireDistanceButton, fireDistanceArrowImage, fireDistanceSlider, fireDistanceLevelText, fireDistancePriceText);
        Wire(PlayerHealth, upgradePlayerHealthButton, playerHealthArrowImage, playerHealthSlider, playerHealthLevelText, playerHealthPriceText);
    }

    private void Wire(int index, Button button, Image arrow, Image bar, Text level, Text price)
    {
        var row = rows[index];
        row.Button = button;
        row.Arrow = arrow;
        row.Bar = bar;
        row.LevelText = level;
        row.PriceText = price;
        row.Glow = index < cardGlows.Length ? cardGlows[index] : null;
        row.PriceCoin = index < priceCoins.Length ? priceCoins[index] : null;
    }

    public override void OnShow()
    {
        upgradeManager = Engine.FindBehaviour<UpgradeManager>();
        mainCanvasGroup.Interactable = true;
        FadeInCanvasGroup(mainCanvasGroup, FadeTime, 0f);
        MoveRectTransform(topPanelTrans, topPanelTrans.AnchoredPosition, new Vector2(topPanelTrans.AnchoredPosition.X, 0f), SlideTime);
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i].Cooling = false;
            ShowLevel(rows[i]);
        }
        UpdateRows();
        RefreshCoins();
    }

    public override void OnClose()
    {
        mainCanvasGroup.Alpha = 0f;
        topPanelTrans.AnchoredPosition = new Vector2(topPanelTrans.AnchoredPosition.X, TopClosedY);
        // All four: an arrow left on would not start its blink at the next show.
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i].Arrow?.SceneObject.SetActive(false);
            rows[i].Glow?.SceneObject.SetActive(false);
        }
        SceneObject.SetActive(false);
    }

    protected override void Update() => RefreshCoins();

    private void RefreshCoins()
    {
        var coins = ServicesManager.Instance?.coinManager;
        if (coins != null) totalCoinsText.SetInteger(coins.DisplayedTotalCoins);
    }

    private static int TotalCoins => ServicesManager.Instance?.coinManager?.TotalCoins ?? 0;

    /// <summary>Level, bar and price as saved now; at the maximum the price reads MAX.</summary>
    private static void ShowLevel(UpgradeRow row)
    {
        row.LevelText.Content = LevelPrefix + row.Level.ToString(CultureInfo.InvariantCulture);
        row.Bar.FillAmount = row.Fill;
        bool maxed = row.IsMaxed;
        row.PriceText.Content = maxed ? MaxText : NumberTexts.Of(row.Price);
        row.PriceCoin?.SceneObject.SetActive(!maxed);
    }

    /// <summary>Every row not in its wait after a purchase: buyable from the total now, or off.</summary>
    private void UpdateRows()
    {
        int total = TotalCoins;
        for (int i = 0; i < rows.Length; i++)
        {
            if (!rows[i].Cooling) SetBuyable(rows[i], !rows[i].IsMaxed && total >= rows[i].Price);
        }
    }

    /// <summary>An arrow coming on starts its blink; one going off ends it (the blink sees its arrow go).</summary>
    private void SetBuyable(UpgradeRow row, bool buyable)
    {
        row.Button.Interactable = buyable;
        row.Glow?.SceneObject.SetActive(buyable);
        var arrow = row.Arrow.SceneObject;
        if (!buyable)
        {
            arrow.SetActive(false);
            return;
        }
        if (arrow.ActiveSelf) return;
        arrow.SetActive(true);
        StartRoutine(CRFadeImage(row.Arrow));
    }

    public void OnClickUpgradeFireRateButton() => Buy(rows[FireRate]);

    public void OnClickUpgradeFirePowerButton() => Buy(rows[FirePower]);

    public void OnClickUpgradeFireDistanceButton() => Buy(rows[FireDistance]);

    public void OnClickUpgradePlayerHealth() => Buy(rows[PlayerHealth]);

    /// <summary>
    /// The price goes at once and the level rises; a row at its maximum, or one the total does not cover (a second
    /// purchase in the same frame), takes nothing.
    /// </summary>
    private void Buy(UpgradeRow row)
    {
        PlayButtonSound();
        var coins = ServicesManager.Instance?.coinManager;
        if (coins == null || row.Cooling || row.IsMaxed || coins.TotalCoins < row.Price) return;

        coins.RemoveTotalCoins(row.Price, 0f);
        row.Upgrade();
        ShowLevel(row);
        if (row.RefreshesPreview) upgradeManager?.UpdateParameters();
        GameEvents.Emit("purchase", "upgrade", row.Kind, "level", row.Level, "price", row.Price);

        row.Cooling = true;
        SetBuyable(row, false);
        UpdateRows();
        StartRoutine(CRCheckAndDisableClick(row));
    }

    /// <summary>The bought row's wait, then every row from the total as it is by then.</summary>
    private IEnumerator CRCheckAndDisableClick(UpgradeRow row)
    {
        yield return checkWait;
        row.Cooling = false;
        UpdateRows();
    }

    /// <summary>The arrow's blink: its alpha out and back in, linearly, until the arrow goes off.</summary>
    private IEnumerator CRFadeImage(Image targetImage)
    {
        var color = Shown(targetImage);
        var start = color.WithAlpha(1f);
        var end = color.WithAlpha(0f);
        Show(targetImage, start);
        while (true)
        {
            for (int half = 0; half < 2; half++)
            {
                var from = half == 0 ? start : end;
                var to = half == 0 ? end : start;
                float t = 0f;
                while (t < BlinkHalfTime)
                {
                    t += Time.DeltaTime;
                    Show(targetImage, Color.Lerp(from, to, MathEx.Clamp01(t / BlinkHalfTime)));
                    yield return null;
                    if (!targetImage.SceneObject.ActiveSelf) yield break;
                }
            }
        }
    }

    // A bare icon (a clear image) shows its icon's colour; any other image its own.
    private static Color Shown(Image image) => image.Icon != null && image.Color.A <= 0f ? image.IconColor : image.Color;

    private static void Show(Image image, Color color)
    {
        if (image.Icon != null && image.Color.A <= 0f) image.IconColor = color;
        else image.Color = color;
    }

    public void OnClickCloseButton()
    {
        PlayButtonSound();
        // From the press on nothing here can be bought: the scene is going.
        mainCanvasGroup.Interactable = false;
        LoadScene(HomeScene.Name, LoadDelay);
    }

    /// <summary>The row's parts and state, in the order fire rate, fire power, fire distance, health (for tests and tools).</summary>
    internal IReadOnlyList<UpgradeRow> Rows => rows;
}
