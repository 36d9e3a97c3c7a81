namespace Vireline.Utility;

/// <summary>
/// The game-facing side of the social-network service, for screens that report the app's return to
/// the front: the same service as <see cref="SocialService"/>, whose activations land in the local
/// analytics record.
/// </summary>
public static class SocialNetworkUtility
{
    /// <summary>True once the service has been initialised.</summary>
    public static bool IsInitialized => SocialService.IsInitialized;

    /// <summary>Initialises the service; <paramref name="onInitComplete"/> runs on the main thread once it is ready.</summary>
    public static void Init(Action? onInitComplete = null) => SocialService.Init(onInitComplete);

    /// <summary>Sends the app-activation event.</summary>
    public static void ActivateApp() => SocialService.ActivateApp();

    /// <summary>Sends the app-activation event, initialising the service first when it is not yet.</summary>
    public static void ReportActivation()
    {
        if (SocialService.IsInitialized) SocialService.ActivateApp();
        else SocialService.Init(SocialService.ActivateApp);
    }
}
