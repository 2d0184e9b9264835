using System.Globalization;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The HUD of a run: level, health, fire rate and the magnet and shield timers with their draining bars, and the
/// coins of the run. It has no buttons. The player pushes every value but the coins, also while the view is
/// closed (the texts then show the latest values the next time it opens); the coin counter reads the wallet's
/// run count each frame and rolls to it, its coin popping as coins come in. A coin collected while the view shows
/// flies from where it was to the counter, which counts it when it lands (the wallet has it from the start: only
/// the display waits). A revive's "GET READY" shows here for the beat before the run goes on.
/// </summary>
public sealed class IngameViewController : BaseViewController
{
    /// <summary>Where the left panel rests while shown and while closed (y, reference pixels from the top).</summary>
    private const float LeftPanelShownY = -10f, LeftPanelClosedY = 150f;

    /// <summary>Seconds the left panel takes to slide in.</summary>
    private const float SlideTime = 0.5f;

    private const string LevelPrefix = "Level: ";

    /// <summary>Seconds the coin counter takes to roll to a new count, and its coin's pop.</summary>
    private const float CoinRollTime = 0.3f, CoinPopTime = 0.25f;

    /// <summary>How big the coin grows at the start of its pop.</summary>
    private const float CoinPopScale = 1.35f;

    /// <summary>Seconds a collected coin takes to fly to the counter, and its size at the start and at the end.</summary>
    public const float CoinFlightTime = 0.55f;
    private const float FlightStartScale = 1.2f, FlightEndScale = 0.85f;

    /// <summary>Seconds the "GET READY" takes to pop in, and to fade once its beat is over.</summary>
    private const float GetReadyPopTime = 0.25f, GetReadyFadeTime = 0.35f;

    // Parts of the view, from its layout; checked once when the view is built.
    internal RectTransform lelfPanelTrans = null!;
    internal RectTransform magnetModePanelTrans = null!;
    internal RectTransform shieldModePanelTrans = null!;
    internal Image magnetModeSlider = null!;
    internal Image shieldModeSlider = null!;
    internal Text levelText = null!;
    internal Text fireRateText = null!;
    internal Text healthText = null!;
    internal Text coinsText = null!;
    internal RectTransform coinIconTrans = null!;
    internal RectTransform[] flyingCoins = [];
    internal RectTransform getReadyTrans = null!;
    internal CanvasGroup getReadyGroup = null!;

    // Every text a run can show, made before play, so a booster or a hit in steady play builds no string.
    private readonly string[] fireRateTexts = MakeFireRateTexts();
    private string[] healthTexts = [];
    private int healthTextsTotal = -1;

    // The coin counter: what it shows, the roll under way and the coin's pop. -1: take the count as it is.
    private int coinsShown = -1;
    private int rollFrom, rollTo;
    private float rollTime = CoinRollTime, popTime = CoinPopTime;
    private IngameManager? countedSession;

    // The coins on their way to the counter: where each set off (canvas pixels) and for how long it has flown.
    private Vector2[] flightFrom = [];
    private float[] flightAge = [];
    private int inFlight;

    // The revive's beat: its age and how long it holds before it fades.
    private float getReadyAge, getReadyHold;

    /// <summary>The number the coin counter shows now.</summary>
    public int ShownCoins => coinsShown;

    /// <summary>Coins flying to the counter now, not counted on it yet.</summary>
    public int CoinsInFlight => inFlight;

    /// <summary>Where the coins fly to: the middle of the counter's coin, in canvas pixels from the bottom left.</summary>
    public Vector2 CounterPoint => coinIconTrans.Rect.Center;

    internal override void CheckWiring()
    {
        Require(lelfPanelTrans);
        Require(magnetModePanelTrans);
        Require(shieldModePanelTrans);
        Require(magnetModeSlider);
        Require(shieldModeSlider);
        Require(levelText);
        Require(fireRateText);
        Require(healthText);
        Require(coinsText);
        Require(coinIconTrans);
        Require(getReadyTrans);
        Require(getReadyGroup);
        if (flyingCoins.Length == 0) throw new InvalidOperationException($"{SceneObject.Name}: no flying coins");
        flightFrom = new Vector2[flyingCoins.Length];
        flightAge = new float[flyingCoins.Length];
    }

