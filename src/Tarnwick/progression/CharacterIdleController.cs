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

    internal MeshRenderer? body;
    internal CharacterInforController? character;

    protected override void LateUpdate()
    {
        if (body == null || character == null) return;
        body.Pose = character.Motion.IdlePose(Time.GameTime + character.SequenceNumber * NeighbourOffset);
    }
}
