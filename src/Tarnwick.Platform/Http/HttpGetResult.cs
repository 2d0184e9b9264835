namespace Tarnwick.Platform;

/// <summary>How an <see cref="HttpGetRequest"/> ended.</summary>
public enum HttpGetResult
{
    InProgress,
    Success,

    /// <summary>No address, no connection, a lost connection or no reply within the time limit.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status.</summary>
    ProtocolError,

    /// <summary>The reply could not be used: larger than the limit, or not UTF-8 text.</summary>
    DataProcessingError,
}
