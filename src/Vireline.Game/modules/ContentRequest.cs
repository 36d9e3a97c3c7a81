using System.Text;
using Vireline.Engine;
using Vireline.Utility;

namespace Vireline.Module;

/// <summary>Builds the content server requests: the two "gzip" headers on data documents, the download timeout on all.</summary>
public static class ContentRequest
{
    /// <summary>A GET of <paramref name="url"/>; data documents carry "accept-encoding" and "user-agent" set to "gzip".</summary>
    public static WebRequest Get(string url, bool dataDocument)
    {
        var request = WebRequest.Get(url);
        request.timeout = Math.Max(1, (int)Math.Ceiling(DeploymentSettings.Current.DownloadTimeoutSeconds));
        if (dataDocument)
        {
            request.SetRequestHeader("accept-encoding", "gzip");
            request.SetRequestHeader("user-agent", "gzip");
        }
        return request;
    }

    /// <summary>Whether the request ended with a usable body (no network error, no HTTP error status).</summary>
    public static bool Succeeded(WebRequest request) =>
        request.result == WebRequestResult.Success && request.bytes is not null;

    /// <summary>The body of a check file as text, byte for byte.</summary>
    public static string CheckBody(WebRequest request) => request.bytes is null ? "" : Encoding.UTF8.GetString(request.bytes);
}
