using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The drawn figure of a character on one object: the body's renderer on the object itself and one child renderer
/// per limb, each placed at its joint. The one place that reaches every renderer of the figure: wearing a
/// character, its material (so a tint reaches every part), showing or hiding it, and its pose. Drawn only: the
/// limbs have no colliders, and the blob shadow is the body's alone.
/// </summary>
public sealed class FigureRig : Behaviour
{
    internal MeshRenderer? body;
    private readonly MeshRenderer[] limbs = new MeshRenderer[CharacterFigure.MaxLimbs];
    private readonly MeshRenderer[] all = new MeshRenderer[CharacterFigure.MaxLimbs + 1];
    private int count;
    private bool shown = true;

    /// <summary>The figure worn now; null before the first.</summary>
    public CharacterFigure? Figure { get; private set; }

    /// <summary>The body's renderer and then the worn figure's limbs', in the figure's order.</summary>
    public ReadOnlySpan<MeshRenderer> Renderers => all.AsSpan(0, count);

    /// <summary>The limbs' renderers of the worn figure.</summary>
    public ReadOnlySpan<MeshRenderer> LimbRenderers => count == 0 ? default : all.AsSpan(1, count - 1);

    /// <summary>
    /// Adds a rig to <paramref name="o"/> around its body renderer <paramref name="body"/>, with a child object for
    /// every limb a figure may have (on the object's layer, hidden until a figure with that limb is worn).
    /// </summary>
    public static FigureRig Attach(SceneObject o, MeshRenderer body)
    {
        var rig = new FigureRig { body = body };
        for (int i = 0; i < CharacterFigure.MaxLimbs; i++)
        {
            var limb = new SceneObject("Limb" + i, o.Transform) { Layer = o.Layer };
            rig.limbs[i] = limb.AddBehaviour(new MeshRenderer { Material = body.Material });
            limb.SetActive(false);
        }
        o.AddBehaviour(rig);
        return rig;
    }

    /// <summary>
    /// Dresses the figure as <paramref name="character"/>: its parts and its material. A character of one mesh
    /// and no limbs is worn as it is, the limbs of the one before put away.
    /// </summary>
    public void Wear(CharacterInforController character)
    {
        var figure = character.Figure ?? (character.Mesh is { } mesh ? CharacterFigure.Rigid(mesh) : null);
        if (figure != null) Wear(figure, character.Material);
    }

    /// <summary>Dresses the figure in <paramref name="figure"/> drawn with <paramref name="material"/>, standing still.</summary>
    public void Wear(CharacterFigure figure, Material? material)
    {
        Figure = figure;
        count = 0;
        if (body != null)
        {
            body.Mesh = figure.Body;
            all[count++] = body;
        }
        var parts = figure.Limbs;
        for (int i = 0; i < limbs.Length; i++)
        {
            var r = limbs[i];
            bool used = i < parts.Count;
            r.SceneObject.SetActive(used);
            if (!used) continue;
            r.Mesh = parts[i].Mesh;
            r.Transform.LocalPosition = parts[i].Pivot;
            all[count++] = r;
        }
        if (material != null) Material = material;
        Shown = shown;
        Pose(Matrix4x4.Identity, 0f);
    }

    /// <summary>The material of every part; setting it sets all of them.</summary>
    public Material? Material
    {
        get => body?.Material;
        set
        {
            if (body != null) body.Material = value;
            for (int i = 0; i < limbs.Length; i++) limbs[i].Material = value;
        }
    }

    /// <summary>Whether the figure is drawn, every part of it.</summary>
    public bool Shown
    {
        get => shown;
        set
        {
            shown = value;
            for (int i = 0; i < count; i++) all[i].Enabled = value;
        }
    }

    /// <summary>
    /// Poses the figure: the whole of it by <paramref name="bodyPose"/> (a bob, a lean, an idle) and each limb
    /// swung about its joint for a stride of <paramref name="stride"/> (-1 to 1, 0 standing).
    /// </summary>
    public void Pose(in Matrix4x4 bodyPose, float stride)
    {
        if (body != null) body.Pose = bodyPose;
        var figure = Figure;
        if (figure == null) return;
        var parts = figure.Limbs;
        for (int i = 0; i < parts.Count; i++)
        {
            var limb = parts[i];
            // The child already stands at the joint: take that back out, then the swing and the body's pose.
            float degrees = limb.AngleAt(stride);
            limbs[i].Pose = limb.PoseAt(degrees) * bodyPose * Matrix4x4.CreateTranslation(-limb.Pivot);
        }
    }
}
