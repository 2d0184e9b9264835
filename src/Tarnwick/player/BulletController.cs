using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A player or tower bullet from the bullet pool. A player bullet looks ahead along its line for a tower or a wall
/// within its remaining range, glides to the point it found and damages what it reached; a tower bullet flies
/// straight, hurts the runner when it reaches it and vanishes once well behind it. Bullets carry no collider,
/// so no cast ever meets a bullet.
/// </summary>
public sealed class BulletController : Behaviour
{
    /// <summary>Radius of a tower bullet's hit sweep (units).</summary>
    private const float TowerBulletRadius = 0.1f;

    /// <summary>How far behind a tower bullet its hit sweep starts (units), so a fast bullet cannot step over the runner.</summary>
    private const float TowerBulletSweepBack = 5f;

    /// <summary>A tower bullet explodes on a hit point this close to it (units).</summary>
    private const float TowerBulletReach = 1f;

    /// <summary>Units behind the runner at which a tower bullet that missed goes.</summary>
    private const float TowerBulletCleanup = 15f;

    /// <summary>Speed of the menu scenes' decorative bullets (units per second).</summary>
    private const float DecorationSpeed = 100f;

    // From the scene data.
    internal int towerLayerMask;
    internal int wallLayerMask;
    // One template serves both kinds; each kind has its colour.
    internal MeshRenderer? meshRenderer;
    internal Material? playerBulletMaterial;
    internal Material? towerBulletMaterial;

    // Set up per flight.
    internal BulletType bulletType;
    internal RaycastHit raycastHit;
    internal int damageAmount;
    internal int movementSpeed;
    internal int disableDistance;

    // One flight object per bullet, reused: a pooled bullet is only handed out inactive, when its last flight has stopped.
    private Flight? flight;
    private StraightFlight? straight;

    public BulletType BulletType => bulletType;

    // Made with the bullet, so a pooled bullet's first shot mid-run costs nothing.
    protected override void Awake() => flight = new Flight(this);

    public int DamageAmount => damageAmount;

    /// <summary>
    /// Sets the bullet up and starts its flight. The caller has placed, turned and activated it; a tower sets
    /// (TOWER_BULLET, its bullet speed, a rolled damage, 0), the runner (PLAYER_BULLET, speed, power, range).
    /// </summary>
    public void OnSetup(BulletType type, int speed, int damage, int distance)
    {
        bulletType = type;
        movementSpeed = speed;
        damageAmount = damage;
        disableDistance = distance;
        if (meshRenderer != null) meshRenderer.Material = type == BulletType.PLAYER_BULLET ? playerBulletMaterial : towerBulletMaterial;
        Launch(CRMoveForward());
    }

    /// <summary>The flight of both kinds; its first step runs in the frame of the set-up.</summary>
    public IEnumerator CRMoveForward() => (flight ??= new Flight(this)).Restart();

    /// <summary>The menu scenes' decoration: straight along the bullet's forward until its z has grown by <paramref name="distance"/>.</summary>
    public void MoveForward(float distance) => Launch(CRMoveForwardAndDisable(distance));

    /// <summary>The decoration's flight; one reused object per bullet, so volleys in the menus allocate nothing.</summary>
    public IEnumerator CRMoveForwardAndDisable(float distance) => (straight ??= new StraightFlight(this)).Restart(distance);

