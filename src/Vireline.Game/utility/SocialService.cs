using Vireline.Engine;

namespace Vireline.Utility;

/// <summary>
/// The social-network service's local stand-in on the desktop: it counts the app activations a
/// connected service would receive and records each as an "app_activation" line of the local
/// analytics record.
/// </summary>
public static class SocialService
{
    /// <summary>The service name the activation lines carry.</summary>
    public const string ServiceName = "social";

    /// <summary>Whether the service was initialised in this process.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>App activations sent in this process.</summary>
    public static int activations { get; private set; }

    /// <summary>Initialises the service; <paramref name="onInitComplete"/> runs on a later frame.</summary>
    public static void Init(Action? onInitComplete)
    {
        Log.Info("[Social] would initialise the service");
        MainThread.Post(() =>
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    /// <summary>Sends the app-activation event.</summary>
    public static void ActivateApp()
    {
        activations++;
        Log.Info("[Social] would send: app activated");
        AnalyticsUtility.Send(AnalyticsNames.AppActivation, [AnalyticsParameter.Of(AnalyticsNames.Service, ServiceName)]);
    }

    /// <summary>Forgets the state (a fresh engine run).</summary>
    internal static void Reset()
    {
        IsInitialized = false;
        activations = 0;
    }
}
