using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Picks where across the path to head for. It tries a fan of plans, each "go to y1, and after τ seconds go to
/// y2", plays each forward over the planning steps with the same steering law the autopilot's finger follows,
/// and scores what the runner would meet: a touch of an obstacle or of a tower still standing kills (the
/// earlier, the worse), tower bullets cost health, coins, items and boosters add their worth, negative
/// boosters take theirs. Towers are fought on the way: every volley's bullet lines are traced to the first
/// tower they cross within range, each tower taking at most one hit per guard time, so a plan that keeps a weak
/// tower in its line of fire may run where the tower stood once it has fallen.
/// </summary>
internal sealed class AutopilotPlanner
{
    /// <summary>How fast the runner closes on its target across the path (1 / s), and the steepest heading it takes (sine).</summary>
    public const float Gain = 6f;
    public const float MaxSin = 0.6f;

    /// <summary>Most a finger moves in one frame, in reference pixels: a quick swipe, not a teleport.</summary>
    public const float MaxPointerStep = 40f;

    /// <summary>Seconds a tower ignores further hits after taking one (its guard and the knock-out frames).</summary>
    private const float TowerGuard = 0.2f;

    /// <summary>Margin kept from the runner's lateral limits (units): at the limit a drag ends.</summary>
    private const float EdgeMargin = 0.15f;

    /// <summary>Room kept round the runner's contact box (units): the plan's steps and the game's frames differ a little.</summary>
    private const float SafetyMargin = 0.15f;

    private const int FirstTargets = 21;
    private const int SecondTargets = 9;
    private static readonly float[] SwitchTimes = [0.4f, 0.8f];

    private const float Death = 1000f;

    /// <summary>A change of target further than this (units) is a change of lane.</summary>
    private const float LaneJump = 1f;

    /// <summary>Worth of taking a corner on its outer side rather than in the middle (coins).</summary>
    private const float CornerSide = 4f;

    /// <summary>Cost of a step that passes a hazard inside the safety margin but outside its box.</summary>
    private const float NearMiss = 20f;

    // Bullet fans: the muzzle's right times k added to its forward, per bullet count (as the game fires them).
    private static readonly float[][] Fans =
    [
        [],
        [0f],
        [0.1f, -0.1f],
        [0f, 0.1f, -0.1f],
        [0.1f, 0.2f, -0.1f, -0.2f],
        [0f, 0.1f, 0.2f, -0.1f, -0.2f],
    ];

    private readonly float[] lanes = new float[12];

    // What the corner ahead leads to, by the way into it: across the path, and heading sine.
    private const int CornerAcross = 7;
    private const int CornerTargets = 11;
    private static readonly float[] CornerSlants = [-0.45f, 0f, 0.45f];
    private readonly float[,] cornerGrid = new float[CornerAcross, 3];
    private float cornerLower, cornerUpper;
    private bool cornerValues;

    /// <summary>Seconds the runner's heading takes to swing round at a corner, as the game turns it.</summary>
    private const float TurnTime = 0.5f;
    private bool[] taken = new bool[64];
    private bool[] bulletHit = new bool[16];
    private int[] towerHealth = new int[16];
    private float[] towerGuard = new float[16];
    private float[] towerDeath = new float[16];

    /// <summary>The best plan's first target and its score (for tests and the demo's readout).</summary>
    public float Target { get; private set; }

    public float Score { get; private set; }

    /// <summary>Chooses the target across the path; <paramref name="previous"/> is the last one chosen (plans near it win ties).</summary>
    public float Plan(AutopilotSight sight, float previous) => Plan(sight, null, previous);