    public override void OnShow()
    {
        var at = lelfPanelTrans.AnchoredPosition;
        MoveRectTransform(lelfPanelTrans, at, new Vector2(at.X, LeftPanelShownY), SlideTime);
        var session = IngameManager.Instance;
        levelText.Content = LevelPrefix + (session?.CurrentLevel ?? 0).ToString(CultureInfo.InvariantCulture);

        // After a revive the timers and the coin counter carry on as they were.
        if (session is { IsRevived: true }) return;
        coinsShown = -1;
        DisableMagnetModePanel();
        DisableShieldModePanel();
    }

    public override void OnClose()
    {
        // What was still flying lands at once, and the counter shows it the next time the view opens.
        LandAllCoins();
        getReadyTrans.SceneObject.SetActive(false);
        lelfPanelTrans.AnchoredPosition = new Vector2(lelfPanelTrans.AnchoredPosition.X, LeftPanelClosedY);
        magnetModePanelTrans.SceneObject.SetActive(false);
        shieldModePanelTrans.SceneObject.SetActive(false);
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        StepFlights(dt);
        StepCoins(dt);
        StepGetReady(dt);
    }

    /// <summary>
    /// A coin was collected at <paramref name="world"/>: one flies from where it shows on the screen to the counter.
    /// While the view is closed, or when every flying coin is out, it is counted at once.
    /// </summary>
    public void FlyCoin(Vector3 world)
    {
        if (!SceneObject.ActiveInHierarchy || countedSession != IngameManager.Instance) return;
        var camera = Camera.Main;
        var input = Engine.GetModule<InputState>();
        if (camera == null) return;
        Vector3 screen = camera.WorldToScreenPoint(world, input.ScreenWidth, input.ScreenHeight);
        if (screen.Z <= 0f) return;
        for (int i = 0; i < flyingCoins.Length; i++)
        {
            var flyer = flyingCoins[i];
            if (flyer.SceneObject.ActiveSelf) continue;
            flightFrom[i] = PlayArea.Of(input).ScreenToReference(new Vector2(screen.X, screen.Y));
            flightAge[i] = 0f;
            flyer.AnchoredPosition = flightFrom[i];
            flyer.Scale = new Vector2(FlightStartScale, FlightStartScale);
            flyer.SceneObject.SetActive(true);
            inFlight++;
            return;
        }
    }

    /// <summary>Each coin on an arc up and over to the counter, smaller as it lands.</summary>
    private void StepFlights(float dt)
    {
        if (inFlight == 0) return;
        Vector2 to = CounterPoint;
        for (int i = 0; i < flyingCoins.Length; i++)
        {
            var flyer = flyingCoins[i];
            if (!flyer.SceneObject.ActiveSelf) continue;
            flightAge[i] += dt;
            float t = MathEx.Clamp01(flightAge[i] / CoinFlightTime);
            if (t >= 1f)
            {
                flyer.SceneObject.SetActive(false);
                inFlight--;
                continue;
            }
            Vector2 from = flightFrom[i];
            // Up first, then over: the bend sits above where it set off.
            var bend = new Vector2(from.X, from.Y + (to.Y - from.Y) * 0.8f);
            float e = EasyType.MatchedLerpType(LerpType.EaseInOutQuad, t);
            Vector2 a = Vector2.Lerp(from, bend, e), b = Vector2.Lerp(bend, to, e);
            flyer.AnchoredPosition = Vector2.Lerp(a, b, e);
            float s = FlightStartScale + (FlightEndScale - FlightStartScale) * t;
            flyer.Scale = new Vector2(s, s);
        }
    }

    private void LandAllCoins()
    {
        for (int i = 0; i < flyingCoins.Length; i++) flyingCoins[i].SceneObject.SetActive(false);
        inFlight = 0;
    }

    /// <summary>Shows "GET READY" over the run, popping in, for <paramref name="holdSeconds"/> and a short fade.</summary>
    public void ShowGetReady(float holdSeconds)
    {
        getReadyAge = 0f;
        getReadyHold = MathF.Max(0f, holdSeconds);
        getReadyGroup.Alpha = 1f;
        getReadyTrans.Scale = Vector2.Zero;
        getReadyTrans.SceneObject.SetActive(true);
    }

    private void StepGetReady(float dt)
    {
        if (!getReadyTrans.SceneObject.ActiveSelf) return;
        getReadyAge += dt;
        // Grows past its size and settles back.
        float t = MathEx.Clamp01(getReadyAge / GetReadyPopTime);
        float pop = EasyType.MatchedLerpType(LerpType.EaseOutCubic, t) * (1f + 0.15f * MathF.Sin(MathF.PI * t));
        getReadyTrans.Scale = new Vector2(pop, pop);
        float fading = getReadyAge - getReadyHold;
        if (fading >= GetReadyFadeTime) getReadyTrans.SceneObject.SetActive(false);
        else if (fading > 0f) getReadyGroup.Alpha = 1f - fading / GetReadyFadeTime;
    }

