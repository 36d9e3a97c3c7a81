/*
 * Builds the demo catalogue into a temporary folder, then adds a hidden file inside the site and a
 * text file beside it. Disposing the fixture disposes the temporary folder that holds them.
 */
using Vireline.Content.Demo;
using Vireline.Content.Site;
using Vireline.Content.Tests.Support;

namespace Vireline.Content.Tests.Serving;

/// <summary>One small demo site, built once for all server tests.</summary>
public sealed class SiteFixture : IDisposable
{
    readonly TempFolder temp = new();

    public string Site => temp["site"];

    public SiteFixture()
    {
        var report = SiteBuilder.Build(DemoCatalogue.Create(160), temp.Path, Site, new BuildOptions());
        // Stopping here shows the build's own errors, rather than letting tests fail later over
        // files that were not made.
        if (!report.Ok) throw new InvalidOperationException(string.Join("\n", report.errors));
        Directory.CreateDirectory(Path.Combine(Site, "a", ".hidden"));
        File.WriteAllText(Path.Combine(Site, "a", ".hidden", "secret.dat"), "{}");
        File.WriteAllText(Path.Combine(temp.Path, "outside.txt"), "outside the site");
    }

    public string ReadText(string relative) => File.ReadAllText(SiteLayout.Full(Site, relative));

    public void Dispose() => temp.Dispose();
}
