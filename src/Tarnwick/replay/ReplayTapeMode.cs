namespace Tarnwick;

/// <summary>What a <see cref="ReplayTape"/> is doing.</summary>
public enum ReplayTapeMode
{
    Off,

    /// <summary>Answers from outside are noted as they come.</summary>
    Recording,

    /// <summary>The recorded answers stand in for outside ones, which never come.</summary>
    Playing,
}
