using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// What the autopilot sees of the straight the runner is on, in the path's own coordinates: "along" is the
/// distance in the path's direction, "across" the lateral coordinate the game steers on (x while the path runs
/// along world forward, z while it runs along world left; the runner's right is +). It reads the runner, the
/// obstacles with their motion (each moving part's colliders are put where they will be at every planning
/// step), the towers with their health, tower bullets in flight, coins, items and boosters with what they are
/// worth now. Everything is read from the scene and the game's own fields, never from physics queries, so
/// looking changes nothing.
/// </summary>
internal sealed class AutopilotSight
{
    /// <summary>Planning steps and their length: the plan looks 1.5 s ahead.</summary>
    public const int Steps = 30;
    public const float StepTime = 0.05f;

    /// <summary>A tower bullet's sweep: its radius and how far ahead of it a hit counts (units), as the game's.</summary>
    private const float BulletRadius = 0.1f;
    private const float BulletReach = 1f;

    /// <summary>Seconds a tower that is taking a hit now stays deaf to the next, at most.</summary>
    private const float TowerGuardLeft = 0.15f;

    /// <summary>How far behind the runner things still count (units): what it stands level with can still touch it.</summary>
    private const float BehindMargin = 4f;

    // The straight and the runner on it.
    public Vector3 Forward, Right;
    public float Along, Across, Sin, Speed, FullSpeed, Accel;
    public float Lower, Upper, Offset;
    public float StopAlong;

    /// <summary>+1 when the corner ahead turns left (its outer side is the right), -1 when it turns right, 0 with no corner in sight.</summary>
    public float OuterSide;

    /// <summary>The corner ahead, if any.</summary>
    public CornerPlatformController? Corner;

    /// <summary>Seconds from now at which the planning steps begin (after a corner still to come, for the stretch beyond it).</summary>
    public float TimeOffset;

    /// <summary>How much of the straight after a corner is read (units from the corner's square on).</summary>
    private const float BeyondLength = 26f;
    /// <summary>Half sizes of the runner's contact box, straight ahead (along, across) and of its body (across).</summary>
    public float ContactAlong, ContactAcross, BodyAcross, BodyAlong;
    public float SteeringGain, FrameTime;

    // The runner's fight.
    public int Health, MaxHealth, FireRate, FirePower, FireDistance, Lines;
    public float ShieldLeft;
    public bool Magnet;

    public readonly List<HazardTrack> Hazards = new();
    public readonly List<TowerTrack> Towers = new();
    public readonly List<PickupTrack> Pickups = new();

    /// <summary>Speed of the runner's bullets (units per second).</summary>
    public float BulletSpeed;

    private readonly List<HazardTrack> spareHazards = new();
    private readonly List<TowerTrack> spareTowers = new();
    private readonly List<PickupTrack> sparePickups = new();
    private readonly List<Collider> colliders = new();
    private readonly Dictionary<SawObstacleController, (float x, long frame, float v)> sawSeen = new();
    private readonly Comparison<PickupTrack> byAlong = static (a, b) => a.Box.A0.CompareTo(b.Box.A0);
    private readonly Comparison<TowerTrack> towersByAlong = static (a, b) => a.Along.CompareTo(b.Along);
    private float bodyLow, bodyHigh, bodyFoot, bodyTop, reach;

