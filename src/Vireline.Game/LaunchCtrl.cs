using Vireline.Engine;
using Vireline.Module;
using Vireline.UI;
using Vireline.Utility;

namespace Vireline;

/// <summary>
/// The launch scene's controller: starts the modules in their order each time the launch scene
/// starts, shows the network warning when there is no network, and hands over to the gallery once
/// the player's data and the configurations are loaded.
/// </summary>
public sealed class LaunchCtrl : Behaviour
{
    /// <summary>The launch scene's canvas, where its popups open.</summary>
    [TemplateField] public Transform? canvasTrans;
    /// <summary>The turning mark that says the game is loading; hidden when nothing will load.</summary>
    [TemplateField] public UIRotation? spinner;

    protected override void Start()
    {
        AnalyticsService.CheckAndFixDependenciesAsync(status =>
        {
            if (status == DependencyStatus.Available) AnalyticsService.ObtainDefaultApp();
            else Log.Error("[LaunchCtrl] analytics dependencies unavailable: " + status);
        });

        MessageModule.Instance?.Init();
        AudioModule.Instance?.Init();
        PrefabModule.Instance?.Init();
        LocaleModule.Instance?.Init();
        var game = GameModule.Instance;
        game?.Init();
        ImageLoadModule.Instance?.Init();
        if (game is not null)
        {
            game.uiCanvasTrans = canvasTrans;
            // Large screens fit the reference height, others its width.
            if (canvasTrans?.GetComponent<Canvas>() is { } canvas) canvas.matchWidthOrHeight = game.isThree ? 1f : 0f;
        }

        if (GameServices.Current.Reachability() != NetworkReachability.NotReachable) PlayerModule.Instance?.Init();
        else
        {
            spinner?.Hide();
            PrefabModule.Instance?.PopWarningDialog(canvasTrans, "NETWORK_WARNING".ToLocale(), false);
        }

        if (SocialService.IsInitialized) SocialService.ActivateApp();
        else SocialService.Init(SocialService.ActivateApp);
    }

    protected override void Update()
    {
        // Exists, not Instance: asking must not create the player module when it was never started.
        if (!PlayerModule.Exists || !GameModule.Exists) return;
        if (PlayerModule.Instance!.IsInited && !GameModule.Instance!.configError && !SceneManager.isLoadPending)
            SceneManager.LoadScene(1);
    }
}
