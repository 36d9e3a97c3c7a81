namespace Vireline.Extras;

/// <summary>A sheet of paper in PDF points (1/72 inch).</summary>
public sealed record PaperSize(string name, float width, float height)
{
    /// <summary>ISO A4, 210 × 297 mm.</summary>
    public static readonly PaperSize A4 = new("A4", 595.28f, 841.89f);
    /// <summary>US Letter, 8.5 × 11 in.</summary>
    public static readonly PaperSize Letter = new("Letter", 612f, 792f);

    // Territories whose printers take Letter by default (the rest of the world uses A4).
    static readonly HashSet<string> LetterTerritories = new(StringComparer.OrdinalIgnoreCase)
    {
        "US", "CA", "MX", "PH", "PR", "CL", "CO", "CR", "GT", "NI", "PA", "SV", "VE", "DO", "BZ", "HN", "BS", "AS", "GU", "VI", "MP",
    };

    /// <summary>
    /// The paper of the desktop's locale: the territory of LC_PAPER, else of LC_ALL, else of LANG
    /// ("en_US.UTF-8" → US → Letter); A4 when none names a territory.
    /// </summary>
    public static PaperSize FromLocale(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LC_PAPER", "LC_ALL", "LANG" })
        {
            var territory = Territory(env(name));
            if (territory is null) continue;
            return LetterTerritories.Contains(territory) ? Letter : A4;
        }
        return A4;
    }

    /// <summary>The territory part of a locale name ("fr_CA.UTF-8@euro" → "CA"), or null for "C", "POSIX" and empty names.</summary>
    public static string? Territory(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        int us = s.IndexOf('_');
        if (us < 0 || us == s.Length - 1) return null;
        var t = s[(us + 1)..];
        return t.Length is >= 2 and <= 3 && t.All(char.IsLetterOrDigit) ? t : null;
    }
}