    /// <summary>
    /// As <see cref="Plan(AutopilotSight, float)"/>, with <paramref name="beyond"/> the first stretch after the
    /// corner ahead: each plan's way into the turn is then judged by where the turn leaves the runner on it.
    /// </summary>
    public float Plan(AutopilotSight sight, AutopilotSight? beyond, float previous)
    {
        cornerValues = false;
        if (beyond != null && sight.Corner != null) WeighCorner(sight, beyond);
        Grow(sight);
        float lo = sight.Lower + EdgeMargin, hi = sight.Upper - EdgeMargin;
        if (hi < lo) hi = lo = (sight.Lower + sight.Upper) / 2f;
        int extra = LaneTargets(sight, lo, hi);
        float best = float.NegativeInfinity, bestTarget = Math.Clamp(previous, lo, hi);
        for (int i = 0; i < FirstTargets + extra; i++)
        {
            float y1 = i < FirstTargets ? lo + (hi - lo) * i / (FirstTargets - 1) : lanes[i - FirstTargets];
            Consider(sight, y1, y1, 0f, previous, ref best, ref bestTarget);
            for (int j = 0; j < SecondTargets + extra; j++)
            {
                float y2 = j < SecondTargets ? lo + (hi - lo) * j / (SecondTargets - 1) : lanes[j - SecondTargets];
                for (int s = 0; s < SwitchTimes.Length; s++) Consider(sight, y1, y2, SwitchTimes[s], previous, ref best, ref bestTarget);
            }
        }
        Target = bestTarget;
        Score = best;
        return bestTarget;
    }

    /// <summary>
    /// Targets the even grid would miss: just clear of either side of every standing thing ahead (towers and
    /// still obstacles), where a lane between two towers a little wider than the runner still lets it through.
    /// </summary>
    private int LaneTargets(AutopilotSight sight, float lo, float hi)
    {
        int n = 0;
        float clear = sight.ContactAcross + SafetyMargin + 0.05f;
        float ahead = sight.Along + MathF.Max(sight.FullSpeed, sight.Speed) * AutopilotSight.Steps * AutopilotSight.StepTime;
        for (int i = 0; i < sight.Towers.Count && n < lanes.Length - 1; i++)
        {
            var b = sight.Towers[i].Box;
            if (b.A1 < sight.Along || b.A0 > ahead) continue;
            n = AddLane(n, b.L0 - clear, lo, hi);
            n = AddLane(n, b.L1 + clear, lo, hi);
        }
        for (int i = 0; i < sight.Hazards.Count && n < lanes.Length - 1; i++)
        {
            var h = sight.Hazards[i];
            if (h.Moving || h.Box.A1 < sight.Along || h.Box.A0 > ahead) continue;
            n = AddLane(n, h.Box.L0 - clear, lo, hi);
            n = AddLane(n, h.Box.L1 + clear, lo, hi);
        }
        return n;
    }

    private int AddLane(int n, float y, float lo, float hi)
    {
        if (y < lo || y > hi) return n;
        for (int i = 0; i < n; i++)
        {
            if (MathF.Abs(lanes[i] - y) < 0.05f) return n;
        }
        lanes[n] = y;
        return n + 1;
    }

    private void Consider(AutopilotSight sight, float y1, float y2, float switchTime, float previous, ref float best, ref float bestTarget)
    {
        float score = Simulate(sight, y1, y2, switchTime);
        // Calm steering: keep to the last choice unless another is clearly better; a jump to another lane must be
        // worth a few coins, so that two near-equal ways past a tight spot do not take turns.
        float change = MathF.Abs(y1 - previous);
        score -= 0.25f * change + (change > LaneJump ? 3f : 0f) + 0.03f * MathF.Abs(y2 - y1);
        if (score > best)
        {
            best = score;
            bestTarget = y1;
        }
    }

    /// <summary>The desired heading (sine) for a target across the path, from where the runner is.</summary>
    public static float DesiredSin(float target, float across, float speed) =>
        Math.Clamp(Gain * (target - across) / MathF.Max(speed, 1f), -MaxSin, MaxSin);