    private void StepCoins(float dt)
    {
        var wallet = ServicesManager.Instance?.CoinManager;
        if (wallet == null) return;
        // A new game scene is a new run, even where the view stayed open over the change.
        var session = IngameManager.Instance;
        if (session != countedSession)
        {
            countedSession = session;
            coinsShown = -1;
            LandAllCoins();
        }
        // The counter counts a flying coin when it lands.
        int target = Math.Max(0, wallet.CollectedCoins - inFlight);
        if (coinsShown < 0)
        {
            rollFrom = rollTo = target;
            rollTime = CoinRollTime;
            ShowCoins(target);
        }
        else if (target != rollTo)
        {
            // A new count mid-roll rolls on from what shows now.
            rollFrom = coinsShown;
            rollTo = target;
            rollTime = 0f;
            if (target > coinsShown) popTime = 0f;
        }
        if (rollTime < CoinRollTime)
        {
            rollTime += dt;
            ShowCoins(rollTime >= CoinRollTime ? rollTo : CoinManager.CountAt(rollFrom, rollTo, rollTime / CoinRollTime));
        }
        if (popTime < CoinPopTime)
        {
            popTime += dt;
            float p = MathF.Min(1f, popTime / CoinPopTime);
            float s = 1f + (CoinPopScale - 1f) * (1f - EasyType.MatchedLerpType(LerpType.EaseOutQuad, p));
            coinIconTrans.Scale = new Vector2(s, s);
        }
    }

    private void ShowCoins(int value)
    {
        if (value == coinsShown) return;
        coinsShown = value;
        coinsText.Content = NumberTexts.Of(value);
    }

    /// <summary>Shows health as "current / total", for example "30 / 45".</summary>
    public void UpdateHealthAmount(int currentHealth, int totalHealth)
    {
        // A new maximum comes at the start of a run (or a revive): the texts of 0 to it are made then.
        if (totalHealth != healthTextsTotal && totalHealth >= 0 && totalHealth <= DataManager.MaximumHealthAmount)
        {
            healthTextsTotal = totalHealth;
            healthTexts = new string[totalHealth + 1];
            for (int i = 0; i <= totalHealth; i++) healthTexts[i] = HealthText(i, totalHealth);
        }
        bool cached = totalHealth == healthTextsTotal && (uint)currentHealth < (uint)healthTexts.Length;
        healthText.Content = cached ? healthTexts[currentHealth] : HealthText(currentHealth, totalHealth);
    }

    /// <summary>Shows the fire rate as volleys per second, for example "3 / S".</summary>
    public void UpdateFireRate(int currentFireRate)
    {
        fireRateText.Content = (uint)currentFireRate < (uint)fireRateTexts.Length ? fireRateTexts[currentFireRate] : FireRateText(currentFireRate);
    }

    /// <summary>The magnet timer: shows its panel if hidden and fills its bar to what is left.</summary>
    public void UpdateMagnetModeActiveTime(float maxActiveTime, float currentActiveTime) =>
        ShowTimer(magnetModePanelTrans, magnetModeSlider, maxActiveTime, currentActiveTime);

    public void DisableMagnetModePanel() => HideTimer(magnetModePanelTrans, magnetModeSlider);

    public void UpdateShieldModeActiveTime(float maxActiveTime, float currentActiveTime) =>
        ShowTimer(shieldModePanelTrans, shieldModeSlider, maxActiveTime, currentActiveTime);

    public void DisableShieldModePanel() => HideTimer(shieldModePanelTrans, shieldModeSlider);

    private static void ShowTimer(RectTransform panel, Image bar, float max, float current)
    {
        if (!panel.SceneObject.ActiveInHierarchy) panel.SceneObject.SetActive(true);
        // The image clamps: a last call a hair below 0 shows an empty bar, a zero-length timer a NaN (empty) one.
        bar.FillAmount = current / max;
    }

    private static void HideTimer(RectTransform panel, Image bar)
    {
        panel.SceneObject.SetActive(false);
        // Full again, ready for the next pickup.
        bar.FillAmount = 1f;
    }

    private static string HealthText(int current, int total) =>
        current.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeFireRateTexts()
    {
        var texts = new string[DataManager.MaximumFireRate + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = FireRateText(i);
        return texts;
    }

    private static string FireRateText(int rate) => rate.ToString(CultureInfo.InvariantCulture) + " / S";
}
