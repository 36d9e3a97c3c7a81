namespace Vireline.Engine.Typography;

/// <summary>
/// The ordered faces that text of one language and weight is drawn with: the UI face, then the
/// language's preferred faces, then whatever fontconfig finds for a character none of them has.
/// Answers are cached per codepoint.
/// </summary>
internal sealed class FontChain
{
    private readonly FontLibrary library;
    private readonly List<FontFace> preferred;
    private readonly Dictionary<int, FontFace> resolved = new();

    public FontChain(FontLibrary library, string language, bool bold, List<FontFace> preferred)
    {
        this.library = library;
        this.language = language;
        this.bold = bold;
        this.preferred = preferred;
    }

    public string language { get; }
    public bool bold { get; }

    /// <summary>The face whose metrics set the line height of this chain's text.</summary>
    public FontFace primary => preferred[0];

    /// <summary>The face to draw <paramref name="codepoint"/> with; the primary face (which shows its
    /// missing-glyph box) when no font on the system has it.</summary>
    public FontFace Resolve(int codepoint)
    {
        if (resolved.TryGetValue(codepoint, out var face)) return face;
        face = Find(codepoint);
        resolved[codepoint] = face;
        return face;
    }

    private FontFace Find(int codepoint)
    {
        foreach (var f in preferred)
            if (f.Covers(codepoint)) return f;
        foreach (var family in TextLanguage.FamiliesForScript(HarfBuzzSharp.UnicodeFunctions.Default.GetScript(codepoint)))
        {
            var f = library.FindFamily(family, bold);
            if (f is not null && f.Covers(codepoint)) return f;
        }
        return library.MatchCharacter(codepoint, language, bold)
            ?? (language.Length > 0 ? library.MatchCharacter(codepoint, "", bold) : null)
            ?? preferred[0];
    }
}
