using System.Collections;
using System.Globalization;
using Vireline.Content.Embedded;
using Vireline.Content.Site;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.App.Launch;

/// <summary>
/// Runs on the start-up screen before the game's launch scene when no content origin is configured:
/// builds or reuses the pictures under the data folder while the frame loop keeps running, shows the
/// progress, serves the site and then opens the launch scene.
/// </summary>
public sealed class ContentPreparation : Behaviour
{
    /// <summary>Scene index of the preparation screen (after the game's own scenes).</summary>
    public const int SceneIndex = 3;

    /// <summary>Scene opened once the pictures are served.</summary>
    public const int NextScene = 0;

    /// <summary>Locale key of the status line; its text holds {0} for the percentage.</summary>
    public const string StatusKey = "PREPARING_PICTURES";

    /// <summary>Locale key of the message shown when the pictures can neither be built nor reused.</summary>
    public const string FailedKey = "PREPARING_FAILED";

    private const string StatusEnglish = "Preparing pictures… {0}%";
    private const string FailedEnglish = "The pictures could not be prepared. The reason is in vireline.log in the game's data folder.";

    /// <summary>Shown when the pictures can neither be built nor reused, in the player's language.</summary>
    public static string FailedText => Localised(FailedKey, FailedEnglish);

    /// <summary>Builds the preparation scene: the start-up screen with a progress bar and this component.</summary>
    public static void BuildScene()
    {
        // The start-up screen already speaks the player's language (a second start-up does nothing).
        LocaleModule.Instance?.Init();
        FrameLoop.clearColor = LaunchScreen.Background;
        var root = new ScreenObject("Preparing");
        var screen = root.AddComponent<LaunchScreen>();
        screen.progress = 0f;
        screen.status = StatusText(0f);
        root.AddComponent<ContentPreparation>();
    }

    /// <summary>The status line for a share of the work done.</summary>
    public static string StatusText(float fraction)
    {
        int percent = (int)MathF.Floor(Math.Clamp(fraction, 0f, 1f) * 100f);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, Localised(StatusKey, StatusEnglish), percent);
        }
        catch (FormatException)
        {
            // A translation with broken placeholders must not take the start-up screen down.
            return string.Format(CultureInfo.InvariantCulture, StatusEnglish, percent);
        }
    }

    /// <summary>The text of <paramref name="key"/> in the player's language; English while no table has it.</summary>
    private static string Localised(string key, string english)
    {
        var text = key.ToLocale();
        return string.IsNullOrWhiteSpace(text) || text == key || text.Contains("String Not Found", StringComparison.Ordinal) ? english : text;
    }

    protected override void Start() => StartRoutine(Prepare());

    private IEnumerator Prepare()
    {
        var screen = GetComponent<LaunchScreen>();
        var catalogue = EmbeddedContent.Catalogue(Environment.GetEnvironmentVariable(EmbeddedContent.CatalogueVariable));
        // An installed game carries its pictures prepared: served from there, nothing is packed.
        if (EmbeddedContent.ShippedSite(catalogue) is { } shipped && EmbeddedContent.Serve(shipped, DeploymentSettings.Current))
        {
            SceneManager.LoadScene(NextScene);
            yield break;
        }
        var site = EmbeddedSite.SiteFolder(Application.persistentDataPath);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var preparation = EmbeddedContent.BeginPreparation(site, catalogue);
        // The gallery opens as soon as its first page exists; the other pictures follow while the game plays.
        float shown = -1f;
        while (!preparation.FirstPage.IsCompleted)
        {
            float now = preparation.FirstPageFraction;
            if (screen is not null && now != shown)
            {
                shown = now;
                screen.progress = now;
                screen.status = StatusText(now);
            }
            yield return null;
        }
        Log.Info($"[ContentPreparation] first page ready in {clock.Elapsed.TotalSeconds:0.0} s");
        if (preparation.Completion.IsCompleted && !preparation.Completion.Result.Ok)
            Log.Error("[ContentPreparation] preparing the pictures failed: " + string.Join("; ", preparation.Completion.Result.errors));

        if (!EmbeddedContent.IsServable(site) || !EmbeddedContent.Serve(site, DeploymentSettings.Current))
        {
            if (screen is not null)
            {
                screen.progress = null;
                screen.spinning = false;
                screen.status = FailedText;
            }
            yield break;
        }
        if (screen is not null)
        {
            screen.progress = 1f;
            screen.status = StatusText(1f);
        }
        SceneManager.LoadScene(NextScene);
    }
}
