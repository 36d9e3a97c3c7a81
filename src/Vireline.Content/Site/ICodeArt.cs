using SkiaSharp;

namespace Vireline.Content.Site;

/// <summary>A picture drawn by code rather than read from a file; a catalogue names it by <see cref="Id"/>.</summary>
public interface ICodeArt
{
    /// <summary>The name a catalogue uses for this picture ("art": "...").</summary>
    string Id { get; }

    /// <summary>Draws the picture on a white <paramref name="size"/> × <paramref name="size"/> canvas.</summary>
    void Draw(SKCanvas canvas, int size);
}

/// <summary>A source of code-drawn pictures, found by the catalogue builder through <see cref="CodeArtRegistry"/>.</summary>
public interface ICodeArtProvider
{
    /// <summary>The pictures this provider draws.</summary>
    IEnumerable<ICodeArt> Art { get; }
}
