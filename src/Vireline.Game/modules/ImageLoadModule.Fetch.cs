using Vireline.Engine;

namespace Vireline.Module;

/// <summary>One image download or file read for the loader: done, failed, its texture and raw bytes.</summary>
public interface IImageFetch : IDisposable
{
    /// <summary>The transfer has ended.</summary>
    bool isDone { get; }
    /// <summary>It ended with a network or HTTP error.</summary>
    bool isError { get; }
    /// <summary>The decoded texture, or null when the data is not an image.</summary>
    Texture2D? texture { get; }
    /// <summary>The body as received.</summary>
    byte[]? bytes { get; }
}

public sealed partial class ImageLoadModule
{
    /// <summary>Starts a fetch of a URL (http, https or file) through the engine's texture download.</summary>
    internal static IImageFetch FetchFromWeb(string url) => new WebImageFetch(url);

    /// <summary>The engine's texture download, producing a non-readable texture, with the thumbnail's body limit.</summary>
    private sealed class WebImageFetch : IImageFetch
    {
        private readonly WebRequest request;

        public WebImageFetch(string url)
        {
            request = ContentRequest.GetThumbnail(url);
            request.SendWebRequest();
        }

        public bool isDone => request.isDone;
        public bool isError => request.isNetworkError || request.isHttpError;
        public Texture2D? texture => request.texture;
        public byte[]? bytes => request.bytes;
        public void Dispose() => request.Dispose();
    }
}