    /// <summary>Plays one plan forward and scores it.</summary>
    private float Simulate(AutopilotSight sight, float y1, float y2, float switchTime)
    {
        const float dt = AutopilotSight.StepTime;
        float y = sight.Across, s = sight.Along, sin = sight.Sin, v = sight.Speed, lastSin = sin;
        // The heading turns as fast as the finger moves: MaxPointerStep per frame, at the run's steering gain.
        float turnPerSecond = MaxPointerStep / 100f * sight.SteeringGain;
        var towers = sight.Towers;
        var pickups = sight.Pickups;
        var hazards = sight.Hazards;
        for (int i = 0; i < towers.Count; i++)
        {
            // One hit to spare: the volleys' timing is only guessed.
            towerHealth[i] = towers[i].Health + sight.FirePower;
            towerGuard[i] = towers[i].GuardUntil;
            towerDeath[i] = float.PositiveInfinity;
        }
        Array.Clear(taken, 0, pickups.Count);
        Array.Clear(bulletHit, 0, hazards.Count < bulletHit.Length ? hazards.Count : bulletHit.Length);
        float score = 0f;
        int firstPickup = 0;
        // A volley waits 1 / rate seconds, which ends in the first frame at or after it: whole frames apart. A
        // tower takes a hit per guard time at most, so volleys closer than half of that add nothing to the fight.
        float period = sight.FrameTime * MathF.Max(1f, MathF.Ceiling(1f / (sight.FireRate * sight.FrameTime) - 1e-4f));
        period = MathF.Max(period, TowerGuard / 2f);
        float nextVolley = period / 2f;
        var fan = Fans[sight.Lines];
        int health = sight.Health;

        for (int k = 0; k <= AutopilotSight.Steps; k++)
        {
            float t = k * dt;
            if (k > 0)
            {
                float target = t <= switchTime ? y1 : y2;
                float want = DesiredSin(target, y, v);
                lastSin = sin;
                sin = MathEx.MoveTowards(sin, want, turnPerSecond * dt);
                float cos = MathF.Sqrt(MathF.Max(0f, 1f - sin * sin));
                y += v * sin * dt;
                s += v * cos * dt;
                v = MathF.Min(sight.FullSpeed, v + sight.Accel * dt);
            }
            // The turn at the corner takes the steering away: nothing after it is this plan's doing, except where
            // the turn starts from. Taken on the outer side it ends with the most path before the next platform's
            // first hazard; on the inner side it swings the runner out onto that platform already.
            if (s >= sight.StopAlong)
            {
                score += CornerSide * sight.OuterSide * (y - sight.Offset) / MathF.Max(1f, sight.Upper - sight.Offset);
                if (cornerValues) score += CornerValue(y, sin);
                break;
            }

            // The heading turns within a frame and the body moves across only after: the box reaches as far as the
            // steeper of the two headings of the step.
            float a = MathF.Max(MathF.Abs(sin), MathF.Abs(lastSin)), c = MathF.Sqrt(MathF.Max(0f, 1f - a * a));
            // The contact box turns with the runner: its reach across and along grows with the slant.
            // It is the world box of the turned mesh, shrunk, and then turned itself.
            float ca = sight.ContactAcross, cl = sight.ContactAlong;
            float boxAcross = ca * c + cl * a, boxAlong = ca * a + cl * c;
            float halfAcross = boxAcross * c + boxAlong * a + SafetyMargin;
            float halfAlong = boxAcross * a + boxAlong * c + SafetyMargin;
            // A step is several units long at speed: the box covers the way between steps, along and across.
            float sweep = v * dt / 2f;
            halfAcross += v * a * dt / 2f;
            bool shielded = sight.ShieldLeft > t + 0.1f;

            for (int h = 0; h < hazards.Count; h++)
            {
                var hz = hazards[h];
                if (hz.MaxAlong < s - halfAlong - sweep || hz.MinAlong > s + halfAlong + sweep) continue;
                PathBox box = hz.At(k);
                if (box.IsEmpty || !box.Overlaps(s, y, halfAlong + sweep, halfAcross)) continue;
                if (hz.Kind == HazardKind.Obstacle)
                {
                    if (shielded) continue;
                    // Inside the margin only: a close shave, which beats a sure hit when nothing else is left.
                    if (!box.Overlaps(s, y, halfAlong + sweep - SafetyMargin, halfAcross - SafetyMargin))
                    {
                        score -= NearMiss * Intrusion(box, s, y, halfAlong + sweep, halfAcross);
                        continue;
                    }
                    return score - Death * (2f - t / (AutopilotSight.Steps * dt));
                }
                if (h < bulletHit.Length && !bulletHit[h])
                {
                    bulletHit[h] = true;
                    health -= hz.Damage;
                    if (health <= 0) return score - Death * (2f - t / (AutopilotSight.Steps * dt));
                    score -= hz.Damage * (1f + 4f * hz.Damage / MathF.Max(1f, health));
                }
            }

            for (int i = 0; i < towers.Count; i++)
            {
                var tw = towers[i];
                if (t >= towerDeath[i] || !tw.Box.Overlaps(s, y, halfAlong + sweep, halfAcross)) continue;
                if (shielded)
                {
                    // The bubble blows it up.
                    towerDeath[i] = t;
                    score += 2f;
                    continue;
                }
                if (!tw.Box.Overlaps(s, y, halfAlong + sweep - SafetyMargin, halfAcross - SafetyMargin))
                {
                    score -= NearMiss * Intrusion(tw.Box, s, y, halfAlong + sweep, halfAcross);
                    continue;
                }
                return score - Death * (2f - t / (AutopilotSight.Steps * dt));
            }

            while (firstPickup < pickups.Count && pickups[firstPickup].Box.A1 < s - sweep) firstPickup++;
            for (int i = firstPickup; i < pickups.Count; i++)
            {
                var p = pickups[i];
                if (p.Box.A0 > s + sweep) break;
                if (taken[i] || y < p.Box.L0 || y > p.Box.L1) continue;
                taken[i] = true;
                score += p.Value * (1f - 0.3f * t / (AutopilotSight.Steps * dt));
            }

            // The volleys of this step, each bullet line to the first tower it crosses within range.
            while (nextVolley <= t && towers.Count > 0)
            {
                float cos = MathF.Sqrt(MathF.Max(0f, 1f - sin * sin));
                for (int f = 0; f < fan.Length; f++)
                {
                    float kf = fan[f];
                    float da = cos - kf * sin, dl = sin + kf * cos;
                    if (da <= 0.05f) continue;
                    float slope = dl / da;
                    for (int i = 0; i < towers.Count; i++)
                    {
                        if (nextVolley >= towerDeath[i]) continue;
                        var tw = towers[i];
                        float ahead = tw.Along - s;
                        if (ahead < 0.3f) continue;
                        float across = y + slope * ahead;
                        if (MathF.Abs(across - tw.Lateral) > tw.HalfWidth) continue;
                        float distance = ahead * MathF.Sqrt(1f + slope * slope);
                        if (distance > sight.FireDistance) break;
                        float arrives = nextVolley + distance / sight.BulletSpeed;
                        if (arrives >= towerGuard[i])
                        {
                            towerGuard[i] = arrives + TowerGuard;
                            towerHealth[i] -= sight.FirePower;
                            if (towerHealth[i] <= 0)
                            {
                                towerDeath[i] = arrives;
                                score += 2f;
                            }
                        }
                        break;
                    }
                }
                nextVolley += period;
            }
        }
        // Ending up away from the edges keeps the next plans open.
        return score - 0.05f * MathF.Abs(y - sight.Offset);
    }

