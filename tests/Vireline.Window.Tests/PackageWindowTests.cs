using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Vireline.Window.Tests;

/// <summary>
/// The Debian package that <c>packaging/build-deb</c> makes, built once for these tests: what it holds and
/// declares, the game unpacked from it into a fresh prefix (help, then its gallery at once from the pictures it
/// carries), and as root a real install and removal that leaves the player's data folder as it was.
/// </summary>
[Collection(PackageCollection.Name)]
public sealed class PackageWindowTests
{
    private readonly PackageBuild package;

    public PackageWindowTests(PackageBuild package) => this.package = package;

    /// <summary>The folder the installed game's files are in, below a prefix.</summary>
    private const string LibFolder = "usr/lib/vireline";

    [WindowFact]
    public void The_package_holds_the_game_its_prepared_pictures_and_desktop_integration_for_linux_x64_only()
    {
        var listing = Tool.Run("dpkg-deb", new[] { "--contents", package.Deb });
        Assert.True(listing.ok, listing.stderr);
        // "-rwxr-xr-x root/root 1234 2026-01-01 00:00 ./usr/bin/vireline" -> mode and path
        var entries = listing.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => Regex.Match(l, @"^(\S+)\s+(\S+)\s+.*? \./(.*)$"))
            .Where(m => m.Success)
            .ToDictionary(m => m.Groups[3].Value.TrimEnd('/'), m => (mode: m.Groups[1].Value, owner: m.Groups[2].Value));

        var executables = new[] { "usr/bin/vireline", LibFolder + "/Vireline" };
        var files = executables.Concat(new[]
        {
            LibFolder + "/libraylib.so", LibFolder + "/libSkiaSharp.so", LibFolder + "/libHarfBuzzSharp.so",
            LibFolder + "/libcoreclr.so", LibFolder + "/StreamingAssets/prefab.assetbundle",
            LibFolder + "/StreamingAssets/site/a/gc/gc.ck", LibFolder + "/StreamingAssets/site/a/cc/cc.ck",
            "usr/share/applications/org.vireline.Vireline.desktop", "usr/share/metainfo/org.vireline.Vireline.metainfo.xml",
            "usr/share/icons/hicolor/scalable/apps/org.vireline.Vireline.svg",
        }).Concat(new[] { 48, 64, 128, 256, 512 }.Select(s => $"usr/share/icons/hicolor/{s}x{s}/apps/org.vireline.Vireline.png"));
        foreach (var f in files) Assert.True(entries.ContainsKey(f), $"the package lacks {f}");
        foreach (var f in executables) Assert.Equal("-rwxr-xr-x", entries[f].mode);
        Assert.All(entries, e => Assert.Equal("root/root", e.Value.owner));

        // Only this platform's native libraries: no runtimes/ tree, no Windows or macOS libraries.
        Assert.DoesNotContain(entries.Keys, p => p.Contains("/runtimes/", StringComparison.Ordinal) || p.EndsWith(".dylib", StringComparison.Ordinal)
            || p.EndsWith("raylib.dll", StringComparison.Ordinal) || p.EndsWith("libSkiaSharp.dll", StringComparison.Ordinal));

