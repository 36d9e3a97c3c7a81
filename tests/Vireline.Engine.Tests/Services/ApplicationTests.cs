/*
 * Checks the process-wide services: data folders, preferences, log file, product identity, opening
 * of URLs and network reachability. These keep their state in static members and environment
 * variables, so the classes share one collection that does not run in parallel, and the tests or
 * Dispose put changed values back. Files go to a temporary folder, while process starts and
 * network interfaces are replaced through the static hooks UrlOpener.Launcher and
 * Application.InterfaceSource.
 */
using System.Diagnostics;

namespace Vireline.Engine.Tests.Services;

[Collection("Application")]
public sealed class ApplicationTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("vireline-app-");

    public void Dispose()
    {
        // The services are pointed away from the temporary folder before it is deleted.
        Application.UseDataDirectory(null);
        Application.contentOrigin = null;
        folder.Delete(true);
    }

    [Fact]
    public void ADataDirectoryHoldsDataPreferencesAndCache()
    {
        // One explicit directory takes the place of both the data and the configuration folder,
        // and the cache is placed beneath it.
        Application.UseDataDirectory(folder.FullName);
        Assert.Equal(folder.FullName, Application.persistentDataPath);
        Assert.Equal(folder.FullName, Application.configPath);
        Assert.StartsWith(folder.FullName, Application.temporaryCachePath);
        Assert.True(Directory.Exists(Application.temporaryCachePath));
        Assert.Equal(Path.Combine(folder.FullName, "preferences.json"), Preferences.Store.path);
    }

    [Fact]
    public void StartingTheServicesWritesTheLogIntoTheDataFolder()
    {
        Application.StartServices(folder.FullName, "http://127.0.0.1:1");
        try
        {
            Log.Warning("[Test] into the data folder");
            Preferences.SetInt("sound", 0);
        }
        finally { Application.StopServices(); }
        // The file is read only after StopServices, when logging to it has ended.
        Assert.Contains("[Test] into the data folder", File.ReadAllText(Path.Combine(folder.FullName, "vireline.log")));
        // A new store reads the file from disk. Its default is 1, so a result of 0 proves that the
        // value was really saved.
        Assert.Equal(0, new PreferenceStore(Path.Combine(folder.FullName, "preferences.json")).GetInt("sound", 1));
    }

    /// <summary>
    /// A folder that has to be created gets mode 700 even when tighten is false. One that already
    /// exists with 755 is changed to 700 only when tighten is true, and otherwise keeps its mode.
    /// </summary>
    [Theory]
    [InlineData("new", false, false, "700")]
    [InlineData("existing", true, true, "700")]
    [InlineData("existing", true, false, "755")]
    public void DataFoldersAreMadeOwnerOnly(string name, bool exists, bool tighten, string mode)
    {
        var path = Path.Combine(folder.FullName, name, "vireline");
        if (exists) Directory.CreateDirectory(path, (UnixFileMode)Convert.ToInt32("755", 8));
        Application.CreatePrivate(path, tighten);
        // The mode is turned into octal text so that it can be compared with the row, for example
        // 700.
        Assert.Equal(mode, Convert.ToString((int)File.GetUnixFileMode(path), 8));
        // The parents keep the usual mode: only our own folder is closed.
        Assert.NotEqual(UnixFileMode.None, File.GetUnixFileMode(Path.GetDirectoryName(path)!) & UnixFileMode.OtherExecute);
    }

    [Fact]
    public void IdentityAndStreamingAssets()
    {
        Assert.Equal("Vireline", Application.productName);
        Assert.False(string.IsNullOrEmpty(Application.identifier));
        Assert.Matches(@"^\d+\.\d+", Application.version);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Application.streamingAssetsPath);
    }

    [Fact]
    public void TheApplicationsIdentityNamesItsFoldersAndLog()
    {
        // The environment variable and the product identity belong to the whole process, so both
        // are remembered here and put back in the finally block.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var before = Application.productIdentity;
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder.FullName);
            Application.UseProduct(new ProductIdentity("Sample Painter", "org.example.SamplePainter", "sample-painter"));
            Assert.Equal("Sample Painter", Application.productName);
            Assert.Equal("org.example.SamplePainter", Application.identifier);
            // The folder is the variable's value plus the identity's folder name; the last two
            // arguments are not used while the variable holds an absolute path.
            Assert.Equal(Path.Combine(folder.FullName, "sample-painter"), Application.XdgFolder("XDG_DATA_HOME", ".local", "share"));
            Assert.Equal("sample-painter.log", FileLog.DefaultFileName);
        }
        finally
        {
            Application.UseProduct(before);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }

    [Fact]
    public void WithoutAProductTheEngineNamesNoFolderAndSaysWhy()
    {
        // The engine has no name of its own: a host that forgot to hand one fails loudly instead of
        // writing under some other product's folders.
        var field = typeof(Application).GetField("product", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        // The field is private and is cleared through reflection; the old identity must return
        // afterwards, because other tests depend on it.
        var before = field.GetValue(null);
        try
        {
            field.SetValue(null, null);
            var e = Assert.Throws<InvalidOperationException>(() => Application.XdgFolder("XDG_DATA_HOME", ".local", "share"));
            // The message has to name the method that the host should have called.
            Assert.Contains("UseProduct", e.Message);
            Assert.Throws<InvalidOperationException>(() => FileLog.DefaultFileName);
        }
        finally { field.SetValue(null, before); }
    }

    /// <summary>
    /// The first three rows leave one part empty or blank. The others give folder names that are
    /// not a plain single name: "..", or text with a slash, which would lead to another place when
    /// joined to the base folder.
    /// </summary>
    [Theory]
    [InlineData("", "org.example.A", "a")]
    [InlineData("A", " ", "a")]
    [InlineData("A", "org.example.A", "")]
    [InlineData("A", "org.example.A", "..")]
    [InlineData("A", "org.example.A", "a/b")]
    [InlineData("A", "org.example.A", "../a")]
    public void AnIdentityWhoseFolderWouldLeaveTheXdgFolderIsRefused(string name, string identifier, string folderName) =>
        Assert.Throws<ArgumentException>(() => new ProductIdentity(name, identifier, folderName));

    [Fact]
    public void XdgFoldersFollowTheEnvironment()
    {
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder.FullName);
            Assert.Equal(Path.Combine(folder.FullName, "vireline"), Application.XdgFolder("XDG_DATA_HOME", ".local", "share"));
            // A relative value is ignored, and the folder is then built from the home directory
            // and the two fallback parts.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/path");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "vireline"), Application.XdgFolder("XDG_DATA_HOME", ".local", "share"));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080", true)]
    [InlineData("https://localhost/a", true)]
    [InlineData("http://[::1]:9000", true)]
    [InlineData("https://content.example/a", false)]
    [InlineData(null, false)]
    [InlineData("garbage", false)]
    public void ContentOriginOnThisMachine(string? origin, bool local)
    {
        Assert.Equal(local, Application.IsOriginLocal(origin));
        if (local)
        {
            Application.contentOrigin = origin;
            Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
        }
    }
}

