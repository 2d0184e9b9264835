namespace Tarnwick.Platform;

/// <summary>An address or file handed to the default handler.</summary>
public readonly record struct OpenedTarget(string Target, bool IsFile);