        var control = Tool.Run("dpkg-deb", new[] { "--field", package.Deb, "Package", "Version", "Architecture", "Depends" });
        Assert.True(control.ok, control.stderr);
        Assert.Contains("Package: vireline", control.stdout);
        Assert.Contains("Architecture: amd64", control.stdout);
        Assert.Matches(@"vireline_[0-9][^_/]*_amd64\.deb$", package.Deb);
        var depends = Regex.Replace(control.stdout[control.stdout.IndexOf("Depends:", StringComparison.Ordinal)..], @"\s+", " ");
        foreach (var need in new[] { "libgl1", "libx11-6", "libasound2", "fonts-noto-core", "libicu", "libssl3", "libfontconfig1" })
            Assert.Contains(need, depends);
    }

    [WindowFact]
    public void Unpacked_into_a_fresh_prefix_it_answers_help_and_opens_its_gallery_from_the_pictures_it_carries()
    {
        var outer = PackageBuild.NewFolder("prefix");
        var dataDir = PackageBuild.NewFolder("data");
        try
        {
            // A prefix with a space in its name, and a link to the launcher elsewhere, as a player's own bin folder has.
            var prefix = Path.Combine(outer, "my games");
            var unpack = Tool.Run("dpkg-deb", new[] { "-x", package.Deb, prefix }, timeout: TimeSpan.FromMinutes(2));
            Assert.True(unpack.ok, unpack.stderr);
            var launcher = Path.Combine(prefix, "usr", "bin", "vireline");
            var site = Path.Combine(prefix, LibFolder, "StreamingAssets", "site");
            var link = Path.Combine(outer, "bin", "vireline");
            Directory.CreateDirectory(Path.GetDirectoryName(link)!);
            File.CreateSymbolicLink(link, launcher);

            foreach (var command in new[] { launcher, link })
            {
                var help = Tool.Run(command, new[] { "--help" }, new Dictionary<string, string?> { ["DISPLAY"] = null });
                Assert.True(help.exitCode == 0, $"{command} --help: {help.exitCode}\n{help.stdout}{help.stderr}");
                Assert.StartsWith("usage: Vireline", help.stdout);
                Assert.Contains("--data-dir DIR", help.stdout);
            }

            var before = PackageBuild.Snapshot(site);
            using (var game = GameProcess.StartRaw(package.Display.Name, new[] { "--data-dir", dataDir, "--window", "540x960" }, dataDir, executable: link))
            {
                game.WaitForWindow();
                // Nothing to prepare: the first start goes straight to the gallery.
                GameContentWindowTests.WaitForGallery(game, TimeSpan.FromSeconds(40));
                Assert.Contains($"/{LibFolder}/StreamingAssets/site at http://127.0.0.1:", game.Output);
                Assert.DoesNotContain("[ContentPreparation]", game.Output);
                game.RequestQuit();
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "the game did not quit when asked");
                Assert.Equal(0, game.ExitCode);
            }
            Assert.False(Directory.Exists(Path.Combine(dataDir, "site")), "the game prepared pictures in the data folder although it carries them");
            Assert.Equal(before, PackageBuild.Snapshot(site));

            // Another catalogue than the one it carries (the developers' demo) is prepared in the data folder as before.
            var demo = new Dictionary<string, string> { [App.Content.EmbeddedContent.CatalogueVariable] = "demo" };
            using (var game = GameProcess.StartRaw(package.Display.Name, new[] { "--data-dir", dataDir, "--window", "540x960" }, dataDir, demo, launcher))
            {
                game.WaitForWindow();
                GameContentWindowTests.WaitForGallery(game, TimeSpan.FromSeconds(60));
                Assert.Contains("are of another catalogue or build; preparing them in the data folder", game.Output);
                Assert.Matches(@"\(4 packed, 0 reused\)", game.Output);
            }
            Assert.True(File.Exists(Path.Combine(dataDir, "site", "a", "gc", "gc.ck")), "the demo was not prepared in the data folder");
            Assert.Equal(before, PackageBuild.Snapshot(site));
        }
        finally
        {
            GameProcess.TryDelete(outer);
            GameProcess.TryDelete(dataDir);
        }
    }

    [RootPackageFact]
    public void Installed_with_dpkg_it_plays_and_removing_it_leaves_the_players_data_folder_as_it_was()
    {
        var dataDir = PackageBuild.NewFolder("data");
        bool installed = false;
        try
        {
            var install = Tool.Run("dpkg", new[] { "--install", package.Deb }, timeout: TimeSpan.FromMinutes(3));
            installed = true;
            Assert.True(install.ok, "dpkg --install failed (are the declared dependencies installed?):\n" + install.stdout + install.stderr);

            using (var game = GameProcess.StartRaw(package.Display.Name, new[] { "--data-dir", dataDir, "--window", "540x960" }, dataDir, executable: "/usr/bin/vireline"))
            {
                game.WaitForWindow();
                GameContentWindowTests.WaitForGallery(game, TimeSpan.FromSeconds(40));
                game.RequestQuit();
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "the game did not quit when asked");
            }
            var played = PackageBuild.Snapshot(dataDir, withContents: true);
            Assert.Contains(played.Split('\n'), l => l.StartsWith("vireline.log ", StringComparison.Ordinal));

            var remove = Tool.Run("dpkg", new[] { "--remove", "vireline" }, timeout: TimeSpan.FromMinutes(2));
            installed = !remove.ok;
            Assert.True(remove.ok, remove.stdout + remove.stderr);

            Assert.False(File.Exists("/usr/bin/vireline"), "the launcher stayed after removal");
            Assert.False(Directory.Exists("/" + LibFolder), "the game's files stayed after removal");
            Assert.Equal(played, PackageBuild.Snapshot(dataDir, withContents: true));
        }
        finally
        {
            if (installed) Tool.Run("dpkg", new[] { "--remove", "vireline" }, timeout: TimeSpan.FromMinutes(2));
            GameProcess.TryDelete(dataDir);
        }
    }
}

/// <summary>
/// Builds the package once, on first use, with <c>packaging/build-deb</c> at low priority (the other window
/// tests keep running meanwhile), and owns a display for the tests that play it.
/// </summary>
public sealed class PackageBuild : IDisposable
{
    private readonly Lazy<string> deb;
    private readonly Lazy<XvfbDisplay> display = new(() => new XvfbDisplay());
    private readonly string output = NewFolder("deb");

    public PackageBuild() => deb = new Lazy<string>(Build);

    /// <summary>The built package's path.</summary>
    public string Deb => deb.Value;

