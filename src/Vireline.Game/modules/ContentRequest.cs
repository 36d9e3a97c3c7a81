using System.Text;
using Vireline.Engine;
using Vireline.Utility;

namespace Vireline.Module;

/// <summary>
/// Builds the content server requests: the two "gzip" headers on data documents, the download timeout on
/// all, and a body limit per kind of document, so that no site can make the game hold more than a few
/// MiB per request (packages go to a file and are never held whole).
/// </summary>
public static class ContentRequest
{
    /// <summary>Largest check file: the check value is 32 hexadecimal characters and nothing else.</summary>
    public const long CheckBytes = 32;
    /// <summary>Largest configuration document or level list as sent (gzip or plain).</summary>
    public const long DocumentBytes = 4L << 20;
    /// <summary>Largest thumbnail.</summary>
    public const long ThumbnailBytes = 4L << 20;
    /// <summary>Largest picture package, streamed to disk.</summary>
    public const long PackageBytes = 64L << 20;

    /// <summary>
    /// A GET of <paramref name="url"/>; data documents carry "accept-encoding" and "user-agent" set to "gzip".
    /// The body limit follows the kind: a check file (".ck"), a data document, or else a package held in memory.
    /// </summary>
    public static WebRequest Get(string url, bool dataDocument)
    {
        var request = WebRequest.Get(url);
        request.timeout = TimeoutSeconds;
        request.maxBodyBytes = dataDocument ? DocumentBytes : IsCheckFile(url) ? CheckBytes : PackageBytes;
        if (dataDocument)
        {
            request.SetRequestHeader("accept-encoding", "gzip");
            request.SetRequestHeader("user-agent", "gzip");
        }
        return request;
    }

    /// <summary>A GET of a picture package streamed into <paramref name="path"/>, which is replaced only once the whole package arrived.</summary>
    public static WebRequest GetPackage(string url, string path)
    {
        var request = WebRequest.GetFile(url, path);
        request.timeout = TimeoutSeconds;
        request.maxBodyBytes = PackageBytes;
        return request;
    }

    /// <summary>A thumbnail download decoded into a non-readable texture.</summary>
    public static WebRequest GetThumbnail(string url)
    {
        var request = WebRequest.GetTexture(url, nonReadable: true);
        request.timeout = TimeoutSeconds;
        request.maxBodyBytes = ThumbnailBytes;
        return request;
    }

    /// <summary>Whether the request ended with a usable body (no network error, no HTTP error status).</summary>
    public static bool Succeeded(WebRequest request) =>
        request.result == WebRequestResult.Success && (request.bytes is not null || request.downloadedFile is not null);

    /// <summary>The body of a check file as text, byte for byte.</summary>
    public static string CheckBody(WebRequest request) => request.bytes is null ? "" : Encoding.UTF8.GetString(request.bytes);

    private static int TimeoutSeconds => Math.Max(1, (int)Math.Ceiling(DeploymentSettings.Current.DownloadTimeoutSeconds));

    private static bool IsCheckFile(string url)
    {
        int end = url.IndexOfAny(['?', '#']);
        return (end < 0 ? url : url[..end]).EndsWith(".ck", StringComparison.OrdinalIgnoreCase);
    }
}
