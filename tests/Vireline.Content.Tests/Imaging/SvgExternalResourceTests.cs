/*
 * Loads SVG documents that refer to something outside themselves and expects no connection and no
 * trace of it in the picture. The constructor starts a loopback listener, and AcceptAsync counts
 * connections in the background while red.png and other.svg stand ready on disk. Document puts the
 * outside reference in the left half and an inline image in the right, and the test reads a pixel
 * from each. xUnit creates an instance per case, so listener, count and folder are fresh each
 * time.
 */
using System.Net;
using System.Net.Sockets;
using Vireline.Content.Imaging;
using Vireline.Content.Tests.Support;

namespace Vireline.Content.Tests.Imaging;

/// <summary>
/// An SVG picture reaches nothing outside itself: every way a document can name another resource is
/// tried against a loopback listener and a red PNG on disk; only an inline data: image is drawn.
/// </summary>
public sealed class SvgExternalResourceTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// Port 0 lets the system pick a free port; Http reads the real number from LocalEndpoint, so
    /// it may be called only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Raised by the accept loop and read by the test on another thread, hence Interlocked and
    /// Volatile.
    /// </summary>
    private int connections;

    public SvgExternalResourceTests()
    {
        listener.Start();
        // Not awaited, as the loop runs until Dispose. The listener must already be started, or
        // the first accept would throw an exception the loop does not catch.
        _ = AcceptAsync();
        File.WriteAllBytes(temp["red.png"], ImageCodec.EncodePng(TestImages.Paint(8, 8, (_, _) => 0xFF0000FFu), keepAlpha: false));
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                // Closed as soon as it is counted, so a client gets no answer but does not wait
                // for one either.
                using var client = await listener.AcceptTcpClientAsync();
                Interlocked.Increment(ref connections);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Stopping the listener makes the pending accept throw, which is how the loop ends.
        listener.Stop();
        temp.Dispose();
    }

    private string Http(string file) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/{file}";

    /// <summary>Ways an SVG document can name an outside resource, each drawn into the left half of the picture.</summary>
    public static TheoryData<string> Ways() => new()
    {
        "image href over http", "image xlink:href over http", "image href to a file", "image href relative to the folder",
        "use of an element in another document", "external XML entity", "style sheet import", "fill from another document",
    };

    private string Document(string way)
    {
        var file = new Uri(temp["red.png"]).AbsoluteUri;
        var inline = "data:image/png;base64," + Convert.ToBase64String(File.ReadAllBytes(temp["red.png"]));
        // Each way fills the area from x = 0 to 10; a way without a branch throws, so a new name
        // in Ways needs its markup here.
        string doctype = "", style = "", outside = way switch
        {
            "image href over http" => $"<image x='0' y='0' width='10' height='10' href='{Http("a.png")}'/>",
            "image xlink:href over http" => $"<image x='0' y='0' width='10' height='10' xlink:href='{Http("b.png")}'/>",
            "image href to a file" => $"<image x='0' y='0' width='10' height='10' href='{file}'/>",
            "image href relative to the folder" => "<image x='0' y='0' width='10' height='10' href='red.png'/>",
            "use of an element in another document" => $"<use href='{Http("other.svg")}#red'/><use href='{new Uri(temp["other.svg"]).AbsoluteUri}#red'/>",
            "external XML entity" => "<text x='0' y='8'>&outside;</text>",
            "style sheet import" => "<rect class='r' x='0' y='0' width='10' height='10'/>",
            "fill from another document" => $"<rect x='0' y='0' width='10' height='10' fill='url({Http("paint.svg")}#red)'/>",
            _ => throw new ArgumentException(way),
        };
        // The entity has to be declared in the DOCTYPE, ahead of the root element, for the text's
        // &outside; to refer to it.
        if (way == "external XML entity") doctype = $"<!DOCTYPE svg [<!ENTITY outside SYSTEM '{Http("entity.txt")}'>]>";
        // The local rule paints the rectangle white, so the left half passes when the import is
        // ignored and the rest of the style sheet still applies.
        if (way == "style sheet import") style = $"<style>@import url('{Http("style.css")}'); .r {{ fill: white; }}</style>";
        File.WriteAllText(temp["other.svg"], "<svg xmlns='http://www.w3.org/2000/svg'><rect id='red' width='10' height='10' fill='red'/></svg>");
        return $"<?xml version='1.0'?>{doctype}<svg xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink' width='20' height='10'>"
            + style + outside + $"<image x='10' y='0' width='10' height='10' href='{inline}'/></svg>";
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void Nothing_outside_the_document_is_requested_or_drawn_and_an_inline_image_is(string way)
    {
        // The current directory belongs to the whole process, so it is restored in the finally
        // block even if loading throws.
        var previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = temp.Path;   // a relative address would resolve here
        RgbaImage? image;
        string error;
        try
        {
            image = ImageCodec.Load(System.Text.Encoding.UTF8.GetBytes(Document(way)), 20, out error);
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
        Thread.Sleep(200);   // a request made in the background would have connected by now

        // A bare connection already counts, even if no request was sent or answered.
        Assert.Equal(0, Volatile.Read(ref connections));
        Assert.True(image is not null, error);
        // The pixel indexes below rely on this size: 5 * 20 + 5 = 105 is x = 5, y = 5 in the left
        // half, and 115 is x = 15 in the right.
        Assert.Equal((20, 10), (image!.width, image.height));
        // Left half: what the outside resource would have drawn stays white. Right half: the inline image is red.
        uint left = image.pixels[5 * 20 + 5], right = image.pixels[5 * 20 + 15];
        Assert.Equal((255, 255, 255), (RgbaImage.R(left), RgbaImage.G(left), RgbaImage.B(left)));
        // The inline image must appear, so a loader that drops every image would not pass.
        Assert.Equal((255, 0, 0), (RgbaImage.R(right), RgbaImage.G(right), RgbaImage.B(right)));
    }
}
