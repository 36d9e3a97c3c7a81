using SkiaSharp;

namespace Vireline.Engine.Typography;

/// <summary>
/// The fonts found on the system through fontconfig (Skia's default font manager): the primary UI
/// face, the preferred faces of each language, and per-character fallback for anything else. Faces
/// are opened once and kept; each (language, weight) pair gets one <see cref="FontChain"/>.
/// Main thread only.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    // Clean sans faces in order of preference; the first one present is the UI face.
    private static readonly string[] UiFamilies = { "Noto Sans", "DejaVu Sans", "Liberation Sans" };

    private readonly SKFontManager manager = SKFontManager.Default;
    private readonly Dictionary<string, FontFace> facesByKey = new(StringComparer.Ordinal);
    private readonly List<FontFace> faces = new();
    private readonly Dictionary<(string language, bool bold), FontChain> chains = new();
    private readonly FontFace?[] primary = new FontFace?[2];
    private readonly string[] oneLanguage = new string[1];

    /// <summary>Every face opened so far, in opening order (index = <see cref="FontFace.id"/>).</summary>
    public IReadOnlyList<FontFace> Faces => faces;

    /// <summary>The UI face of the weight: the first clean sans present, else the system default;
    /// null only when the system has no usable font at all.</summary>
    public FontFace? Primary(bool bold)
    {
        ref var slot = ref primary[bold ? 1 : 0];
        if (slot is not null) return slot;
        foreach (var family in UiFamilies)
        {
            slot = FindFamily(family, bold);
            if (slot is not null) return slot;
        }
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        slot = Open(manager.MatchFamily("sans-serif", style)) ?? Open(manager.MatchCharacter('a'));
        return slot;
    }

    /// <summary>The chain of faces for a language (a normalised tag from <see cref="TextLanguage"/>);
    /// null when the system has no usable font.</summary>
    public FontChain? Chain(string language, bool bold)
    {
        if (chains.TryGetValue((language, bold), out var chain)) return chain;
        var ui = Primary(bold);
        if (ui is null) return null;
        var preferred = new List<FontFace> { ui };
        foreach (var family in TextLanguage.PreferredFamilies(language))
        {
            var face = FindFamily(family, bold);
            if (face is not null && !preferred.Contains(face)) preferred.Add(face);
        }
        chain = new FontChain(this, language, bold, preferred);
        chains[(language, bold)] = chain;
        return chain;
    }

    /// <summary>The face of exactly this family, or null when the system does not have it (fontconfig
    /// answers with a substitute, which is not taken).</summary>
    public FontFace? FindFamily(string family, bool bold)
    {
        var tf = manager.MatchFamily(family, bold ? SKFontStyle.Bold : SKFontStyle.Normal);
        if (tf is null) return null;
        // Typefaces from the font manager are shared wrappers of Skia's cached faces: never disposed here.
        return string.Equals(tf.FamilyName, family, StringComparison.OrdinalIgnoreCase) ? Open(tf) : null;
    }

    /// <summary>A face that has a glyph for <paramref name="codepoint"/>, chosen by fontconfig for the
    /// language (so Han characters get the Japanese or Chinese forms the language expects); null when
    /// no font on the system has one.</summary>
    public FontFace? MatchCharacter(int codepoint, string language, bool bold)
    {
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        oneLanguage[0] = language;
        var tf = manager.MatchCharacter(null, style, language.Length > 0 ? oneLanguage : Array.Empty<string>(), codepoint);
        if (tf is null) return null;
        var face = Open(tf);
        return face is not null && face.Covers(codepoint) ? face : null;
    }

    /// <summary>True when a font of exactly this family is installed.</summary>
    public bool HasFamily(string family) => FindFamily(family, false) is not null;

    private FontFace? Open(SKTypeface? tf)
    {
        if (tf is null) return null;
        string key = $"{tf.FamilyName}|{tf.FontWeight}|{tf.FontWidth}|{tf.FontSlant}";
        if (facesByKey.TryGetValue(key, out var known)) return known;
        var face = FontFace.Create(tf, faces.Count);
        if (face is null) return null;
        facesByKey[key] = face;
        faces.Add(face);
        return face;
    }

    public void Dispose()
    {
        foreach (var f in faces) f.Dispose();
        faces.Clear();
        facesByKey.Clear();
        chains.Clear();
    }
}
