namespace Tarnwick;

/// <summary>
/// A box on the straight the runner is on: along the path [A0, A1] and across it [L0, L1], in units of the
/// path's own coordinates (see <see cref="AutopilotSight"/>). An empty box (A0 &gt; A1) touches nothing.
/// </summary>
internal struct PathBox
{
    public float A0, A1, L0, L1;

    public static readonly PathBox Empty = new() { A0 = 1f, A1 = -1f };

    public readonly bool IsEmpty => A0 > A1;

    public PathBox Union(PathBox o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        return new PathBox { A0 = MathF.Min(A0, o.A0), A1 = MathF.Max(A1, o.A1), L0 = MathF.Min(L0, o.L0), L1 = MathF.Max(L1, o.L1) };
    }

    public readonly PathBox Grown(float along, float across) =>
        IsEmpty ? this : new PathBox { A0 = A0 - along, A1 = A1 + along, L0 = L0 - across, L1 = L1 + across };

    /// <summary>Whether the runner's box (centre s, y; half sizes ha along, hl across) overlaps this one.</summary>
    public readonly bool Overlaps(float s, float y, float ha, float hl) =>
        A0 < s + ha && A1 > s - ha && L0 < y + hl && L1 > y - hl;
}

/// <summary>What touching a hazard does.</summary>
internal enum HazardKind
{
    /// <summary>An obstacle part: kills unless the shield is on.</summary>
    Obstacle,

    /// <summary>A tower bullet: costs health, the shield does not help.</summary>
    Bullet,
}

/// <summary>
/// Something to keep out of, seen at the planning steps: one box for a thing that stands still, one box per step
/// for a moving part (where it will be at that step's time).
/// </summary>
internal sealed class HazardTrack
{
    public HazardKind Kind;
    public bool Moving;
    public PathBox Box;
    public readonly PathBox[] Boxes = new PathBox[AutopilotSight.Steps + 1];

    /// <summary>Health a bullet takes.</summary>
    public int Damage;

    /// <summary>Along-path extent of the whole track, for skipping it quickly.</summary>
    public float MinAlong, MaxAlong;

    public PathBox At(int step) => Moving ? Boxes[step] : Box;
}

/// <summary>A tower standing on the straight, which the runner's fire may bring down before it gets there.</summary>
internal sealed class TowerTrack
{
    public PathBox Box;
    public float Along, Lateral;

    /// <summary>Half its width across the path: a bullet line closer than this to its centre hits it (units).</summary>
    public float HalfWidth;
    public int Health;

    /// <summary>Seconds after the start of planning at which its next hit is taken at the earliest.</summary>
    public float GuardUntil;
}

/// <summary>What a pickup is worth to the runner right now.</summary>
internal enum PickupKind
{
    Coin,
    Magnet,
    Shield,
    Booster,
}

/// <summary>A coin, item or booster: collected when the runner's body enters its box. Negative value: keep away.</summary>
internal sealed class PickupTrack
{
    public PickupKind Kind;
    public PathBox Box;
    public float Value;
}
