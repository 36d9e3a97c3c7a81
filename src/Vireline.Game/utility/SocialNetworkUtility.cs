using Vireline.Engine;

namespace Vireline.Utility;

/// <summary>
/// The social-network service's side of the game: it only receives app activations (the launch, and
/// every return to the game). On the desktop there is no such network to tell, so an activation is
/// recorded as an "app_activation" line in the local analytics record.
/// </summary>
public static class SocialNetworkUtility
{
    /// <summary>The service name the activation lines carry.</summary>
    public const string ServiceName = "social";

    /// <summary>True once <see cref="Init"/> has completed.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Initialises the service; <paramref name="onInitComplete"/> runs on the main thread once it is ready.</summary>
    public static void Init(Action? onInitComplete = null)
    {
        MainThread.Post(() =>
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    /// <summary>Sends the app-activation event.</summary>
    public static void ActivateApp() =>
        AnalyticsUtility.Send(AnalyticsNames.AppActivation, [AnalyticsParameter.Of(AnalyticsNames.Service, ServiceName)]);

    /// <summary>Sends the app-activation event, initialising the service first when it is not yet.</summary>
    public static void ReportActivation()
    {
        if (IsInitialized) ActivateApp();
        else Init(ActivateApp);
    }

    /// <summary>Forgets the initialisation (tests).</summary>
    public static void Reset() => IsInitialized = false;
}
