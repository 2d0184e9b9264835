namespace Tarnwick;

/// <summary>The player's speeds rolled for one run.</summary>
public sealed class PlayerParamsConfiguration
{
    private float playerMovementSpeed;
    private float playerSteeringSpeed;

    /// <summary>Full forward speed, units per second.</summary>
    public float PlayerMovementSpeed => playerMovementSpeed;

    /// <summary>Gain with which a drag turns the heading.</summary>
    public float PlayerSteeringSpeed => playerSteeringSpeed;

    public void SetPlayerMovementSpeed(float value) => playerMovementSpeed = value;

    public void SetPlayerSteeringSpeed(float value) => playerSteeringSpeed = value;
}
