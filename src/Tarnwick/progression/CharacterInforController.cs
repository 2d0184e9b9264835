using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// One character: its look and where its bullets leave it. Read off the template by the player; unlocking and
/// the locked look come with the character scene.
/// </summary>
public sealed class CharacterInforController : Behaviour
{
    internal string characterName = "";
    internal int characterPrice;
    internal MeshRenderer? meshRenderer;
    internal Transform? firePointTrans;

    /// <summary>Unique name; also the settings key of the character's unlock state.</summary>
    public string CharacterName => characterName;

    /// <summary>Coins to unlock; 0 means free.</summary>
    public int CharacterPrice => characterPrice;

    public Mesh? Mesh => meshRenderer?.Mesh;

    public Material? Material => meshRenderer?.Material;

    /// <summary>Where bullets leave the character, relative to it (units).</summary>
    public Vector3 LocalFirePosition => firePointTrans?.LocalPosition ?? Vector3.Zero;
}