    private void Explode(Vector3 at)
    {
        EffectManager.Instance?.CreateBulletExplodeEffect(at);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The decoration's flight as a reusable state machine: each frame, beginning in the frame of the call, a move
    /// along the bullet's forward; once resumed with its z grown by the distance, the bullet goes.
    /// </summary>
    private sealed class StraightFlight(BulletController bullet) : IEnumerator
    {
        private float startZ;
        private float distance;
        private bool moved;

        public object? Current => null;

        public StraightFlight Restart(float flightDistance)
        {
            startZ = bullet.Transform.Position.Z;
            distance = flightDistance;
            moved = false;
            return this;
        }

        public void Reset() => moved = false;

        public bool MoveNext()
        {
            var tr = bullet.Transform;
            if (moved && tr.Position.Z - startZ >= distance)
            {
                bullet.SceneObject.SetActive(false);
                return false;
            }
            tr.Position += tr.Forward * DecorationSpeed * Time.DeltaTime;
            moved = true;
            return true;
        }
    }

    /// <summary>
    /// The flight as a reusable state machine (an iterator object per shot would be garbage at hundreds of shots a
    /// second). Each case is one stretch of the flight between two waits for the next frame.
    /// </summary>
    private sealed class Flight(BulletController bullet) : IEnumerator
    {
        private enum Step { Begin, LookAhead, FreeMoved, Gliding, Arrive, TowerMove, TowerMoved, Done }

        private Step step;
        private Vector3 origin;
        private Vector3 glideStart;
        private Vector3 glideEnd;
        private float glideTime;
        private float t;

        public object? Current => null;

        public Flight Restart()
        {
            step = Step.Begin;
            return this;
        }

        public void Reset() => step = Step.Begin;

        public bool MoveNext()
        {
            var b = bullet;
            var tr = b.Transform;
            while (true)
            {
                switch (step)
                {
                    case Step.Begin:
                        origin = tr.Position;
                        step = b.bulletType == BulletType.PLAYER_BULLET ? Step.LookAhead : Step.TowerMove;
                        continue;

                    case Step.LookAhead:
                    {
                        if (!b.SceneObject.ActiveInHierarchy) return Finish();
                        Vector3 position = tr.Position;
                        float remaining = Math.Clamp(b.disableDistance - Vector3.Distance(origin, position), 0f, b.disableDistance);
                        if (remaining > 0f && Physics.Raycast(position, tr.Forward, out b.raycastHit, remaining, b.towerLayerMask | b.wallLayerMask))
                        {
                            glideStart = position;
                            glideEnd = b.raycastHit.Point;
                            glideTime = b.movementSpeed > 0 ? Vector3.Distance(glideStart, glideEnd) / b.movementSpeed : 0f;
                            t = 0f;
                            step = Step.Gliding;
                            continue;
                        }
                        b.raycastHit = default;
                        MoveOn(b);
                        step = Step.FreeMoved;
                        return true;
                    }

                    case Step.FreeMoved:
                        // The range check runs after each free move, so the last move may overshoot by a frame's travel.
                        if (Vector3.Distance(origin, tr.Position) >= b.disableDistance)
                        {
                            b.SceneObject.SetActive(false);
                            return Finish();
                        }
                        step = Step.LookAhead;
                        continue;

                    case Step.Gliding:
                        if (t < glideTime)
                        {
                            t += Time.DeltaTime;
                            tr.Position = Vector3.Lerp(glideStart, glideEnd, MathEx.Clamp01(t / glideTime));
                            return true;
                        }
                        step = Step.Arrive;
                        continue;

                    case Step.Arrive:
                        if (Damage(b))
                        {
                            b.Explode(tr.Position);
                            return Finish();
                        }
                        // The target went while the bullet glided (or was neither a tower nor a wall): fly on.
                        MoveOn(b);
                        step = Step.FreeMoved;
                        return true;

                    case Step.TowerMove:
                        if (!b.SceneObject.ActiveInHierarchy) return Finish();
                        MoveOn(b);
                        step = Step.TowerMoved;
                        return true;

                    case Step.TowerMoved:
                        if (TowerBulletHits(b) || TowerBulletLeftBehind(b)) return Finish();
                        step = Step.TowerMove;
                        continue;

                    default:
                        return false;
                }
            }
        }

        private bool Finish()
        {
            step = Step.Done;
            return false;
        }

        private static void MoveOn(BulletController b) =>
            b.Transform.Position += b.Transform.Forward * (b.movementSpeed * Time.DeltaTime);

        /// <summary>Damages the tower or wall whose root the cast found; false when it is neither (any more).</summary>
        private static bool Damage(BulletController b)
        {
            var collider = b.raycastHit.Collider;
            var pools = PoolManager.Instance;
            if (collider == null || pools == null) return false;
            var root = collider.Transform.Root;
            var tower = pools.FindTowerController(root);
            if (tower != null)
            {
                tower.OnTakeDamage(b.damageAmount);
                return true;
            }
            var wall = pools.FindWallController(root);
            if (wall != null)
            {
                wall.TakeDamage(b.damageAmount);
                return true;
            }
            return false;
        }

        /// <summary>
        /// Sweeps from behind the bullet along its line; a hit within reach of the bullet ends it, and hurts the runner
        /// when it is the runner's collider. The sweep starts no further back than where the bullet was fired: behind
        /// that lies the tower that fired it, which would stand in front of everything else the sweep could find.
        /// Only a hit within reach matters, so the sweep stops a little past the bullet.
        /// </summary>
        private bool TowerBulletHits(BulletController b)
        {
            var tr = b.Transform;
            Vector3 position = tr.Position;
            Vector3 forward = tr.Forward;
            float back = MathF.Min(TowerBulletSweepBack, Vector3.Distance(origin, position));
            float length = back + TowerBulletReach + 2f * TowerBulletRadius;
            if (!Physics.SphereCast(position - forward * back, TowerBulletRadius, forward, out b.raycastHit, length)) return false;
            if (Vector3.Distance(b.raycastHit.Point, position) > TowerBulletReach) return false;
            var collider = b.raycastHit.Collider!;
            if (collider.SceneObject.CompareTag("Player")) PlayerController.Instance?.OnTakeDamage(b.damageAmount);
            b.Explode(position);
            return true;
        }

        private static bool TowerBulletLeftBehind(BulletController b)
        {
            var player = PlayerController.Instance;
            if (player == null) return false;
            Vector3 fromPlayer = b.Transform.Position - player.Transform.Position;
            if (Vector3.Dot(fromPlayer, player.Transform.Forward) >= 0f || fromPlayer.LengthSquared() <= TowerBulletCleanup * TowerBulletCleanup) return false;
            b.SceneObject.SetActive(false);
            return true;
        }
    }
}
