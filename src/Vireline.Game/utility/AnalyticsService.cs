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
/// The analytics service's set-up on the desktop: the events go to the local record in the data folder
/// (<see cref="AnalyticsUtility"/>); nothing leaves the machine. The dependency check confirms that the
/// record's folder can be written.
/// </summary>
public static class AnalyticsService
{
    /// <summary>Whether the service's default application object was obtained.</summary>
    public static bool hasDefaultApp { get; private set; }

    /// <summary>Checks the service's platform dependencies; <paramref name="done"/> runs on a later frame with the outcome.</summary>
    public static void CheckAndFixDependenciesAsync(Action<DependencyStatus> done)
    {
        MainThread.Post(() => done(CheckRecordFolder()));
    }

    /// <summary>Whether the analytics record's folder takes a file; the reason is logged when it does not.</summary>
    internal static DependencyStatus CheckRecordFolder()
    {
        try
        {
            var probe = Path.Combine(Application.persistentDataPath, ".analytics-check");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Analytics] the data folder cannot hold the analytics record: " + e.Message);
            return DependencyStatus.UnavailableOther;
        }
    }

    /// <summary>Obtains the service's default application object.</summary>
    public static void ObtainDefaultApp()
    {
        hasDefaultApp = true;
    }

    /// <summary>Forgets the state (a fresh engine run).</summary>
    internal static void Reset() => hasDefaultApp = false;
}
