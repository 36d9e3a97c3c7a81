using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Game.Tests.Gallery;

/// <summary>A fetch the test finishes by hand; every one started is recorded in order.</summary>
internal sealed class FakeFetch : IImageFetch
{
    public readonly string url;
    public bool isDone { get; private set; }
    public bool isError { get; private set; }
    public Texture2D? texture { get; private set; }
    public byte[]? bytes { get; private set; }
    public bool disposed;

    public FakeFetch(string url) => this.url = url;

    /// <summary>Ends with a decoded image (and its bytes, as a download would have).</summary>
    public Texture2D Succeed()
    {
        texture = new Texture2D(4, 4);
        bytes = TestPng.Bytes(4, 4);
        isDone = true;
        return texture;
    }

    /// <summary>Ends with data that is not an image.</summary>
    public void Undecodable()
    {
        bytes = new byte[] { 1, 2, 3 };
        isDone = true;
    }

    /// <summary>Ends with a network error.</summary>
    public void Fail()
    {
        isError = true;
        isDone = true;
    }

    public void Dispose() => disposed = true;
}

/// <summary>Installs <see cref="FakeFetch"/> as the loader's fetch and puts the real one back after.</summary>
internal sealed class FakeFetcher : IDisposable
{
    private readonly Func<string, IImageFetch> saved = GameServices.Current.FetchImage;
    public readonly List<FakeFetch> started = new();
    public readonly List<string> events;

    public FakeFetcher(List<string> events)
    {
        this.events = events;
        GameServices.Current.FetchImage = url =>
        {
            var f = new FakeFetch(url);
            started.Add(f);
            events.Add("fetch " + Describe(url));
            return f;
        };
    }

    /// <summary>Where a fetch reads from: "player L", "cache L" or "server L".</summary>
    public static string Describe(string url)
    {
        var uri = new Uri(url);
        var path = Uri.UnescapeDataString(uri.AbsolutePath);
        if (uri.IsFile && path.EndsWith("/thumbnail.png")) return "player " + Path.GetFileName(Path.GetDirectoryName(path));
        return (uri.IsFile ? "cache " : "server ") + Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>The latest fetch described as <paramref name="what"/>.</summary>
    public FakeFetch For(string what) => started.Last(f => Describe(f.url) == what);

    public void Dispose() => GameServices.Current.FetchImage = saved;
}

/// <summary>Small PNG files for the loader tests.</summary>
internal static class TestPng
{
    public static byte[] Bytes(int w, int h, byte shade = 200)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = shade; rgba[i + 1] = 90; rgba[i + 2] = 40; rgba[i + 3] = 255; }
        return TextureCodec.EncodePng(w, h, rgba);
    }

    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
