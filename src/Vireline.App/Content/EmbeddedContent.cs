using Vireline.Content.Demo;
using Vireline.Content.Embedded;
using Vireline.Content.Serving;
using Vireline.Content.Site;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.App;

/// <summary>
/// The game's own pictures when no content origin is configured: the catalogue built (or reused) under
/// the data folder and served on 127.0.0.1 for as long as the game runs.
/// </summary>
public static class EmbeddedContent
{
    /// <summary>Environment variable that picks the embedded catalogue: "demo" builds the tiny demo in seconds (for development and CI).</summary>
    public const string CatalogueVariable = "VIRELINE_EMBEDDED_CATALOGUE";

    private static ContentServer? server;
    private static CancellationTokenSource? cancel;
    private static Task? build;

    /// <summary>The running server's origin, or null before it starts.</summary>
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

    /// <summary>
    /// Starts preparing the pictures of <paramref name="catalogue"/> in <paramref name="site"/> in the background
    /// (reusing what exists); the game asks it through <see cref="PicturePreparation.Current"/> until it ends.
    /// </summary>
    public static BackgroundPreparation BeginPreparation(string site, CatalogueDescription catalogue)
    {
        cancel ??= new CancellationTokenSource();
        var preparation = new BackgroundPreparation(site, catalogue);
        PicturePreparation.Current = preparation;
        preparation.Start(cancel.Token);
        build = preparation.Completion.ContinueWith(done =>
        {
            if (ReferenceEquals(PicturePreparation.Current, preparation)) PicturePreparation.Current = null;
            var report = done.Result;
            foreach (var e in report.errors) Log.Warning("[EmbeddedContent] " + e);
            Log.Info($"[EmbeddedContent] pictures ready in {report.elapsed.TotalSeconds:0.0} s ({report.packed} packed, {report.reused} reused)");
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
        if (!settings.TrySetContentOrigin(server.Origin, out var error))
        {
            Log.Error($"[EmbeddedContent] origin {server.Origin}: {error}");
            Stop();
            return false;
        }
        Application.contentOrigin = server.Origin;
        Log.Info($"[EmbeddedContent] serving {site} at {server.Origin}");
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