    /// <summary>How far into the safety margin round the box the runner reaches, from 0 (its edge) to 1 (the box itself).</summary>
    private static float Intrusion(in PathBox box, float s, float y, float halfAlong, float halfAcross)
    {
        float across = MathF.Min(box.L1, y + halfAcross) - MathF.Max(box.L0, y - halfAcross);
        float along = MathF.Min(box.A1, s + halfAlong) - MathF.Max(box.A0, s - halfAlong);
        return Math.Clamp(MathF.Min(across, along) / SafetyMargin, 0f, 1f);
    }

    /// <summary>
    /// What the turn ahead leads to, by where across the path and at what slant the runner enters it: the turn is
    /// played frame by frame as the game plays it (half speed, the heading swung round in 0.5 s, no steering), and
    /// from where it ends the best single-target plan on the stretch beyond is scored. Worth half as much as the
    /// same outcome on this side of the corner: it is further off and less sure.
    /// </summary>
    private void WeighCorner(AutopilotSight sight, AutopilotSight beyond)
    {
        float arrive = (sight.StopAlong - sight.Along) / MathF.Max(sight.Speed, 1f) + TurnTime;
        beyond.LookBeyond(sight, arrive);
        Grow(beyond);
        float lo = beyond.Lower + EdgeMargin, hi = beyond.Upper - EdgeMargin;
        int lanes = LaneTargets(beyond, lo, hi);
        for (int i = 0; i < CornerAcross; i++)
        {
            float y = sight.Lower + (sight.Upper - sight.Lower) * i / (CornerAcross - 1);
            for (int j = 0; j < CornerSlants.Length; j++)
            {
                if (!TurnOut(sight, beyond, y, CornerSlants[j], out beyond.Along, out beyond.Across, out beyond.Speed))
                {
                    cornerGrid[i, j] = -Death;
                    continue;
                }
                beyond.Sin = 0f;
                float best = float.NegativeInfinity;
                for (int k = 0; k < CornerTargets + lanes; k++)
                {
                    float target = k < CornerTargets ? lo + (hi - lo) * k / (CornerTargets - 1) : this.lanes[k - CornerTargets];
                    best = MathF.Max(best, Simulate(beyond, target, target, 0f));
                }
                cornerGrid[i, j] = 0.5f * MathF.Max(best, -2f * Death);
            }
        }
        cornerLower = sight.Lower;
        cornerUpper = sight.Upper;
        cornerValues = true;
    }

