/*
 * Checks that a FileLog picks up what is written through the static Log for as long as it is open.
 * Each test opens a log in its own temporary folder, writes through Log, disposes the log and then
 * reads the file back. Random markers tell a test's lines from anything else logged meanwhile.
 */
namespace Vireline.Engine.Tests.Services;

[Collection("Application")]
public sealed class FileLogTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("vireline-log-");

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void LinesCarryLevelAndMessageAndStopAfterDispose()
    {
        // The logs folder does not exist yet, so this path also requires FileLog to create it.
        var path = Path.Combine(folder.FullName, "logs", "vireline.log");
        var marker = Guid.NewGuid().ToString("N");
        using (var log = new FileLog(path))
        {
            Log.Warning("[Test] first " + marker);
            Log.Error("[Test] second " + marker);
        }
        Log.Info("[Test] after " + marker);
        var lines = File.ReadAllLines(path).Where(l => l.Contains(marker)).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[Warning\] \[Test\] first ", lines[0]);
        Assert.Contains("[Error] [Test] second", lines[1]);
    }

    [Fact]
    public void AHiddenSecretNeverReachesTheFile()
    {
        var path = Path.Combine(folder.FullName, "hidden.log");
        var secret = Guid.NewGuid().ToString("N");
        // The secret must be registered before the line is logged; the file then shows … in its
        // place.
        Log.Hide(secret);
        using (new FileLog(path))
            Log.Warning($"[Test] http://127.0.0.1:1/{secret}/a/gc/gc.dat: Request timeout");
        var text = File.ReadAllText(path);
        Assert.DoesNotContain(secret, text);
        Assert.Contains("http://127.0.0.1:1/…/a/gc/gc.dat: Request timeout", text);
    }

    [Fact]
    public void TheFileStaysWithinItsBound()
    {
        var path = Path.Combine(folder.FullName, "vireline.log");
        var marker = Guid.NewGuid().ToString("N");
        using (new FileLog(path, maxBytes: 4096))
        {
            for (int i = 0; i < 400; i++) Log.Info($"[Test] {marker} line {i} " + new string('x', 40));
        }
        // The spare 200 bytes allow for one whole line crossing the limit, each being about 120
        // bytes here.
        Assert.InRange(new FileInfo(path).Length, 0, 4096 + 200);
        // The rolled-over file must have reached 4096 bytes, so a roll happens at the limit and
        // not before.
        Assert.InRange(new FileInfo(path + ".1").Length, 4096, 4096 + 200);
        Assert.Contains($"{marker} line 399", File.ReadAllText(path));
    }
}
