namespace Vireline.Utility;

/// <summary>One parameter of an analytics event: a name with a 64-bit integer or a text value.</summary>
public readonly record struct AnalyticsParameter(string name, long intValue, string? textValue)
{
    /// <summary>An integer parameter.</summary>
    public static AnalyticsParameter Of(string name, long value) => new(name, value, null);

    /// <summary>A text parameter.</summary>
    public static AnalyticsParameter Of(string name, string value) => new(name, 0, value ?? "");

    /// <summary>True when the value is text.</summary>
    public bool isText => textValue is not null;
}
