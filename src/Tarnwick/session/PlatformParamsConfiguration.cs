namespace Tarnwick;

/// <summary>One entry of the run plan: what the platform built from it carries.</summary>
public sealed class PlatformParamsConfiguration
{
    private bool isLastPlatformOfPath;
    private int targetObjectAmount;
    private int coinItemAmount;
    private float magnetItemFrequency;
    private float shieldItemFrequency;

    /// <summary>A corner goes in before the platform built from this entry.</summary>
    public bool IsLastPlatformOfPath => isLastPlatformOfPath;

    /// <summary>Carried for the data format; nothing sets or reads it.</summary>
    public int TargetObjectAmount => targetObjectAmount;

    public int CoinItemAmount => coinItemAmount;

    public float MagnetItemFrequency => magnetItemFrequency;

    public float ShieldItemFrequency => shieldItemFrequency;

    public void SetIsLastPlatformOfPath(bool value) => isLastPlatformOfPath = value;

    public void SetTargetObjectAmount(int value) => targetObjectAmount = value;

    public void SetCoinItemAmount(int value) => coinItemAmount = value;

    public void SetMagnetItemFrequency(float value) => magnetItemFrequency = value;

    public void SetShieldItemFrequency(float value) => shieldItemFrequency = value;
}