/// <summary>
/// Replaces the launcher with one that records the start information and reports success, so no
/// program is started and the tests can inspect exactly what would have been run.
/// </summary>
[Collection("Application")]
public sealed class UrlOpenerTests : IDisposable
{
    private readonly List<ProcessStartInfo> started = new();

    public UrlOpenerTests() => UrlOpener.Launcher = psi => { started.Add(psi); return true; };

    /// <summary>
    /// The launcher is static; what is left behind starts nothing and reports failure.
    /// </summary>
    public void Dispose() => UrlOpener.Launcher = psi => false;

    /// <summary>
    /// Spaces are escaped as %20 on the way, so "a b" arrives as "a%20b"; addresses without spaces
    /// pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://vireline.example/terms", "https://vireline.example/terms")]
    [InlineData("http://vireline.example/a b", "http://vireline.example/a%20b")]
    [InlineData("mailto:help@vireline.example?subject=Hi there", "mailto:help@vireline.example?subject=Hi%20there")]
    [InlineData("file:///tmp/some folder", "file:///tmp/some%20folder")]
    [InlineData("market://details?id=x", "market://details?id=x")]
    public void AllowedUrlsGoToXdgOpenAsOneArgument(string url, string expected)
    {
        Assert.True(UrlOpener.Open(url));
        var psi = Assert.Single(started);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // The URL must be the only entry in ArgumentList and Arguments must stay empty, so that
        // the URL is handed over whole and not split like a command line.
        Assert.Equal([expected], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    /// <summary>
    /// Covers schemes that are not accepted, text that looks like an option, a bare path, an
    /// address without a host, one with a line break, and empty or null input. The answer is false,
    /// and the launcher must not have been called.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://host/file")]
    [InlineData("--help")]
    [InlineData("/etc/passwd")]
    [InlineData("https://")]
    [InlineData("https://host/\nsecond")]
    [InlineData("")]
    [InlineData(null)]
    public void OtherUrlsAreRefused(string? url)
    {
        Assert.False(UrlOpener.Open(url));
        Assert.Empty(started);
    }
}

[Collection("Application")]
public sealed class ReachabilityTests : IDisposable
{
    /// <summary>
    /// Supplies just the type and the status, the two properties the rows vary, so the outcome does
    /// not depend on the machine's own network.
    /// </summary>
    private sealed class FakeInterface(System.Net.NetworkInformation.NetworkInterfaceType type, System.Net.NetworkInformation.OperationalStatus status)
        : System.Net.NetworkInformation.NetworkInterface
    {
        public override System.Net.NetworkInformation.NetworkInterfaceType NetworkInterfaceType => type;
        public override System.Net.NetworkInformation.OperationalStatus OperationalStatus => status;
    }

    public void Dispose()
    {
        // Puts the system's real interface list back, since the source is static.
        Application.InterfaceSource = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces;
        Application.contentOrigin = null;
    }

    [Theory]
    [InlineData(false, false, NetworkReachability.NotReachable)]
    [InlineData(true, false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(false, true, NetworkReachability.NotReachable)]
    public void OnlyAnInterfaceThatIsUpAndNotLoopbackCounts(bool ethernetUp, bool wifiDown, NetworkReachability expected)
    {
        // A loopback interface that is up is present in all rows, so the first row shows that it
        // does not count on its own.
        var list = new List<System.Net.NetworkInformation.NetworkInterface>
        {
            new FakeInterface(System.Net.NetworkInformation.NetworkInterfaceType.Loopback, System.Net.NetworkInformation.OperationalStatus.Up),
        };
        if (ethernetUp) list.Add(new FakeInterface(System.Net.NetworkInformation.NetworkInterfaceType.Ethernet, System.Net.NetworkInformation.OperationalStatus.Up));
        // The flag adds a wireless interface that is down, which must leave the result at
        // NotReachable.
        if (wifiDown) list.Add(new FakeInterface(System.Net.NetworkInformation.NetworkInterfaceType.Wireless80211, System.Net.NetworkInformation.OperationalStatus.Down));
        Application.InterfaceSource = () => list;
        Assert.Equal(expected, Application.internetReachability);
        // With content served from this machine the answer no longer depends on the interfaces:
        // even the rows that gave NotReachable now report the local network.
        Application.contentOrigin = "http://127.0.0.1:5000";
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
    }
}
