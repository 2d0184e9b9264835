using System.Collections.Concurrent;
using System.Reflection;

namespace Tarnwick.Platform;

/// <summary>What a behaviour type takes part in, found once per type.</summary>
[Flags]
internal enum BehaviourKinds : byte
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Renderer = 8,
    Camera = 16,
    Light = 32,
    Particles = 64,
}

public sealed partial class Engine
{
    private static readonly ConcurrentDictionary<Type, BehaviourKinds> KindsByType = new();
    private static readonly Func<Type, BehaviourKinds> FindKinds = ComputeKinds;

    private readonly BehaviourSet<Behaviour> updaters = new();
    private readonly BehaviourSet<Behaviour> lateUpdaters = new();
    private readonly BehaviourSet<Behaviour> fixedUpdaters = new();

    /// <summary>Mesh renderers enabled on active objects, in creation order.</summary>
    public BehaviourSet<MeshRenderer> Renderers { get; } = new();

    /// <summary>Cameras enabled on active objects, in creation order; the first is the one that draws.</summary>
    public BehaviourSet<Camera> Cameras { get; } = new();

    /// <summary>Directional lights enabled on active objects, in creation order; the first lights the scene.</summary>
    public BehaviourSet<DirectionalLight> Lights { get; } = new();

    /// <summary>Particle effects enabled on active objects, in creation order.</summary>
    public BehaviourSet<ParticleEffect> ParticleEffects { get; } = new();

    /// <summary>
    /// Grows whenever the engine makes room it never needed before: registries, routine handles, the physics world's
    /// lists, sound voices, the object list and the pooled lists of tree walks; and whenever a dormant tree wakes for
    /// the first time (its Awake and first set-up make what it needs then). A benchmark's gauge of warm-up: a frame in
    /// which it did not grow allocated for growth nothing.
    /// </summary>
    internal long GrowthFootprint =>
        (long)updaters.Capacity + lateUpdaters.Capacity + fixedUpdaters.Capacity + Renderers.Capacity + Cameras.Capacity
        + Lights.Capacity + ParticleEffects.Capacity + Routines.Footprint + Physics.Footprint + GetModule<AudioSystem>().Footprint
        + objects.Capacity + WalkListsCapacity() + DormantWoken;

    /// <summary>Dormant trees (<see cref="Template.CloneDormant"/>) woken so far.</summary>
    internal long DormantWoken { get; private set; }

    private long WalkListsCapacity()
    {
        long n = walkLists.Count;
        foreach (var list in walkLists) n += list.Capacity;
        return n;
    }

    internal static BehaviourKinds KindsOf(Type type) => KindsByType.GetOrAdd(type, FindKinds);

    private static BehaviourKinds ComputeKinds(Type type)
    {
        var k = BehaviourKinds.None;
        if (Overrides(type, nameof(Behaviour.Update))) k |= BehaviourKinds.Update;
        if (Overrides(type, nameof(Behaviour.LateUpdate))) k |= BehaviourKinds.LateUpdate;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) k |= BehaviourKinds.FixedUpdate;
        if (typeof(MeshRenderer).IsAssignableFrom(type)) k |= BehaviourKinds.Renderer;
        if (typeof(Camera).IsAssignableFrom(type)) k |= BehaviourKinds.Camera;
        if (typeof(DirectionalLight).IsAssignableFrom(type)) k |= BehaviourKinds.Light;
        if (typeof(ParticleEffect).IsAssignableFrom(type)) k |= BehaviourKinds.Particles;
        return k;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>The behaviour was enabled on an active object.</summary>
    internal void Join(Behaviour b)
    {
        var k = b.Kinds;
        if (k == BehaviourKinds.None) return;
        if ((k & BehaviourKinds.Update) != 0) updaters.Add(b);
        if ((k & BehaviourKinds.LateUpdate) != 0) lateUpdaters.Add(b);
        if ((k & BehaviourKinds.FixedUpdate) != 0) fixedUpdaters.Add(b);
        if ((k & BehaviourKinds.Renderer) != 0) Renderers.Add((MeshRenderer)b);
        if ((k & BehaviourKinds.Camera) != 0) Cameras.Add((Camera)b);
        if ((k & BehaviourKinds.Light) != 0) Lights.Add((DirectionalLight)b);
        if ((k & BehaviourKinds.Particles) != 0) ParticleEffects.Add((ParticleEffect)b);
    }

    /// <summary>The behaviour was disabled, its object deactivated, or it is being destroyed.</summary>
    internal void Leave(Behaviour b)
    {
        var k = b.Kinds;
        if (k == BehaviourKinds.None) return;
        if ((k & BehaviourKinds.Update) != 0) updaters.Remove(b);
        if ((k & BehaviourKinds.LateUpdate) != 0) lateUpdaters.Remove(b);
        if ((k & BehaviourKinds.FixedUpdate) != 0) fixedUpdaters.Remove(b);
        if ((k & BehaviourKinds.Renderer) != 0) Renderers.Remove((MeshRenderer)b);
        if ((k & BehaviourKinds.Camera) != 0) Cameras.Remove((Camera)b);
        if ((k & BehaviourKinds.Light) != 0) Lights.Remove((DirectionalLight)b);
        if ((k & BehaviourKinds.Particles) != 0) ParticleEffects.Remove((ParticleEffect)b);
    }

    /// <summary>Behaviours with an Update that run this frame's update pass (for tests and tools).</summary>
    internal BehaviourSet<Behaviour> Updaters => updaters;
}
