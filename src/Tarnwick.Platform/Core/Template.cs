using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// A recipe for an object tree. Cloning builds a fresh tree and brings it to life; the specimen is one tree
/// built once and never brought to life, for reading a template's values without cloning it.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> build;
    private SceneObject? specimen;

    public Template(string name, Func<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>A detached copy for reading values: its behaviours never run and it is never drawn.</summary>
    public SceneObject Specimen
    {
        get
        {
            if (specimen == null)
            {
                var made = new List<SceneObject>();
                // Apart from any build under way: a specimen first read by a scene's builder must not come to life with the scene.
                specimen = Engine.BuildApart(build, made) ?? throw new InvalidOperationException($"template '{Name}' built nothing");
            }
            return specimen;
        }
    }

    /// <summary>Reads a behaviour of the specimen's root (its fields as the template sets them).</summary>
    public T? Get<T>() where T : class => Specimen.GetBehaviour<T>();

    /// <summary>Reads a behaviour anywhere in the specimen's tree.</summary>
    public T? GetInChildren<T>() where T : class => Specimen.GetBehaviourInChildren<T>(includeInactive: true);

    /// <summary>
    /// A fresh tree at the world origin, switched off and not woken: nothing of it runs, is drawn or is found until it
    /// is first switched on, and then it wakes (Awake, OnEnable) and takes its place in the update order as if it had
    /// been made that moment. So a pool filled ahead of play runs exactly as one that clones when asked.
    /// </summary>
    public SceneObject CloneDormant() => Engine.Current.InstantiateDormant(build);

    /// <summary>A fresh live tree at the world origin with no rotation.</summary>
    public SceneObject Clone() => Engine.Current.Instantiate(build, Vector3.Zero, Quaternion.Identity);

    public SceneObject Clone(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Engine.Current.Instantiate(build, position, rotation, parent);

    /// <summary>Clones and returns the root's behaviour of type T.</summary>
    public T Clone<T>() where T : class =>
        Clone().GetBehaviour<T>() ?? throw new InvalidOperationException($"template '{Name}' has no {typeof(T).Name} on its root");

    public override string ToString() => $"Template '{Name}'";
}