    /// <summary>Reads the scene. False when there is no runner to steer (no scene, not running).</summary>
    public bool Look(PlayerController player, float shieldLeft)
    {
        Recycle();
        var session = IngameManager.Instance;
        var pools = PoolManager.Instance;
        if (session == null || pools == null) return false;

        Forward = player.CurrentForwardDir;
        Right = new Vector3(Forward.Z, 0f, -Forward.X);
        Vector3 p = player.Transform.Position;
        Along = AlongOf(p);
        Across = AcrossOf(p);
        Vector3 heading = player.Transform.Forward;
        Sin = Math.Clamp(Vector3.Dot(heading, Right), -1f, 1f);
        Speed = player.movementSpeed;
        FullSpeed = player.PlayerParams?.PlayerMovementSpeed ?? Speed;
        // Back to full speed: within the first second from standing, after a corner at the game's recovery rate.
        Accel = player.CornerEntries == 0 ? MathF.Max(FullSpeed, 1f) : 7f;
        SteeringGain = player.PlayerParams?.PlayerSteeringSpeed ?? 0f;
        FrameTime = Time.DeltaTime > 0f ? Time.DeltaTime : HeadlessHost.DefaultFrameTime;

        float width = session.PlatformSize.X;
        Offset = player.currentOffset;
        Lower = Offset - width / 2f + player.playerXSize;
        Upper = Offset + width / 2f - player.playerXSize;

        // The contact test is the runner's own footprint, the same for every character; its body (the collider
        // that collects) is the shared body's box.
        Vector3 e = PlayerController.BodyBounds.Extents * player.Transform.LossyScale;
        BodyAcross = e.X;
        BodyAlong = e.Z;
        Vector3 contact = PlayerController.ContactHalfSize;
        ContactAcross = contact.X;
        ContactAlong = contact.Z;
        bodyLow = p.Y + PlayerController.ContactCentreHeight - contact.Y;
        bodyHigh = p.Y + PlayerController.ContactCentreHeight + contact.Y;
        var body = player.WorldBodyBounds;
        bodyFoot = body.Min.Y;
        bodyTop = body.Max.Y;

        Health = player.currentHealthAmount;
        MaxHealth = DataManager.CurrentHealthAmount;
        FireRate = Math.Max(1, player.currentFireRate);
        FirePower = player.currentFirePower;
        FireDistance = player.currentFireDistance;
        Lines = Math.Clamp(player.bulletLineAmount, 1, 5);
        BulletSpeed = MathF.Max(1f, player.bulletMovementSpeed);
        ShieldLeft = player.IsActiveShieldMode ? shieldLeft : 0f;
        Magnet = player.IsActiveMagnetMode;

        reach = Along + MathF.Max(FullSpeed, Speed) * Steps * StepTime + 6f;
        StopAlong = float.PositiveInfinity;
        OuterSide = 0f;
        Corner = null;
        TimeOffset = 0f;
        FindCorner(pools);
        ReadScene(pools, withBullets: true);
        return true;
    }

    /// <summary>
    /// Reads the first stretch of the straight after <paramref name="near"/>'s corner, in that straight's own
    /// coordinates, as it will stand <paramref name="arrive"/> seconds from now, when the turn ends there. The
    /// runner's values are <paramref name="near"/>'s; where it comes out of the turn is the planner's to work out.
    /// </summary>
    public void LookBeyond(AutopilotSight near, float arrive)
    {
        Recycle();
        var corner = near.Corner;
        var session = IngameManager.Instance;
        var pools = PoolManager.Instance;
        if (corner == null || session == null || pools == null) return;
        Forward = corner.GetForwardDirection();
        Right = new Vector3(Forward.Z, 0f, -Forward.X);
        Vector3 centre = corner.CenterPosition;
        Offset = AcrossOf(centre);
        float inside = near.Offset - near.Lower;
        Lower = Offset - inside;
        Upper = Offset + inside;
        // From the corner's own square on: the turn ends inside it.
        Along = AlongOf(centre) - 1f;
        Across = Offset;
        Sin = 0f;
        Speed = near.FullSpeed / 2f;
        FullSpeed = near.FullSpeed;
        Accel = 7f;
        SteeringGain = near.SteeringGain;
        FrameTime = near.FrameTime;
        ContactAcross = near.ContactAcross;
        ContactAlong = near.ContactAlong;
        BodyAcross = near.BodyAcross;
        BodyAlong = near.BodyAlong;
        bodyLow = near.bodyLow;
        bodyHigh = near.bodyHigh;
        bodyFoot = near.bodyFoot;
        bodyTop = near.bodyTop;
        Health = near.Health;
        MaxHealth = near.MaxHealth;
        FireRate = near.FireRate;
        FirePower = near.FirePower;
        FireDistance = near.FireDistance;
        Lines = near.Lines;
        BulletSpeed = near.BulletSpeed;
        ShieldLeft = MathF.Max(0f, near.ShieldLeft - arrive);
        Magnet = near.Magnet;
        reach = Along + BeyondLength;
        StopAlong = float.PositiveInfinity;
        OuterSide = 0f;
        Corner = null;
        TimeOffset = arrive;
        FindCorner(pools);
        // Its own next corner is no business of the turn's.
        Corner = null;
        ReadScene(pools, withBullets: false);
    }

    private void ReadScene(PoolManager pools, bool withBullets)
    {
        long frame = Engine.Current.Time.FrameCount;
        double now = Engine.Current.Time.TimeAsDouble;
        ReadObstacles(pools, frame, now);
        ReadTowers(pools);
        if (withBullets) ReadBullets(pools);
        ReadItems(pools);
        ReadBoosters(pools);
        Pickups.Sort(byAlong);
        Towers.Sort(towersByAlong);
    }

