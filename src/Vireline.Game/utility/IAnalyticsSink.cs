namespace Vireline.Utility;

/// <summary>Where analytics events go. Implementations must not throw and must return quickly.</summary>
public interface IAnalyticsSink
{
    /// <summary>Records one event with its parameters in the order given.</summary>
    void LogEvent(string eventName, ReadOnlySpan<AnalyticsParameter> parameters);
}
