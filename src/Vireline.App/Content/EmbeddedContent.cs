using Vireline.Content.Demo;
using Vireline.Content.Embedded;
using Vireline.Content.Serving;
using Vireline.Content.Site;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.App.Content;

/// <summary>
/// The game's own pictures when no content origin is configured: the catalogue built (or reused) under
/// the data folder and served on 127.0.0.1 for as long as the game runs, only to requests that carry the
/// secret made for this run (so no other account on the computer, and no web page, can read it).
/// </summary>
public static class EmbeddedContent
{
    /// <summary>Environment variable that picks the embedded catalogue: "demo" builds the tiny demo in seconds (for development and CI).</summary>
    public const string CatalogueVariable = "VIRELINE_EMBEDDED_CATALOGUE";

    private static ContentServer? server;
    private static CancellationTokenSource? cancel;
    private static Task? build;

    /// <summary>The running server's origin (without its secret), or null before it starts.</summary>
    public static string? Origin => server?.Origin;

    /// <summary>The catalogue to build: the sample catalogue, or the demo when <see cref="CatalogueVariable"/> says "demo".</summary>
    public static CatalogueDescription Catalogue(string? choice)
    {
        CatalogueDescription catalogue;
        if (string.Equals(choice?.Trim(), "demo", StringComparison.OrdinalIgnoreCase)) catalogue = new DemoCatalogue().Describe();
        else
        {
            if (!string.IsNullOrWhiteSpace(choice)) Log.Warning($"[EmbeddedContent] {CatalogueVariable}='{choice}' is not known; using the sample catalogue");
            catalogue = EmbeddedSite.DefaultCatalogue().Describe();
        }
        return WithWelcomePicture(catalogue);
    }

    /// <summary>
    /// Makes sure the picture the first-start welcome opens exists: when no picture carries its name, the
    /// first picture of the library that is out from the first day takes it, so "Start" opens a picture
    /// instead of an error.
    /// </summary>
    public static CatalogueDescription WithWelcomePicture(CatalogueDescription catalogue)
    {
        var all = catalogue.categories.SelectMany(c => c.pictures).Concat(catalogue.daily.pictures);
        if (all.Any(p => p.name == ConfigUtility.FirstLevel)) return catalogue;
        var first = catalogue.categories.SelectMany(c => c.pictures).FirstOrDefault(p => p.release <= 0);
        if (first is not null) first.name = ConfigUtility.FirstLevel;
        return catalogue;
    }

    /// <summary>Folder in StreamingAssets beside the executable where an installed game carries its pictures, prepared when it was packaged.</summary>
    public static string ShippedSiteFolder => EmbeddedSite.SiteFolder(Application.streamingAssetsPath);

    /// <summary>
    /// The pictures prepared beside the executable (<see cref="ShippedSiteFolder"/>) when they were built from
    /// <paramref name="catalogue"/> by this very build; null when there are none or they are of another catalogue
    /// or build. The folder is only read, so it may belong to root.
    /// </summary>
    public static string? ShippedSite(CatalogueDescription catalogue)
    {
        var site = ShippedSiteFolder;
        if (!Directory.Exists(site)) return null;
        if (EmbeddedSite.IsCurrent(site, catalogue)) return site;
        Log.Warning($"[EmbeddedContent] the pictures in {site} are of another catalogue or build; preparing them in the data folder");
        return null;
    }

    /// <summary>
    /// <c>--prepare-site DIR</c>: builds <paramref name="catalogue"/> (by default the embedded one) into
    /// <paramref name="site"/> for packaging, printing a line per picture; 0 when the site is complete.
    /// </summary>
    public static int PrepareSite(string site, CatalogueDescription? catalogue = null)
    {
        catalogue ??= Catalogue(Environment.GetEnvironmentVariable(CatalogueVariable));
        var lines = new Vireline.Content.Cli.CallbackProgress(p => { if (p.stage == "done") Console.WriteLine($"[{p.done}/{p.total}] {p.picture}"); });
        BuildReport report;
        try { report = EmbeddedSite.EnsureAsync(site, catalogue, lines, CancellationToken.None).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Vireline: cannot prepare the pictures in {site}: {e.Message}");
            return 1;
        }
        foreach (var e in report.errors) Console.Error.WriteLine("Vireline: " + e);
        if (!report.Ok || !EmbeddedSite.IsCurrent(site, catalogue)) return 1;
        Console.WriteLine($"{site}: {report.packed} packed, {report.reused} unchanged in {report.elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    /// <summary>
    /// Starts preparing the pictures of <paramref name="catalogue"/> in <paramref name="site"/> in the background
    /// (reusing what exists); the game asks it through <see cref="GameServices.PicturePreparation"/> until it ends.
    /// </summary>
    public static BackgroundPreparation BeginPreparation(string site, CatalogueDescription catalogue)
    {
        cancel ??= new CancellationTokenSource();
        var preparation = new BackgroundPreparation(site, catalogue);
        GameServices.Current.PicturePreparation = preparation;
        preparation.Start(cancel.Token);
        build = preparation.Completion.ContinueWith(done =>
        {
            if (ReferenceEquals(GameServices.Current.PicturePreparation, preparation)) GameServices.Current.PicturePreparation = null;
            var report = done.Result;
            foreach (var e in report.errors) Log.Warning("[EmbeddedContent] " + e);
            // "ready" only when every picture is: a preparation stopped by quitting, or one that failed, says so.
            if (report.Ok) Log.Info($"[EmbeddedContent] pictures ready in {report.elapsed.TotalSeconds:0.0} s ({report.packed} packed, {report.reused} reused)");
            else Log.Info($"[EmbeddedContent] pictures not all ready after {report.elapsed.TotalSeconds:0.0} s ({report.packed} packed, {report.reused} reused)");
        }, TaskScheduler.Default);
        return preparation;
    }

    /// <summary>True when <paramref name="site"/> holds the documents the launch needs, so it can be served even after a failed rebuild.</summary>
    public static bool IsServable(string site) =>
        File.Exists(SiteLayout.Full(site, SiteLayout.Game + ".ck")) && File.Exists(SiteLayout.Full(site, SiteLayout.Categories + ".ck"));

    /// <summary>Serves <paramref name="site"/> and points the deployment settings and reachability at it; false (logged) when the server cannot start.</summary>
    public static bool Serve(string site, DeploymentSettings settings)
    {
        try
        {
            server = EmbeddedSite.Serve(site);
        }
        catch (Exception e)
        {
            Log.Error("[EmbeddedContent] the content server did not start: " + e.Message);
            return false;
        }
        // The game's bases carry the run's secret; the log never shows it, and the reachability check sees the bare origin.
        Log.Hide(server.SiteUrl[(server.Origin.Length + 1)..]);
        if (!settings.TrySetContentOrigin(server.SiteUrl, out var error))
        {
            Log.Error($"[EmbeddedContent] origin {server.Origin}: {error}");
            Stop();
            return false;
        }
        Application.contentOrigin = server.Origin;
        Log.Info($"[EmbeddedContent] serving {site} at {server.Origin} (private to this run)");
        return true;
    }

    /// <summary>Stops a running build and the server; safe to call when neither runs.</summary>
    public static void Stop()
    {
        cancel?.Cancel();
        // Give a cancelled build a moment to leave its files consistent before the process ends.
        try { build?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        build = null;
        cancel?.Dispose();
        cancel = null;
        server?.Dispose();
        server = null;
    }
}
