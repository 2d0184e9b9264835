namespace Tarnwick.Desktop;

internal static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>No window, a capture that could not be written, an event log that could not be opened.</summary>
    public const int Failure = 1;

    public const int BadArguments = 2;

    /// <summary>The game's data files are missing or malformed.</summary>
    public const int BadContent = 3;

    /// <summary>Another game already runs on the data folder; nothing in it was touched.</summary>
    public const int AlreadyRunning = 4;

    /// <summary>An exception escaped: a crash report was written (or printed) and the save closed.</summary>
    public const int Crashed = 5;
}
