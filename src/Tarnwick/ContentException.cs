namespace Tarnwick;

/// <summary>The game's content (level records, tuning files) is missing or malformed; the message names the file and the place.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }

    public ContentException(string message, Exception inner) : base(message, inner) { }
}
