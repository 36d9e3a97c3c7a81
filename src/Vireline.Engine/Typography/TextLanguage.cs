namespace Vireline.Engine.Typography;

/// <summary>
/// Maps BCP-47 language tags to the tags fontconfig understands and to the faces each language
/// prefers. Chinese is told apart by script or region: "zh-Hant", "zh-TW", "zh-HK" and "zh-MO" are
/// traditional; "zh", "zh-Hans", "zh-CN" and "zh-SG" simplified.
/// </summary>
internal static class TextLanguage
{
    private static readonly string[] None = Array.Empty<string>();
    private static readonly string[] Japanese = { "Noto Sans CJK JP" };
    private static readonly string[] SimplifiedChinese = { "Noto Sans CJK SC" };
    private static readonly string[] TraditionalChinese = { "Noto Sans CJK TC" };
    private static readonly string[] HongKongChinese = { "Noto Sans CJK HK", "Noto Sans CJK TC" };
    private static readonly string[] Korean = { "Noto Sans CJK KR" };
    private static readonly string[] Arabic = { "Noto Sans Arabic", "Noto Naskh Arabic" };
    private static readonly string[] Hebrew = { "Noto Sans Hebrew" };

    /// <summary>The fontconfig form of <paramref name="tag"/> ("" for none): lower-case language,
    /// Chinese resolved to "zh-CN", "zh-TW" or "zh-HK".</summary>
    public static string Normalize(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return "";
        var parts = tag.Trim().Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        string lang = parts[0].ToLowerInvariant();
        if (lang == "jp") lang = "ja";
        if (lang != "zh") return lang;
        for (int i = 1; i < parts.Length; i++)
        {
            switch (parts[i].ToLowerInvariant())
            {
                case "hant": case "tw": case "mo": return HasPart(parts, "hk") ? "zh-HK" : "zh-TW";
                case "hk": return "zh-HK";
                case "hans": case "cn": case "sg": return "zh-CN";
            }
        }
        return "zh-CN";
    }

    private static bool HasPart(string[] parts, string part)
    {
        foreach (var p in parts)
            if (string.Equals(p, part, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Families to try after the UI face for a normalised language tag.</summary>
    public static string[] PreferredFamilies(string normalized) => normalized switch
    {
        "ja" => Japanese,
        "zh-CN" => SimplifiedChinese,
        "zh-TW" => TraditionalChinese,
        "zh-HK" => HongKongChinese,
        "ko" => Korean,
        "ar" or "fa" or "ur" => Arabic,
        "he" or "yi" => Hebrew,
        _ => None,
    };

    /// <summary>Families to try for a character of <paramref name="script"/> that none of the
    /// language's faces has (an Arabic word inside English text still gets an Arabic UI face).</summary>
    public static string[] FamiliesForScript(HarfBuzzSharp.Script script)
    {
        if (script == HarfBuzzSharp.Script.Arabic) return Arabic;
        if (script == HarfBuzzSharp.Script.Hebrew) return Hebrew;
        if (script == HarfBuzzSharp.Script.Hiragana || script == HarfBuzzSharp.Script.Katakana) return Japanese;
        if (script == HarfBuzzSharp.Script.Hangul) return Korean;
        return None;
    }
}
