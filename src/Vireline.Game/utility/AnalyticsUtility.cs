using Vireline.Engine;

namespace Vireline.Utility;

/// <summary>
/// The game's analytics events: logins, picture starts, completions, quits and the first picture ever
/// opened. Each call records one event at once through <see cref="sink"/> (by default the local
/// record in the data folder); integers travel as 64-bit values, the level name as text. Nothing is
/// retried, and a failing sink never reaches the caller.
/// </summary>
public static class AnalyticsUtility
{
    private static IAnalyticsSink? current;

    /// <summary>Where events go; the local record in the data folder unless replaced.</summary>
    public static IAnalyticsSink sink
    {
        get => current ??= AnalyticsSink.InDataFolder();
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The gallery's first visit after the launch.</summary>
    public static void ReportLogin() => Send(AnalyticsNames.Login, []);

    /// <summary>A picture has loaded: its name, stored percentage, seconds and hints used so far (−1 when unknown).</summary>
    public static void ReportLevelStart(string level, int progress, int costTime, int costTips) =>
        Send(AnalyticsNames.LevelStart,
        [
            AnalyticsParameter.Of(AnalyticsNames.LevelName, level),
            AnalyticsParameter.Of(AnalyticsNames.Level, progress),
            AnalyticsParameter.Of(AnalyticsNames.FlightNumber, costTime),
            AnalyticsParameter.Of(AnalyticsNames.Coupon, costTips),
        ]);

    /// <summary>A picture was finished: its name, seconds and hints used.</summary>
    public static void ReportLevelComplete(string level, int costTime, int costTips) =>
        Send(AnalyticsNames.LevelUp,
        [
            AnalyticsParameter.Of(AnalyticsNames.LevelName, level),
            AnalyticsParameter.Of(AnalyticsNames.FlightNumber, costTime),
            AnalyticsParameter.Of(AnalyticsNames.Coupon, costTips),
        ]);

    /// <summary>The painting screen was left: the picture's name, stored percentage, seconds and hints (−1 when unknown).</summary>
    public static void ReportLevelQuit(string level, int progress, int costTime, int costTips) =>
        Send(AnalyticsNames.LevelEnd,
        [
            AnalyticsParameter.Of(AnalyticsNames.LevelName, level),
            AnalyticsParameter.Of(AnalyticsNames.Level, progress),
            AnalyticsParameter.Of(AnalyticsNames.FlightNumber, costTime),
            AnalyticsParameter.Of(AnalyticsNames.Coupon, costTips),
        ]);

    /// <summary>The first picture ever opened has loaded (the caller clears the first-opening flag).</summary>
    public static void ReportFirstLevelStart(string level) =>
        Send(AnalyticsNames.TutorialBegin, [AnalyticsParameter.Of(AnalyticsNames.LevelName, level)]);

    /// <summary>Records an event on the current sink, swallowing what a broken sink throws.</summary>
    internal static void Send(string eventName, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        try
        {
            sink.LogEvent(eventName, parameters);
        }
        catch (Exception e)
        {
            Log.Warning($"[AnalyticsUtility] {eventName} not recorded, e = {e.Message}");
        }
    }

    /// <summary>Goes back to the default sink (tests).</summary>
    public static void Reset() => current = null;
}