    /// <summary>
    /// Where the turn leaves a runner that enters it at <paramref name="across"/> with heading sine
    /// <paramref name="sin"/>; false when on its way round it sweeps into something standing just past the corner.
    /// </summary>
    private static bool TurnOut(AutopilotSight sight, AutopilotSight beyond, float across, float sin, out float along2, out float across2, out float speed)
    {
        // The contact box turns through a right angle meanwhile: it reaches furthest at half way.
        float reach = (sight.ContactAcross + sight.ContactAlong) * 0.75f + SafetyMargin;
        bool clear = true;
        float dt = sight.FrameTime;
        float cos = MathF.Sqrt(MathF.Max(0f, 1f - sin * sin));
        Vector3 start = sight.Forward * cos + sight.Right * sin;
        Vector3 pos = sight.Forward * sight.StopAlong + sight.Right * across;
        speed = sight.FullSpeed / 2f;
        // The first swing comes in the frame the corner is entered; each frame after moves along the last one.
        float t = dt;
        Vector3 heading = MathEx.SafeNormalize(Vector3.Lerp(start, beyond.Forward, MathEx.Clamp01(t / TurnTime)));
        while (t < TurnTime - 1e-6f)
        {
            pos += heading * (speed * dt);
            t += dt;
            heading = MathEx.SafeNormalize(Vector3.Lerp(start, beyond.Forward, MathEx.Clamp01(t / TurnTime)));
            if (clear) clear = !Touches(beyond, beyond.AlongOf(pos), beyond.AcrossOf(pos), reach);
        }
        pos += heading * (speed * dt);
        along2 = beyond.AlongOf(pos);
        across2 = beyond.AcrossOf(pos);
        return clear;
    }

    /// <summary>Whether a box of half size <paramref name="reach"/> at (along, across) touches an obstacle or a tower of <paramref name="beyond"/> as it first stands.</summary>
    private static bool Touches(AutopilotSight beyond, float along, float across, float reach)
    {
        for (int i = 0; i < beyond.Hazards.Count; i++)
        {
            var h = beyond.Hazards[i];
            if (h.Kind == HazardKind.Obstacle && h.At(0).Overlaps(along, across, reach, reach)) return beyond.ShieldLeft <= 0f;
        }
        for (int i = 0; i < beyond.Towers.Count; i++)
        {
            if (beyond.Towers[i].Box.Overlaps(along, across, reach, reach)) return beyond.ShieldLeft <= 0f;
        }
        return false;
    }

    /// <summary>The corner's worth for a way in, between the grid's points.</summary>
    private float CornerValue(float y, float sin)
    {
        float u = Math.Clamp((y - cornerLower) / MathF.Max(1e-3f, cornerUpper - cornerLower), 0f, 1f) * (CornerAcross - 1);
        int i = Math.Min((int)u, CornerAcross - 2);
        float fu = u - i;
        float w = Math.Clamp((sin - CornerSlants[0]) / (CornerSlants[^1] - CornerSlants[0]), 0f, 1f) * (CornerSlants.Length - 1);
        int j = Math.Min((int)w, CornerSlants.Length - 2);
        float fw = w - j;
        float a = cornerGrid[i, j] + (cornerGrid[i + 1, j] - cornerGrid[i, j]) * fu;
        float b = cornerGrid[i, j + 1] + (cornerGrid[i + 1, j + 1] - cornerGrid[i, j + 1]) * fu;
        return a + (b - a) * fw;
    }

    /// <summary>Scratch arrays as large as the scene's lists.</summary>
    private void Grow(AutopilotSight sight)
    {
        if (taken.Length < sight.Pickups.Count) taken = new bool[sight.Pickups.Count * 2];
        if (bulletHit.Length < sight.Hazards.Count) bulletHit = new bool[sight.Hazards.Count * 2];
        if (towerHealth.Length < sight.Towers.Count)
        {
            int n = sight.Towers.Count * 2;
            towerHealth = new int[n];
            towerGuard = new float[n];
            towerDeath = new float[n];
        }
    }
}
