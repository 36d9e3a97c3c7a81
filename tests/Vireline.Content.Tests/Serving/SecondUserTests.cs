using Vireline.Content.Demo;
using Vireline.Content.Embedded;
using Vireline.Content.Site;
using Vireline.Content.Tests.Support;
using Vireline.Engine;

namespace Vireline.Content.Tests.Serving;

/// <summary>A fact that runs only as root with setpriv and curl at hand (root may become another user).</summary>
public sealed class SecondUserFactAttribute : FactAttribute
{
    public SecondUserFactAttribute()
    {
        if (Environment.UserName != "root") Skip = "only root can act as a second user";
        else if (Processes.Find("setpriv") is null || Processes.Find("curl") is null) Skip = "setpriv or curl is not installed";
    }
}

/// <summary>Another account on the same computer, as the game's embedded server and data folder meet it.</summary>
[Collection(MainThreadCollection.Name)]
public class SecondUserTests
{
    /// <summary>Runs a program as the user "nobody", with no groups.</summary>
    static (int code, string stdout, string stderr) AsNobody(params string[] command) =>
        Processes.Run("setpriv", ["--reuid=65534", "--regid=65534", "--clear-groups", "--", .. command]);

    static string Curl(params string[] args) =>
        AsNobody(["curl", "-s", "-o", "/dev/null", "-w", "%{http_code}", "--max-time", "10", .. args]).stdout;

    [SecondUserFact]
    public async Task Another_user_gets_nothing_from_the_embedded_server_or_the_data_folder()
    {
        using var temp = new TempFolder();
        File.SetUnixFileMode(temp.Path, (UnixFileMode)Convert.ToInt32("755", 8));
        Application.UseDataDirectory(temp["data"]);
        try
        {
            var site = EmbeddedSite.SiteFolder(Application.persistentDataPath);
            Assert.True((await EmbeddedSite.EnsureAsync(site, DemoCatalogue.Create(128), null, CancellationToken.None)).Ok);
            await using var server = EmbeddedSite.Serve(site);
            var secret = server.SiteUrl[(server.Origin.Length + 1)..];

            // The owner, who knows the secret, is served.
            using (var client = new HttpClient(new SocketsHttpHandler { UseProxy = false }))
                Assert.Equal(File.ReadAllText(SiteLayout.Full(site, "a/gc/gc.ck")), await client.GetStringAsync(server.SiteUrl + "/a/gc/gc.ck"));

            foreach (var path in new[] { "/a/gc/gc.ck", "/a/cc/cc.dat", "/dat/demo-photo/demo-photo.dat", "/", "/.build/state.json",
                         "/00000000000000000000000000000000/a/gc/gc.ck", "/" + secret[..^1] + "/a/gc/gc.ck" })
                Assert.True(Curl(server.Origin + path) == "404", $"{path} was served to another user");
            // A page that learnt the secret still cannot read through a name of its own (DNS rebinding).
            Assert.Equal("403", Curl("-H", "Host: rebound.example:" + server.Port, server.SiteUrl + "/a/gc/gc.ck"));

            // Nor can the other user read the files behind the server.
            var (code, _, error) = AsNobody("cat", SiteLayout.Full(site, "a/gc/gc.ck"));
            Assert.NotEqual(0, code);
            Assert.Contains("Permission denied", error);
            Assert.NotEqual(0, AsNobody("ls", Application.persistentDataPath).code);
        }
        finally
        {
            Application.UseDataDirectory(null);
        }
    }
}
