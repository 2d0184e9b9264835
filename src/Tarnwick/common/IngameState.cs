namespace Tarnwick;

/// <summary>State of one run in the game scene.</summary>
public enum IngameState
{
    Ingame_Playing = 0,
    Ingame_Revive = 1,
    Ingame_GameOver = 2,
    Ingame_CompleteLevel = 3,
}
