using System.Reflection;
using Vireline.Content.Serving;
using Vireline.Content.Site;

namespace Vireline.Content.Embedded;

/// <summary>
/// The game's own content when no content origin is configured: the default catalogue built once under the
/// player's data folder (and reused while catalogue and toolchain are unchanged), served in-process on
/// 127.0.0.1 on a free port.
/// </summary>
/// <remarks>
/// Typical use by the application: <c>var site = EmbeddedSite.SiteFolder(Application.persistentDataPath);</c>
/// <c>await EmbeddedSite.EnsureAsync(site, progress);</c> <c>using var server = EmbeddedSite.Serve(site);</c>
/// then point the configuration base at <see cref="ConfigBase"/> and the level base at <see cref="LevelBase"/>.
/// Progress is reported on worker threads; post it to the main thread before touching the interface.
/// </remarks>
public static class EmbeddedSite
{
    /// <summary>The site folder below a persistent data folder.</summary>
    public static string SiteFolder(string persistentDataPath) => Path.Combine(persistentDataPath, "site");

    /// <summary>The default catalogue: the highest-priority <see cref="IDefaultCatalogue"/> of this assembly.</summary>
    public static IDefaultCatalogue DefaultCatalogue()
    {
        return typeof(EmbeddedSite).Assembly.GetTypes()
            .Where(t => typeof(IDefaultCatalogue).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Where(t => t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not null)
            .Select(t => (IDefaultCatalogue)Activator.CreateInstance(t, nonPublic: true)!)
            .OrderByDescending(c => c.Priority)
            .ThenBy(c => c.GetType().FullName, StringComparer.Ordinal)
            .First();
    }

    /// <summary>True when the site was completely built from <paramref name="catalogue"/> by this toolchain.</summary>
    public static bool IsCurrent(string site, CatalogueDescription catalogue)
    {
        var state = BuildState.Load(site);
        return state.stamp == SiteBuilder.Stamp(catalogue)
            && File.Exists(SiteLayout.Full(site, SiteLayout.Categories + ".ck"))
            && File.Exists(SiteLayout.Full(site, SiteLayout.Game + ".ck"))
            && File.Exists(SiteLayout.Full(site, SiteLayout.Daily + ".ck"));
    }

    /// <summary>
    /// Builds the default catalogue's site in <paramref name="site"/> unless it is current; only pictures whose
    /// content changed are packed. Runs on the thread pool; one build per site folder at a time.
    /// </summary>
    public static Task<BuildReport> EnsureAsync(string site, IProgress<BuildProgress>? progress = null, CancellationToken cancel = default)
        => EnsureAsync(site, DefaultCatalogue().Describe(), progress, cancel);

    /// <summary>Builds <paramref name="catalogue"/> in <paramref name="site"/> unless the site is current.</summary>
    public static Task<BuildReport> EnsureAsync(string site, CatalogueDescription catalogue, IProgress<BuildProgress>? progress, CancellationToken cancel)
    {
        return Task.Run(() =>
        {
            Directory.CreateDirectory(Path.Combine(site, SiteLayout.StateFolder));
            using var lockFile = AcquireLock(site, cancel);
            if (IsCurrent(site, catalogue))
            {
                int count = BuildState.Load(site).pictures.Count;
                progress?.Report(new BuildProgress(count, count, "", "done"));
                return new BuildReport { reused = count };
            }
            return SiteBuilder.Build(catalogue, site, site, new BuildOptions(), progress, cancel);
        }, cancel);
    }

    /// <summary>Holds the site's lock file until disposed: one build or import of a site folder at a time, across processes.</summary>
    internal static FileStream AcquireLock(string site, CancellationToken cancel)
    {
        Directory.CreateDirectory(Path.Combine(site, SiteLayout.StateFolder));
        var path = Path.Combine(site, SiteLayout.StateFolder, "lock");
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose); }
            catch (IOException)
            {
                // Another process builds the same site; wait for it, its result is ours.
                cancel.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(250));
                cancel.ThrowIfCancellationRequested();
            }
        }
    }

    /// <summary>
    /// Serves the site on 127.0.0.1 on a free port, private to this process: only below a secret made for this run
    /// (<see cref="ContentServer.SiteUrl"/>) and only to a Host of 127.0.0.1 or localhost. Dispose the server to stop it.
    /// </summary>
    public static ContentServer Serve(string site, Action<string>? accessLog = null)
        => ContentServer.Start(new ContentServerOptions { root = site, port = 0, accessLog = accessLog, secret = ContentSecret.Create() });

    /// <summary>The configuration base for a server's origin ("…/a").</summary>
    public static string ConfigBase(string origin) => origin.TrimEnd('/') + "/a";

    /// <summary>The level base for a server's origin ("…/dat/").</summary>
    public static string LevelBase(string origin) => origin.TrimEnd('/') + "/dat/";
}