    public float AlongOf(Vector3 p) => Vector3.Dot(p, Forward);

    public float AcrossOf(Vector3 p) => Vector3.Dot(p, Right);

    private bool OnThisStraight(Vector3 forward) => Vector3.Dot(forward, Forward) > 0.9f;

    private bool InView(float along) => along > Along - BehindMargin && along < reach;

    /// <summary>The straight ends where the next corner's entry slab begins: the turn takes the steering away there.</summary>
    private void FindCorner(PoolManager pools)
    {
        var corners = pools.listCornerPlatformController;
        for (int i = 0; i < corners.Count; i++)
        {
            var c = corners[i];
            if (!c.SceneObject.ActiveInHierarchy || c.IsPlayerPassed || !OnThisStraight(c.Transform.Forward)) continue;
            float a = AlongOf(c.Transform.Position);
            if (a <= Along - 1f || a >= StopAlong) continue;
            StopAlong = a;
            OuterSide = c.CornerType == CornerType.LEFT_CORNER ? 1f : -1f;
            Corner = c;
        }
    }

    /// <summary>A world box as a box on the straight, or empty when it lies wholly above or below the runner's contact box.</summary>
    private PathBox ToPath(Bounds b)
    {
        Vector3 c = b.Center, e = b.Extents;
        if (c.Y - e.Y > bodyHigh || c.Y + e.Y < bodyLow) return PathBox.Empty;
        float along = AlongOf(c), across = AcrossOf(c);
        // The path's axes are world axes, so the box stays a box.
        float ea = MathF.Abs(Forward.X) * e.X + MathF.Abs(Forward.Z) * e.Z;
        float el = MathF.Abs(Right.X) * e.X + MathF.Abs(Right.Z) * e.Z;
        return new PathBox { A0 = along - ea, A1 = along + ea, L0 = across - el, L1 = across + el };
    }

    /// <summary>A collider's shape as a box in its object's own frame.</summary>
    private static Bounds LocalShape(Collider c) => c switch
    {
        BoxCollider box => new Bounds(box.Center, box.Size),
        SphereCollider sphere => new Bounds(sphere.Center, new Vector3(2f * sphere.Radius)),
        CapsuleCollider capsule => new Bounds(capsule.Center, CapsuleSize(capsule)),
        MeshCollider mesh => mesh.Mesh?.Bounds ?? default,
        _ => default,
    };

    private static Vector3 CapsuleSize(CapsuleCollider c)
    {
        float d = 2f * c.Radius, h = MathF.Max(c.Height, d);
        return c.Direction switch { 0 => new Vector3(h, d, d), 2 => new Vector3(d, d, h), _ => new Vector3(d, h, d) };
    }

    private void ReadObstacles(PoolManager pools, long frame, double now)
    {
        var list = pools.listObstacleController;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.SceneObject.ActiveInHierarchy || !OnThisStraight(o.Transform.Forward)) continue;
            float a = AlongOf(o.Transform.Position);
            // Moving parts reach a few units from the obstacle's origin.
            if (a < Along - BehindMargin - 6f || a > reach + 6f) continue;

