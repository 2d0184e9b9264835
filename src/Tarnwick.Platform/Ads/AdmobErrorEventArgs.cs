/*
 * Carries the reason a load or show failed to the error events' handlers.
 */
namespace Tarnwick.Platform;

public sealed class AdmobErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
