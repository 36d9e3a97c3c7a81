using Vireline.App.Content;
using System.Net;
using System.Net.Sockets;
using Vireline.Acceptance.Support;
using Vireline.App;
using Vireline.Content.Embedded;
using Vireline.Content.Imaging;
using Vireline.Content.Site;
using Vireline.Engine;
using Vireline.Extras;
using Xunit.Abstractions;
using ImageCodec = Vireline.Content.Imaging.ImageCodec;

namespace Vireline.Acceptance.Faults;

/// <summary>
/// Hostile files handed to the game's import: SVG pictures that name outside resources, and paths that
/// are no picture file at all (a FIFO, /dev/zero behind a link, a folder, a file over the limit). Each row
/// asserts what the import window shows, that nothing waited or was fetched, and that the player's saved
/// progress is byte-identical afterwards.
/// </summary>
public sealed class HostileFileTests(ITestOutputHelper output) : IDisposable
{
    private readonly TcpListener listener = StartListener();
    private int connections;

    private static TcpListener StartListener()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return l;
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                using var client = await listener.AcceptTcpClientAsync();
                Interlocked.Increment(ref connections);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose() => listener.Stop();

    private string Http(string file) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/{file}";

    public static TheoryData<string, string?> Files() => new()
    {
        { "SVG with an http image", null },
        { "SVG with a file image", null },
        { "FIFO", PictureImport.NotAnImageMessage },
        { "link to /dev/zero", PictureImport.NotAnImageMessage },
        { "folder", PictureImport.NotAnImageMessage },
        { "oversized", PictureImport.TooLargeMessage },
    };

    /// <summary>Makes the hostile file in <paramref name="dir"/>; a red PNG lies beside it for the file address to find.</summary>
    private string Make(string row, string dir)
    {
        var red = Path.Join(dir, "red.png");
        File.WriteAllBytes(red, ImageCodec.EncodePng(Paint(8, 8, 0xFF0000FFu), keepAlpha: false));
        var path = Path.Join(dir, row.Replace('/', '_').Replace(' ', '-') + (row.StartsWith("SVG", StringComparison.Ordinal) ? ".svg" : ".png"));
        // The left half is the outside image's; the right half a blue square of the document's own.
        string Svg(string href) => "<svg xmlns='http://www.w3.org/2000/svg' width='128' height='128'>"
            + $"<image x='0' y='0' width='64' height='128' href='{href}'/><rect x='64' y='0' width='64' height='128' fill='#2040c0'/></svg>";
        switch (row)
        {
            case "SVG with an http image": File.WriteAllText(path, Svg(Http("red.png"))); break;
            case "SVG with a file image": File.WriteAllText(path, Svg(new Uri(red).AbsoluteUri)); break;
            case "FIFO":
                using (var mk = System.Diagnostics.Process.Start("mkfifo", [path])) mk.WaitForExit();
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "oversized":
                using (var f = File.Create(path))
                {
                    f.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
                    f.SetLength(PictureImport.MaxFileBytes + 1);
                }
                break;
        }
        return path;
    }

    private static RgbaImage Paint(int w, int h, uint colour)
    {
        var image = new RgbaImage(w, h);
        Array.Fill(image.pixels, colour);
        return image;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_hostile_file_gets_the_import_window_message_reaches_nothing_and_loses_nothing(string row, string? message)
    {
        _ = AcceptAsync();
        using var site = FaultTableTests.Site();
        using var rig = new GameRig(site.Origin, timeoutSeconds: 1);
        FaultTableTests.SeedProgress();
        var before = FaultTableTests.Kept(rig);
        var ownSite = EmbeddedSite.SiteFolder(Application.persistentDataPath);
        var savedPacker = GameServices.Current.PictureImportPacker;
        GameServices.Current.PictureImportPacker = new PictureImportPacker(ownSite, size: 128);
        try
        {
            var path = Make(row, rig.temp.Path);
            // What the import window does with the chosen file: the preview, then the import itself. Neither may wait.
            var work = Task.Run(() =>
            {
                var preview = PictureImport.LoadPreview(path, out var previewMessage);
                return (preview, previewMessage, result: PictureImport.Import(path, PictureImport.DefaultColors));
            });
            Assert.True(work.Wait(TimeSpan.FromSeconds(60)), $"{row}: the import did not return");
            var (preview, previewMessage, result) = work.Result;
            Thread.Sleep(200);   // a request made in the background would have connected by now
            output.WriteLine($"{row}: preview {(preview is null ? "none" : $"{preview.width}x{preview.height}")} '{previewMessage}'; "
                + $"import {result.ok} {result.level} '{result.message}'; connections {connections}; log: {string.Join(" | ", rig.warnings.TakeLast(2))}");

            Assert.Equal(0, Volatile.Read(ref connections));
            Assert.Equal(message, previewMessage);
            Assert.Equal(message is null, preview is not null);
            Assert.Equal(message is null, result.ok);
            Assert.Equal(message, result.message);
            if (message is null)
            {
                // The picture is imported as the document alone draws it: the outside image's half stays white.
                var package = File.ReadAllBytes(SiteLayout.Full(ownSite, SiteLayout.Package(result.level!)));
                var colour = ReadColour(package, result.level!);
                var left = colour.pixels[(colour.height / 2) * colour.width + colour.width / 4];
                var right = colour.pixels[(colour.height / 2) * colour.width + 3 * colour.width / 4];
                Assert.True(RgbaImage.R(left) > 200 && RgbaImage.G(left) > 200 && RgbaImage.B(left) > 200, $"the left half is {left:x8}");
                Assert.True(RgbaImage.B(right) > 150 && RgbaImage.R(right) < 100, $"the document's own square is {right:x8}");
            }
            else Assert.False(Directory.Exists(SiteLayout.Full(ownSite, SiteLayout.LevelFolder))
                && Directory.EnumerateFileSystemEntries(SiteLayout.Full(ownSite, SiteLayout.LevelFolder)).Any());
            FaultTableTests.AssertNothingLost(before, FaultTableTests.Kept(rig));
        }
        finally
        {
            GameServices.Current.PictureImportPacker = savedPacker;
        }
    }

    private static RgbaImage ReadColour(byte[] package, string level)
    {
        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(package));
        using var entry = zip.GetEntry($"{level}/{level}_color.jpg")!.Open();
        using var ms = new MemoryStream();
        entry.CopyTo(ms);
        return ImageCodec.DecodeExact(ms.ToArray())!;
    }
}
