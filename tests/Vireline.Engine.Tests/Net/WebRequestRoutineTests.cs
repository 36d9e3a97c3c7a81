/*
 * Checks that a routine can wait on a web request and then on a texture decode, and that it
 * resumes when each has ended. PictureLoader notes its progress in a list, while the tests start
 * it on a headless engine and step frames until the list has the expected length. The pictures are
 * file URLs into a temporary folder, so no server takes part.
 */
using System.Collections;

namespace Vireline.Engine.Tests.Net;

/// <summary>A behaviour that loads a picture the way the game does: a file URL, waited for in a routine.</summary>
public sealed class PictureLoader : Behaviour
{
    public string url = "";
    public readonly List<string> steps = new();
    public Texture2D? picture;

    /// <summary>
    /// Goes on after the first yield whether the request succeeded or not, so it looks at the error
    /// flags itself. Without a texture it stops before the decode, leaving two steps instead of
    /// three; the request is disposed either way when the routine ends.
    /// </summary>
    public IEnumerator LoadCoroutine()
    {
        using var request = WebRequest.GetTexture(url);
        steps.Add("sent");
        yield return request.SendWebRequest();
        steps.Add(request.isNetworkError || request.isHttpError ? "error" : "loaded");
        picture = request.texture;
        if (picture is null) yield break;
        var decode = TextureDecoder.Decode(picture.EncodeToPNG());
        yield return decode;
        // Width 5 is that of the picture the test writes, so "decoded" also shows that the image
        // came through both steps.
        steps.Add(decode.texture is { width: 5 } ? "decoded" : "not decoded");
    }
}

[Collection("Engine")]
public sealed class WebRequestRoutineTests : IDisposable
{
    private readonly HeadlessBackend app = HeadlessBackend.StartEngine();
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("vireline-routine-");

    public void Dispose()
    {
        FrameLoop.Shutdown();
        folder.Delete(true);
    }

    /// <summary>
    /// Steps frames for up to 15 seconds. The condition is evaluated once more at the end, so a
    /// routine that never resumes gives false rather than a hang.
    /// </summary>
    private bool StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            app.StepFrame();
            Thread.Sleep(1);
        }
        return condition();
    }

    [Fact]
    public void ARoutineResumesWhenTheRequestAndTheDecodeAreDone()
    {
        var src = new Texture2D(5, 3);
        src.SetPixel32(4, 2, new Color32(9, 8, 7, 255));
        var path = Path.Combine(folder.FullName, "c0130_line.png");
        File.WriteAllBytes(path, src.EncodeToPNG());

        var loader = new ScreenObject("loader").AddComponent<PictureLoader>();
        loader.url = new Uri(path).AbsoluteUri;
        loader.StartRoutine(loader.LoadCoroutine());
        // The routine runs up to its first yield inside StartRoutine, before any frame is stepped.
        Assert.Equal(["sent"], loader.steps);
        Assert.True(StepUntil(() => loader.steps.Count == 3));
        Assert.Equal(["sent", "loaded", "decoded"], loader.steps);
        Assert.Equal(new Color32(9, 8, 7, 255), loader.picture!.GetPixel32(4, 2));
    }

    [Fact]
    public void AMissingFileResumesTheRoutineWithAnError()
    {
        var loader = new ScreenObject("loader").AddComponent<PictureLoader>();
        loader.url = new Uri(Path.Combine(folder.FullName, "none.png")).AbsoluteUri;
        loader.StartRoutine(loader.LoadCoroutine());
        Assert.True(StepUntil(() => loader.steps.Count == 2));
        Assert.Equal(["sent", "error"], loader.steps);
        Assert.Null(loader.picture);
    }
}
