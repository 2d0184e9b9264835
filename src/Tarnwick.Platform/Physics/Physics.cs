using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Physics queries against the running engine's colliders. Every query sees placements as they are now (a moved
/// object is found at its new place at once), skips disabled colliders and inactive objects, tests the exact
/// shapes, and finds trigger colliders like any other. Layer masks have one bit per layer; the default mask is
/// every layer but <see cref="Layers.IgnoreRaycast"/>. Casts do not report colliders they start inside.
/// None of the non-allocating queries allocate.
/// </summary>
public static class Physics
{
    /// <summary>The physics module of the running engine (kept on the engine itself: one read, never another engine's).</summary>
    public static PhysicsWorld World => Engine.Current.Physics;

    /// <summary>
    /// Closest collider along a ray from <paramref name="origin"/> in <paramref name="direction"/> (any length
    /// but zero) within <paramref name="maxDistance"/> units. A collider containing the origin is not reported.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// First collider met by a sphere of <paramref name="radius"/> units swept from <paramref name="origin"/> along
    /// <paramref name="direction"/> for <paramref name="maxDistance"/> units. Colliders the sphere already overlaps
    /// at its start are ignored. <see cref="RaycastHit.Point"/> is the contact on the collider and
    /// <see cref="RaycastHit.Distance"/> how far the centre travelled.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = Layers.DefaultQueryMask) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);

    /// <summary>Writes the colliders touching a sphere into <paramref name="results"/> (as many as fit) and returns how many it wrote.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Layers.DefaultQueryMask) =>
        World.OverlapSphereNonAlloc(center, radius, results, layerMask);

    /// <summary>Every collider touching a sphere, in a new array.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.DefaultQueryMask) =>
        World.OverlapSphere(center, radius, layerMask);

    /// <summary>Writes the colliders touching a turned box (half sizes in units) into <paramref name="results"/> and returns how many it wrote.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = Layers.DefaultQueryMask) =>
        World.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask);

    /// <summary>Every collider touching a turned box (half sizes in units), in a new array.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.DefaultQueryMask) =>
        World.OverlapBox(center, halfExtents, orientation, layerMask);

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultQueryMask) =>
        World.CheckSphere(center, radius, layerMask);

    /// <summary>Whether any collider touches the turned box (half sizes in units).</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.DefaultQueryMask) =>
        World.CheckBox(center, halfExtents, orientation, layerMask);
}
