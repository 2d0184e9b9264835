using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// A character standing on show (in the character scene's row): its idle plays on its figure. Neighbours start
/// their idles a little apart, so the row does not bob in step.
/// </summary>
public sealed class CharacterIdleController : Behaviour
{
    /// <summary>Seconds between the idles of neighbouring characters.</summary>
    private const float NeighbourOffset = 0.37f;

    internal FigureRig? rig;
    internal CharacterInforController? character;

    protected override void LateUpdate()
    {
        if (rig == null || character == null) return;
        // On show it stands: its limbs rest and follow the body's idle.
        rig.Pose(character.Motion.IdlePose(Time.GameTime + character.SequenceNumber * NeighbourOffset), 0f);
    }
}