    /// <summary>A private display, started on first use.</summary>
    public XvfbDisplay Display => display.Value;

    private string Build()
    {
        var script = RepositoryFile("packaging/build-deb");
        var r = Tool.Run("nice", new[] { "-n", "10", "bash", script, output }, timeout: TimeSpan.FromMinutes(12));
        Assert.True(r.ok, $"packaging/build-deb failed ({r.exitCode}):\n{r.stdout}\n{r.stderr}");
        var built = Directory.GetFiles(output, "*.deb");
        Assert.Single(built);
        Assert.Equal(built[0], r.stdout.Trim().Split('\n')[^1]);
        return built[0];
    }

    /// <summary>A file of the repository these tests were built from.</summary>
    private static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, relative);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"{relative} was not found above {AppContext.BaseDirectory}");
    }

    /// <summary>A new empty temporary folder.</summary>
    public static string NewFolder(string what)
    {
        var path = Path.Combine(Path.GetTempPath(), $"vireline-package-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>One line per file below <paramref name="folder"/>: its relative path, size and modification time, or its content's hash.</summary>
    public static string Snapshot(string folder, bool withContents = false) =>
        string.Join('\n', Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => new FileInfo(f))
            .Select(f => $"{Path.GetRelativePath(folder, f.FullName)} {f.Length} " +
                (withContents ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f.FullName))) : f.LastWriteTimeUtc.Ticks.ToString()))
            .Order(StringComparer.Ordinal));

    public void Dispose()
    {
        if (display.IsValueCreated) display.Value.Dispose();
        GameProcess.TryDelete(output);
    }
}

/// <summary>The package tests share one build and run beside the other window tests.</summary>
[CollectionDefinition(Name)]
public sealed class PackageCollection : ICollectionFixture<PackageBuild>
{
    public const string Name = "package";
}

/// <summary>
/// A package test that installs into the real system: it runs as root only, and never where a vireline package is
/// already installed (removing it afterwards would take a player's install away). Skipped like the other window tests.
/// </summary>
public sealed class RootPackageFactAttribute : FactAttribute
{
    public RootPackageFactAttribute()
    {
        Skip = WindowTestEnvironment.SkipReason ?? Reason();
    }

    private static string? Reason()
    {
        if (!Tool.Exists("dpkg")) return "dpkg is not installed";
        if (Tool.Run("id", new[] { "-u" }).stdout.Trim() != "0") return "installing the package for real needs root";
        var status = Tool.Run("dpkg-query", new[] { "-W", "-f=${Status}", "vireline" });
        if (status.ok && status.stdout.EndsWith("ok installed", StringComparison.Ordinal)) return "a vireline package is installed on this machine; it is left alone";
        return null;
    }
}

/// <summary>The pictures a package carries in StreamingAssets/site: prepared by <c>--prepare-site</c>, served only while they are current.</summary>
[Collection(GameSetupCollection.Name)]
public sealed class ShippedSiteTests
{
    [Fact]
    public void Carried_pictures_are_served_only_when_this_build_prepared_them_completely_from_the_same_catalogue()
    {
        var assets = PackageBuild.NewFolder("assets");
        try
        {
            Engine.Services.Application.UseStreamingAssetsFolder(assets);
            var demo = App.Content.EmbeddedContent.Catalogue("demo");
            var site = App.Content.EmbeddedContent.ShippedSiteFolder;
            Assert.Equal(Path.Combine(assets, "site"), site);
            Assert.Null(App.Content.EmbeddedContent.ShippedSite(demo));

            Assert.Equal(0, App.Content.EmbeddedContent.PrepareSite(site, demo));
            Assert.Equal(site, App.Content.EmbeddedContent.ShippedSite(demo));
            // Pictures of another catalogue (the sample one here) are prepared in the data folder instead.
            Assert.Null(App.Content.EmbeddedContent.ShippedSite(App.Content.EmbeddedContent.Catalogue(null)));

            // A preparation cut short lacks a document: not served.
            File.Delete(SiteLayout.Full(site, SiteLayout.Daily + ".ck"));
            Assert.Null(App.Content.EmbeddedContent.ShippedSite(demo));
        }
        finally
        {
            Engine.Services.Application.UseStreamingAssetsFolder(null);
            GameProcess.TryDelete(assets);
        }
    }

    [Fact]
    public void Preparing_into_a_folder_that_cannot_be_made_fails_with_a_message()
    {
        var file = Path.GetTempFileName();
        var error = new StringWriter();
        var was = Console.Error;
        try
        {
            Console.SetError(error);
            Assert.Equal(1, App.Content.EmbeddedContent.PrepareSite(Path.Combine(file, "site"), App.Content.EmbeddedContent.Catalogue("demo")));
        }
        finally
        {
            Console.SetError(was);
            File.Delete(file);
        }
        Assert.Contains("cannot prepare the pictures in", error.ToString());
    }
}
