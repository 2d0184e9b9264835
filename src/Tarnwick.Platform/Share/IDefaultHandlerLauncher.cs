namespace Tarnwick.Platform;

/// <summary>What starts the desktop's default application for a checked address or file (<see cref="XdgOpen"/>).</summary>
public interface IDefaultHandlerLauncher
{
    /// <summary>Starts opening <paramref name="target"/> and returns at once; failures are the launcher's to report.</summary>
    void Launch(string target, bool isFile);
}
