namespace Tarnwick.Platform;

/// <summary>Another game holds the data folder: a second one must not open, change or repair what is in it.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string directory)
        : base($"the game is already running with its saved state in {directory}")
    {
        Directory = directory;
    }

    /// <summary>The folder another game holds.</summary>
    public string Directory { get; }
}
