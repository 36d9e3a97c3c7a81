namespace Vireline.Formats.Catalogue;

/// <summary>One daily local notification: time of day and the locale keys of its texts.</summary>
public class NotifyContent
{
    /// <summary>Hour of the day, 0 to 23, local time.</summary>
    public int h;
    /// <summary>Minute, 0 to 59.</summary>
    public int m;
    /// <summary>Locale key of the title.</summary>
    public string t = "";
    /// <summary>Locale key of the body.</summary>
    public string b = "";
}
