using System.Globalization;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>Month names and dates of the daily feed in the player's language, on the Gregorian calendar.</summary>
public static class GalleryDates
{
    /// <summary>The culture of the player's language (the locale module's choice, else the system's).</summary>
    public static CultureInfo PlayerCulture()
    {
        var locale = LocaleModule.Exists ? LocaleModule.Instance!.curLocale : null;
        CultureInfo culture;
        try { culture = locale is null ? CultureInfo.CurrentCulture : CultureInfo.GetCultureInfo(LocaleType.TextLanguageOf(locale)); }
        catch (CultureNotFoundException) { culture = CultureInfo.InvariantCulture; }
        return WithGregorian(culture);
    }

    /// <summary>A copy of <paramref name="culture"/> that counts months on the Gregorian calendar (the feed is dated by it).</summary>
    public static CultureInfo WithGregorian(CultureInfo culture)
    {
        if (culture.Calendar is GregorianCalendar) return culture;
        var copy = (CultureInfo)culture.Clone();
        foreach (var c in copy.OptionalCalendars)
            if (c is GregorianCalendar g) { copy.DateTimeFormat.Calendar = g; return copy; }
        return CultureInfo.InvariantCulture;
    }

    /// <summary>The full name of <paramref name="month"/> (1 … 12); empty outside.</summary>
    public static string MonthName(int month, CultureInfo culture) =>
        month is >= 1 and <= 12 ? new DateTime(2000, month, 1).ToString("MMMM", culture) : "";

    /// <summary>Today's heading: full month name, a line break, the day without leading zero.</summary>
    public static string TodayText(DateTime date, CultureInfo culture) => date.ToString("MMMM\nd", culture);
}
