namespace Vireline.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,
    /// <summary>A response arrived with a status below 400 (or the file was read).</summary>
    Success,
    /// <summary>No response: refused, unreachable, certificate rejected, timed out, aborted, file missing.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError,
}
