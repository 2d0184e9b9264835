using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The game scene's one-shot effects: bursts when items are collected, explosions of bullets, towers, tower
/// segments and the runner, and the floating label of a collected booster. Each kind has its own pool that only
/// grows; an instance is free while its object is inactive. A particle instance stays active for exactly 2 s of
/// game time after it was asked for; a booster label ends its own life.
/// </summary>
public sealed class EffectManager : Behaviour
{
    /// <summary>Seconds a particle instance stays out before it is free again, however long its particles live.</summary>
    private const float PlayTime = 2f;

    // Particle templates, from the scene data, in this order.
    internal Template? collectCoinItemEffectPrefab;
    internal Template? collectMagnetItemEffectPrefab;
    internal Template? collectShieldItemEffectPrefab;
    internal Template? bulletExplodeEffectPrefab;
    internal Template? towerExplodeEffectPrefab;
    internal Template? towerBodyExplodeEffectPrefab;
    internal Template? playerExplodeEffectPrefab;

    /// <summary>Booster label templates, at least one per <see cref="BoosterType"/>.</summary>
    internal Template[] collectBoosterEffectControllers = [];

    internal readonly List<ParticleEffect> listCollectCoinItemEffect = new();
    internal readonly List<ParticleEffect> listCollectMagnetItemEffect = new();
    internal readonly List<ParticleEffect> listCollectShieldItemEffect = new();
    internal readonly List<ParticleEffect> listBulletExplodeEffect = new();
    internal readonly List<ParticleEffect> listTowerExplodeEffect = new();
    internal readonly List<ParticleEffect> listTowerBodyExplodeEffect = new();
    internal readonly List<ParticleEffect> listPlayerExplodeEffect = new();
    internal readonly List<CollectBoosterEffectController> listCollectBoosterEffectController = new();

    // The playback of each particle instance, reused for every play of it (instances and playbacks pair by identity).
    private readonly Dictionary<ParticleEffect, Playback> playbacks = new(ReferenceEqualityComparer.Instance);

    // Per engine: cleared when the engine that made it is disposed or replaced.
    private static readonly EngineLocal<EffectManager> instance = new();

    /// <summary>The running engine's effect manager, or null.</summary>
    public static EffectManager? Instance => instance.Value;

    protected override void Awake()
    {
        // The newest manager wins: a scene's own replaces one left from before.
        instance.ClaimNewest(Engine, this);
    }

    protected override void OnDestroy()
    {
        instance.Release(Engine, this);
    }

    /// <summary>
    /// Makes the effects <paramref name="counts"/> asks for ahead of play, dormant, each with its playback (see
    /// <see cref="PoolManager.WarmUp"/>: they wake, and take their place, when first played).
    /// </summary>
    internal void WarmUp(PoolWarmUp counts)
    {
        ArgumentNullException.ThrowIfNull(counts);
        int perKind = PoolWarmUp.EffectsPerKind;
        (List<ParticleEffect> List, Template? Template, int Count)[] kinds =
        [
            (listCollectCoinItemEffect, collectCoinItemEffectPrefab, counts.CoinSparks),
            (listCollectMagnetItemEffect, collectMagnetItemEffectPrefab, counts.Magnets),
            (listCollectShieldItemEffect, collectShieldItemEffectPrefab, counts.Shields),
            (listBulletExplodeEffect, bulletExplodeEffectPrefab, perKind),
            (listTowerExplodeEffect, towerExplodeEffectPrefab, counts.Towers > 0 ? perKind : 0),
            (listTowerBodyExplodeEffect, towerBodyExplodeEffectPrefab, counts.TowerBodies > 0 ? perKind : 0),
        ];
        foreach (var (list, template, count) in kinds)
        {
            if (template == null) continue;
            for (int i = 0; i < count; i++)
            {
                var made = CloneDormant<ParticleEffect>(template);
                if (made == null) break;
                list.Add(made);
                Pair(made);
            }
        }
        for (int i = 0; i < collectBoosterEffectControllers.Length; i++)
        {
            for (int k = 0; k < perKind; k++)
            {
                var label = CloneDormant<CollectBoosterEffectController>(collectBoosterEffectControllers[i]);
                if (label == null) break;
                listCollectBoosterEffectController.Add(label);
            }
        }
    }

    public void CreateCollectCoinItemEffect(Vector3 pos) => Play(listCollectCoinItemEffect, collectCoinItemEffectPrefab, "coin collected", pos);

    public void CreateCollectMagnetItemEffect(Vector3 pos) => Play(listCollectMagnetItemEffect, collectMagnetItemEffectPrefab, "magnet collected", pos);

    public void CreateCollectShieldItemEffect(Vector3 pos) => Play(listCollectShieldItemEffect, collectShieldItemEffectPrefab, "shield collected", pos);

    public void CreateBulletExplodeEffect(Vector3 pos) => Play(listBulletExplodeEffect, bulletExplodeEffectPrefab, "bullet burst", pos);

    public void CreateTowerExplodeEffect(Vector3 pos) => Play(listTowerExplodeEffect, towerExplodeEffectPrefab, "tower explosion", pos);