            Transform? moving = o switch
            {
                SawObstacleController saw => saw.sawObjectTrans,
                SpinnerObstacleController spinner => spinner.spinnerTrans,
                SwingerObstacleController swinger => swinger.swingerTrans,
                _ => null,
            };
            colliders.Clear();
            o.SceneObject.GetBehavioursInChildren(colliders);
            for (int c = 0; c < colliders.Count; c++)
            {
                var collider = colliders[c];
                if (!collider.Enabled || collider.Layer != GameLayers.Obstacle) continue;
                Bounds shape = LocalShape(collider);
                var track = NewHazard(HazardKind.Obstacle);
                if (moving != null && moving.Parent != null && collider.Transform.IsChildOf(moving))
                    PredictMoving(track, o, moving, collider.Transform, shape, frame, now);
                else
                    track.Box = ToPath(shape.Transformed(collider.Transform.LocalToWorld));
                Keep(track);
            }
        }
    }

    /// <summary>Where a moving part's collider will be at every step: the part's predicted local placement under its (still) parent.</summary>
    private void PredictMoving(HazardTrack track, ObstacleController o, Transform moving, Transform colliderTrans, Bounds shape, long frame, double now)
    {
        track.Moving = true;
        Matrix4x4.Invert(moving.LocalToWorld, out var movingInverse);
        Matrix4x4 relative = colliderTrans.LocalToWorld * movingInverse;
        Matrix4x4 parent = moving.Parent!.LocalToWorld;
        Vector3 scale = moving.LocalScale;
        Vector3 position = moving.LocalPosition;
        Quaternion rotation = moving.LocalRotation;

        float sawHalf = 0f, sawX = 0f, sawV = 0f, sawSpeed = 0f;
        if (o is SawObstacleController saw)
        {
            sawHalf = saw.horizontalLength - 1f;
            sawX = position.X;
            // Before its first leg the blade's speed is not drawn yet: it may come as fast as the kind allows.
            sawSpeed = sawHalf * (saw.Speed > 0f ? saw.Speed : saw.maxSawMovementSpeed) / 4f;
            // The blade's way is read off its last two places; seen for the first time it may go either way.
            sawV = float.NaN;
            if (sawSeen.TryGetValue(saw, out var seen))
            {
                if (seen.frame == frame) sawV = seen.v;
                else if (seen.frame >= frame - 3 && FrameTime > 0f && sawX != seen.x) sawV = (sawX - seen.x) / ((frame - seen.frame) * FrameTime);
            }
            sawSeen[saw] = (sawX, frame, sawV);
        }

        // Placed at every half step, each step's box taking in the half steps either side: what the part sweeps
        // between two steps is in one of them.
        PathBox before = PathBox.Empty;
        for (int h = 0; h <= 2 * Steps + 1; h++)
        {
            float t = TimeOffset + h * (StepTime / 2f);
            PathBox box;
            switch (o)
            {
                case SawObstacleController:
                    if (float.IsNaN(sawV))
                    {
                        box = SawBox(relative, parent, scale, position, rotation, Bounce(sawX + sawSpeed * t, sawHalf), shape)
                            .Union(SawBox(relative, parent, scale, position, rotation, Bounce(sawX - sawSpeed * t, sawHalf), shape));
                    }
                    else box = SawBox(relative, parent, scale, position, rotation, Bounce(sawX + sawV * t, sawHalf), shape);
                    break;
                case SpinnerObstacleController spinner:
                {
                    float turn = (spinner.TurnsLeft ? 1f : -1f) * spinner.RotatingSpeed * t;
                    var r = MathEx.AngleAxis(turn, Vector3.UnitY) * rotation;
                    box = ToPath(shape.Transformed(relative * MathEx.Trs(position, r, scale) * parent));
                    break;
                }
                case SwingerObstacleController swinger:
                {
                    var q = swinger.startQuaternion;
                    // The swing follows the game clock; the step's time is that of a frame still to come.
                    double at = now + FrameTime + t;
                    q.Z += swinger.direction * swinger.swingingFactor * (float)Math.Sin(at * swinger.swingingSpeed);
                    box = ToPath(shape.Transformed(relative * MathEx.Trs(position, Quaternion.Normalize(q), scale) * parent));
                    break;
                }
                default:
                    box = ToPath(shape.Transformed(colliderTrans.LocalToWorld));
                    break;
            }
            if ((h & 1) == 0)
            {
                track.Boxes[h / 2] = before.Union(box);
            }
            else
            {
                track.Boxes[h / 2] = track.Boxes[h / 2].Union(box);
                before = box;
            }
        }
    }

    private PathBox SawBox(in Matrix4x4 relative, in Matrix4x4 parent, Vector3 scale, Vector3 position, Quaternion rotation, float x, Bounds shape) =>
        ToPath(shape.Transformed(relative * MathEx.Trs(new Vector3(x, position.Y, position.Z), rotation, scale) * parent));

    /// <summary><paramref name="x"/> folded back and forth into [-half, half], as the blade runs from end to end.</summary>
    private static float Bounce(float x, float half)
    {
        if (half <= 0f) return 0f;
        float period = 4f * half;
        float w = ((x + half) % period + period) % period;
        return w <= 2f * half ? w - half : 3f * half - w;
    }

    private void ReadTowers(PoolManager pools)
    {
        var list = pools.listTowerController;
        for (int i = 0; i < list.Count; i++)
        {
            var tower = list[i];
            if (!tower.SceneObject.ActiveInHierarchy || !OnThisStraight(tower.Transform.Forward)) continue;
            float a = AlongOf(tower.Transform.Position);
            if (!InView(a)) continue;
            colliders.Clear();
            tower.SceneObject.GetBehavioursInChildren(colliders);
            PathBox box = PathBox.Empty;
            for (int c = 0; c < colliders.Count; c++)
            {
                var collider = colliders[c];
                if (!collider.Enabled || collider.Layer != GameLayers.Tower) continue;
                box = box.Union(ToPath(LocalShape(collider).Transformed(collider.Transform.LocalToWorld)));
            }
            if (box.IsEmpty) continue;
            var track = spareTowers.Count > 0 ? Pop(spareTowers) : new TowerTrack();
            track.Box = box;
            track.Along = a;
            track.Lateral = AcrossOf(tower.Transform.Position);
            track.HalfWidth = MathF.Max(0.1f, (box.L1 - box.L0) / 2f - 0.1f);
            track.Health = tower.CurrentHealth;
            // A hit being taken now keeps the next one out for a while yet.
            track.GuardUntil = tower.isTakingDamage ? TowerGuardLeft : 0f;
            Towers.Add(track);
        }
    }

    /// <summary>Tower bullets in flight: each goes straight on at its speed, as a box swept over each step.</summary>
    private void ReadBullets(PoolManager pools)
    {
        var list = pools.listBulletController;
        // The bullet's sweep finds the runner's body (its whole height) within a unit of the bullet.
        float grow = BulletRadius + BulletReach;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.BulletType != BulletType.TOWER_BULLET || !b.SceneObject.ActiveInHierarchy) continue;
            Vector3 p = b.Transform.Position, f = b.Transform.Forward;
            float a = AlongOf(p);
            if (a < Along - BehindMargin || a > reach + 40f) continue;
            var track = NewHazard(HazardKind.Bullet);
            track.Moving = true;
            track.Damage = b.DamageAmount;
            float speed = b.movementSpeed;
            for (int k = 0; k <= Steps; k++)
            {
                float t = k * StepTime;
                Vector3 p0 = p + f * (speed * (t - StepTime / 2f)), p1 = p + f * (speed * (t + StepTime / 2f));
                // Above the head or below the feet it flies past.
                if (MathF.Max(p0.Y, p1.Y) < bodyFoot - grow || MathF.Min(p0.Y, p1.Y) > bodyTop + grow)
                {
                    track.Boxes[k] = PathBox.Empty;
                    continue;
                }
                float a0 = AlongOf(p0), a1 = AlongOf(p1), l0 = AcrossOf(p0), l1 = AcrossOf(p1);
                // Grown to the body's sides: the planner tests the smaller contact box against it.
                float along = grow + BodyAlong - ContactAlong, across = BulletRadius + BodyAcross - ContactAcross;
                track.Boxes[k] = new PathBox { A0 = MathF.Min(a0, a1) - along, A1 = MathF.Max(a0, a1) + along, L0 = MathF.Min(l0, l1) - across, L1 = MathF.Max(l0, l1) + across };
            }
            Keep(track);
        }
    }

    private void ReadItems(PoolManager pools)
    {
        var list = pools.listItemController;
        int coinsAhead = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item.ItemType == ItemType.COIN && item.SceneObject.ActiveInHierarchy && item.IsPlaced && AlongOf(item.Transform.Position) > Along) coinsAhead++;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            // An item still looking for its place can be neither collected nor trusted for its direction.
            if (!item.SceneObject.ActiveInHierarchy || !item.IsPlaced || item.IsFlying || item.meshRenderer == null || !OnThisStraight(item.forwardDir)) continue;
            Vector3 p = item.Transform.Position;
            float a = AlongOf(p);
            if (!InView(a)) continue;
            float value = item.ItemType switch
            {
                ItemType.COIN => Magnet ? 0f : 1f,
                // Every coin on the way flies in while it lasts.
                ItemType.MAGNET => Magnet ? 0f : 3f + 0.4f * coinsAhead,
                _ => ShieldLeft > 1f ? 0.5f : 8f,
            };
            if (value <= 0f) continue;
            // It spins: its reach is the widest it gets.
            Vector3 e = item.meshRenderer.LocalBounds.Extents * item.Transform.LossyScale;
            float r = MathF.Max(e.X, e.Z);
            float across = AcrossOf(p);
            var track = NewPickup(item.ItemType == ItemType.COIN ? PickupKind.Coin : item.ItemType == ItemType.MAGNET ? PickupKind.Magnet : PickupKind.Shield);
            track.Box = new PathBox { A0 = a - r - BodyAlong, A1 = a + r + BodyAlong, L0 = across - r - BodyAcross, L1 = across + r + BodyAcross };
            track.Value = value;
            Pickups.Add(track);
        }
    }

    private void ReadBoosters(PoolManager pools)
    {
        var list = pools.listBoosterController;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.SceneObject.ActiveInHierarchy) continue;
            Vector3 p = b.Transform.Position;
            float a = AlongOf(p);
            float across = AcrossOf(p);
            if (!InView(a) || across < Offset - 8f || across > Offset + 8f) continue;
            float value = BoosterValue(b.BoosterType, b.BoostAmount);
            if (value == 0f) continue;
            // Collected when the body comes within the pickup radius of the booster's foot.
            float r = BoosterController.PickupRadius;
            var track = NewPickup(PickupKind.Booster);
            track.Box = new PathBox { A0 = a - r - BodyAlong, A1 = a + r + BodyAlong, L0 = across - r - BodyAcross, L1 = across + r + BodyAcross };
            track.Value = value;
            Pickups.Add(track);
        }
    }

    /// <summary>
    /// What a booster is worth in coins: power and extra bullet lines most (walls and towers fall faster), rate a
    /// little less (a tower takes at most about five hits a second whatever the rate), range little; health only
    /// what it would restore; losses as much as the gains they undo, and a health loss that would kill as a death.
    /// </summary>
    public float BoosterValue(BoosterType type, int amount)
    {
        switch (type)
        {
            case BoosterType.FIRE_RATE_BOOSTER:
            {
                int after = Math.Clamp(FireRate + amount, 1, 100);
                return (after - FireRate) * (FireRate + Math.Max(amount, 0) <= 5 ? 4f : 2f);
            }
            case BoosterType.FIRE_POWER_BOOSTER:
                return (Math.Clamp(FirePower + amount, 1, 100) - FirePower) * 5f;
            case BoosterType.BULLET_LINE_BOOSTER:
                return (Math.Clamp(Lines + amount, 1, 5) - Lines) * 4f;
            case BoosterType.FIRE_DISTANCE_BOOSTER:
            {
                int after = Math.Clamp(FireDistance + amount, 2, 330);
                // Short of a tower's reach every unit counts.
                float perUnit = Math.Min(FireDistance, after) < 20 ? 1f : 0.2f;
                return (after - FireDistance) * perUnit;
            }
            case BoosterType.PLAYER_HEALTH_BOOSTER:
            {
                if (Health + amount <= 0) return -2000f;
                if (amount >= 0) return Math.Min(amount, MaxHealth - Health) * 0.5f;
                return amount * (1f + 10f * -amount / Math.Max(1, Health));
            }
            default:
                return 0f;
        }
    }

    private HazardTrack NewHazard(HazardKind kind)
    {
        var t = spareHazards.Count > 0 ? Pop(spareHazards) : new HazardTrack();
        t.Kind = kind;
        t.Moving = false;
        t.Box = PathBox.Empty;
        t.Damage = 0;
        return t;
    }

    /// <summary>Keeps a track that can touch the runner at all, with its along-path extent.</summary>
    private void Keep(HazardTrack t)
    {
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        if (t.Moving)
        {
            for (int k = 0; k <= Steps; k++)
            {
                if (t.Boxes[k].IsEmpty) continue;
                min = MathF.Min(min, t.Boxes[k].A0);
                max = MathF.Max(max, t.Boxes[k].A1);
            }
        }
        else if (!t.Box.IsEmpty)
        {
            min = t.Box.A0;
            max = t.Box.A1;
        }
        if (min > max || max < Along - BehindMargin || min > reach)
        {
            spareHazards.Add(t);
            return;
        }
        t.MinAlong = min;
        t.MaxAlong = max;
        Hazards.Add(t);
    }

    private PickupTrack NewPickup(PickupKind kind)
    {
        var t = sparePickups.Count > 0 ? Pop(sparePickups) : new PickupTrack();
        t.Kind = kind;
        return t;
    }

    private void Recycle()
    {
        spareHazards.AddRange(Hazards);
        Hazards.Clear();
        spareTowers.AddRange(Towers);
        Towers.Clear();
        sparePickups.AddRange(Pickups);
        Pickups.Clear();
    }

    private static T Pop<T>(List<T> list)
    {
        var t = list[^1];
        list.RemoveAt(list.Count - 1);
        return t;
    }
}
