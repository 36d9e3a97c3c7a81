using Vireline.Engine;

namespace Vireline.Utility;

/// <summary>Outcome of the analytics service's dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailableOther,
}

/// <summary>
/// The analytics service's local stand-in on the desktop: nothing leaves the machine; each call logs
/// what a connected service would be sent.
/// </summary>
public static class AnalyticsService
{
    /// <summary>Whether the service's default application object was obtained.</summary>
    public static bool hasDefaultApp { get; private set; }

    /// <summary>Checks the service's platform dependencies; <paramref name="done"/> runs on a later frame with the outcome.</summary>
    public static void CheckAndFixDependenciesAsync(Action<DependencyStatus> done)
    {
        Log.Info("[Analytics] would check and repair the service's dependencies");
        MainThread.Post(() => done(DependencyStatus.Available));
    }

    /// <summary>Obtains the service's default application object.</summary>
    public static void ObtainDefaultApp()
    {
        hasDefaultApp = true;
        Log.Info("[Analytics] would open the default application object");
    }

    /// <summary>Forgets the state (a fresh engine run).</summary>
    internal static void Reset() => hasDefaultApp = false;
}