    public void CreateTowerBodyExplodeEffect(Vector3 pos) => Play(listTowerBodyExplodeEffect, towerBodyExplodeEffectPrefab, "tower segment explosion", pos);

    /// <summary>The runner bursting into copies of its own body: the particles are drawn as <paramref name="mesh"/>.</summary>
    public void CreatePlayerObjectExplodeEffect(Vector3 pos, Mesh? mesh)
    {
        var effect = Take(listPlayerExplodeEffect, playerExplodeEffectPrefab, "character burst");
        if (effect == null) return;
        effect.RenderMode = ParticleRenderMode.Mesh;
        effect.Mesh = mesh;
        Show(effect, pos);
    }

    /// <summary>The floating amount of a collected booster, on a label of that kind; labels are never shared between kinds.</summary>
    public void CreateCollectBooterEffect(BoosterType boosterType, int boostUpAmount)
    {
        CollectBoosterEffectController? label = null;
        for (int i = 0; i < listCollectBoosterEffectController.Count; i++)
        {
            var l = listCollectBoosterEffectController[i];
            if (!l.SceneObject.ActiveSelf && !l.IsDestroyed && l.BoosterType == boosterType)
            {
                label = l;
                break;
            }
        }
        if (label == null)
        {
            var template = LabelTemplate(boosterType);
            if (template == null)
            {
                Log.Warn($"no booster label template of kind {boosterType}; the label is left out");
                return;
            }
            label = CloneInactive<CollectBoosterEffectController>(template);
            if (label == null) return;
            listCollectBoosterEffectController.Add(label);
        }
        var player = PlayerController.Instance;
        if (player != null) label.Transform.Position = player.Transform.Position;
        label.SceneObject.SetActive(true);
        label.OnSetup(boostUpAmount);
    }

    /// <summary>Plays the instance, keeps it out for 2 s, then frees it.</summary>
    public IEnumerator CRPlayParticle(ParticleEffect effect)
    {
        if (!playbacks.TryGetValue(effect, out var playback))
        {
            playback = new Playback(effect);
            playbacks.Add(effect, playback);
        }
        return playback.Restart();
    }

    private Template? LabelTemplate(BoosterType type)
    {
        for (int i = 0; i < collectBoosterEffectControllers.Length; i++)
        {
            if (collectBoosterEffectControllers[i].Get<CollectBoosterEffectController>()?.BoosterType == type) return collectBoosterEffectControllers[i];
        }
        return null;
    }

    private void Play(List<ParticleEffect> list, Template? template, string kind, Vector3 pos)
    {
        var effect = Take(list, template, kind);
        if (effect != null) Show(effect, pos);
    }

    private void Show(ParticleEffect effect, Vector3 pos)
    {
        effect.Transform.Position = pos;
        effect.SceneObject.SetActive(true);
        // The timer runs on the instance itself, so an instance switched off early takes its timer with it and is
        // never freed later by a play that is not its own.
        effect.Launch(CRPlayParticle(effect));
    }

    /// <summary>The first free instance in list order, or a new clone of the template; null when there is no template.</summary>
    private ParticleEffect? Take(List<ParticleEffect> list, Template? template, string kind)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.SceneObject.ActiveSelf && !e.IsDestroyed) return e;
        }
        if (template == null)
        {
            Log.Warn($"no {kind} effect template; the effect is left out");
            return null;
        }
        var made = CloneInactive<ParticleEffect>(template);
        if (made == null) return null;
        list.Add(made);
        Pair(made);
        return made;
    }

    /// <summary>The playback of each new instance is made with it, so no play after the first costs anything.</summary>
    private void Pair(ParticleEffect effect)
    {
        if (!playbacks.ContainsKey(effect)) playbacks.Add(effect, new Playback(effect));
    }

    private static T? CloneDormant<T>(Template template) where T : Behaviour
    {
        var o = template.CloneDormant();
        var b = o.GetBehaviour<T>();
        if (b == null)
        {
            Log.Error($"effect template '{template.Name}' has no {typeof(T).Name} on its root");
            o.Destroy();
        }
        return b;
    }

    private static T? CloneInactive<T>(Template template) where T : Behaviour
    {
        var o = template.Clone();
        o.SetActive(false);
        var b = o.GetBehaviour<T>();
        if (b == null)
        {
            Log.Error($"effect template '{template.Name}' has no {typeof(T).Name} on its root");
            o.Destroy();
        }
        return b;
    }

    /// <summary>One play of one instance: play, wait, free. Reused for every play of that instance.</summary>
    private sealed class Playback(ParticleEffect effect) : IEnumerator
    {
        private readonly WaitSeconds wait = new(PlayTime);
        private int step;

        public object? Current => step == 1 ? wait : null;

        public Playback Restart()
        {
            step = 0;
            return this;
        }

        public void Reset() => step = 0;

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    effect.Play();
                    step = 1;
                    return true;
                case 1:
                    step = 2;
                    effect.SceneObject.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }
    }
}
