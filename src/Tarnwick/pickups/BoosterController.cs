using System.Globalization;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A booster standing in a platform slot or where a tower fell. It shows its signed amount, hands its kind and
/// amount to the player who comes within reach, and goes back to its pool once the player is well past it,
/// whatever the player's state. Its tag always faces the camera (also while the camera swings round a corner),
/// and tags that would cover each other on screen stand one above the other, the farther one higher.
/// </summary>
public sealed class BoosterController : Behaviour
{
    /// <summary>How close the player's colliders must come to the booster's position to collect it (units).</summary>
    public const float PickupRadius = 1.5f;

    /// <summary>How much higher each step of a stack of tags stands (units): a tag's height and a gap.</summary>
    public const float TagStackStep = 1.55f;

    /// <summary>Boosters on one stretch this close across the path and along it have tags in each other's way (units).</summary>
    public const float TagClearAcross = 3.4f, TagClearAlong = 7f;

    /// <summary>How fast a tag moves to its step of a stack (units per second).</summary>
    private const float TagLiftSpeed = 12f;

    // Amounts within this magnitude keep their text once made, so a booster's setup in play builds no string.
    private const int CachedAmounts = 1000;
    private static readonly string?[] amountTexts = new string?[2 * CachedAmounts + 1];

    internal BoosterType boosterType = BoosterType.FIRE_RATE_BOOSTER;
    internal int playerLaerMask;
    internal Text? boostAmountText;
    internal int boostAmount;

    // Look, from the template: the tag behind the amount, coloured by the amount's sign.
    internal Image? amountTag;
    internal Color gainColor = Color.White;
    internal Color lossColor = Color.White;
    internal Transform? tagTrans;

    // The tag's place over the booster at rest, its step in a stack and how high it stands now.
    private Vector3 tagRest;
    private bool tagRestTaken;
    private int tagLevel;
    private float tagLift;
    private readonly List<BoosterController> neighbours = new(8);

    public BoosterType BoosterType => boosterType;

    /// <summary>The signed amount this booster gives.</summary>
    public int BoostAmount => boostAmount;

    /// <summary>The tag's step in its stack (0: where the template put it).</summary>
    public int TagLevel => tagLevel;

    /// <summary>Called by whoever placed the booster, after placing, turning and activating it.</summary>
    public void OnSetup(int amount)
    {
        boostAmount = amount;
        if (boostAmountText != null) boostAmountText.Content = AmountText(amount);
        if (amountTag != null) amountTag.Color = amount >= 0 ? gainColor : lossColor;
        StackTags();
        tagLift = tagLevel * TagStackStep;
        PlaceTag();
    }

    /// <summary>
    /// Sorts out the tags round this booster on its stretch: nearest the runner first, each one step above the
    /// highest of those before it that it would cover. The farther tag must be the higher one: seen from above and
    /// behind, a far tag at the same height shows higher on the screen already, and lifting the near one would
    /// bring it up over the far one.
    /// </summary>
    private void StackTags()
    {
        var pools = PoolManager.Instance;
        if (pools == null) return;
        Vector3 forward = Transform.Forward, at = Transform.Position;
        neighbours.Clear();
        var all = pools.listBoosterController;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (!b.SceneObject.ActiveSelf || Vector3.Dot(b.Transform.Forward, forward) < 0.99f) continue;
            Vector3 d = b.Transform.Position - at;
            float along = Vector3.Dot(d, forward);
            if (MathF.Abs(along) > 2f * TagClearAlong || (d - along * forward).Length() > 2f * TagClearAcross) continue;
            // By distance along the stretch, nearest the runner first (a short list, nearly in order).
            int k = neighbours.Count;
            neighbours.Add(b);
            while (k > 0 && Vector3.Dot(neighbours[k - 1].Transform.Position - at, forward) > along)
            {
                neighbours[k] = neighbours[k - 1];
                k--;
            }
            neighbours[k] = b;
        }
        for (int i = 0; i < neighbours.Count; i++)
        {
            var b = neighbours[i];
            int level = 0;
            for (int j = 0; j < i; j++)
            {
                if (InTheWay(neighbours[j], b, forward)) level = Math.Max(level, neighbours[j].tagLevel + 1);
            }
            b.tagLevel = level;
        }
        neighbours.Clear();
    }

    private static bool InTheWay(BoosterController a, BoosterController b, Vector3 forward)
    {
        Vector3 d = b.Transform.Position - a.Transform.Position;
        float along = Vector3.Dot(d, forward);
        return MathF.Abs(along) < TagClearAlong && (d - along * forward).Length() < TagClearAcross;
    }

    protected override void LateUpdate()
    {
        // After the camera rig's own late step (it was made first), so the tag faces where the camera looks this frame.
        float target = tagLevel * TagStackStep;
        if (tagLift != target) tagLift = MathEx.MoveTowards(tagLift, target, TagLiftSpeed * Time.DeltaTime);
        PlaceTag();
    }

    /// <summary>The tag at its step of the stack, facing the camera: parallel to the screen, so it reads square-on.</summary>
    private void PlaceTag()
    {
        if (tagTrans == null) return;
        if (!tagRestTaken)
        {
            tagRest = tagTrans.LocalPosition;
            tagRestTaken = true;
        }
        tagTrans.LocalPosition = tagRest + new Vector3(0f, tagLift, 0f);
        var camera = Camera.Main;
        if (camera != null) tagTrans.Rotation = camera.Transform.Rotation;
    }

    /// <summary>The amount in decimal, with a plus sign for 0 and up (a negative amount carries its minus).</summary>
    public static string AmountText(int amount)
    {
        if (amount < -CachedAmounts || amount > CachedAmounts) return Format(amount);
        ref string? cached = ref amountTexts[amount + CachedAmounts];
        return cached ??= Format(amount);
    }

    private static string Format(int amount) =>
        amount >= 0 ? "+" + amount.ToString(CultureInfo.InvariantCulture) : amount.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        var player = PlayerController.Instance;
        if (player == null) return;
        if (Physics.CheckSphere(Transform.Position, PickupRadius, playerLaerMask))
        {
            if (GameEvents.HasListeners) GameEvents.Emit("booster", "type", EventValue.Name(boosterType), "amount", boostAmount);
            player.HandleCollectBooster(boosterType, boostAmount);
            SceneObject.SetActive(false);
            return;
        }
        // Whatever the player's state: a booster left behind goes even while the player is dead or finished.
        if (Recycling.IsLeftBehind(Transform.Position, Transform.Forward, player.Transform.Position, Recycling.ObjectDistance))
            SceneObject.SetActive(false);
    }
}
