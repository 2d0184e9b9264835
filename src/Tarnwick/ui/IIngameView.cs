namespace Tarnwick;

/// <summary>What the runner pushes into the in-game view: health, fire rate and the two mode timers.</summary>
public interface IIngameView
{
    void UpdateHealthAmount(int currentHealth, int totalHealth);

    void UpdateFireRate(int currentFireRate);

    void UpdateMagnetModeActiveTime(float maxActiveTime, float currentActiveTime);

    void DisableMagnetModePanel();

    void UpdateShieldModeActiveTime(float maxActiveTime, float currentActiveTime);

    void DisableShieldModePanel();
}
