namespace Vireline.Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,
    /// <summary>A response arrived with a 2xx status (or the file was read).</summary>
    Success,
    /// <summary>No usable response: refused, unreachable, certificate rejected, timed out, aborted, file missing, body over its limit.</summary>
    ConnectionError,
    /// <summary>The server answered with a status other than 2xx (an error, or a 1xx/3xx that was not followed).</summary>
    ProtocolError,
}
