using System.Numerics;

namespace Vireline.Engine.Typography;

/// <summary>
/// Lays out and measures text in any of the game's languages, for drawing through a <see cref="DrawList"/>.
/// <para>
/// Use: build a <see cref="TextStyle"/> (pixel size = font size × canvas scale, language tag, box,
/// wrapping, alignment, line spacing), call <see cref="Layout"/> and draw the result with
/// <see cref="TextLayout.Emit(DrawList, Vector2, Color32, Rect?)"/> at scale 1, so glyphs are
/// rasterised at the size they appear and stay crisp. <see cref="TextLayout.size"/> is the preferred
/// size, measured from the same glyphs that are drawn. <see cref="Layout"/> caches results by text and
/// style: asking again for the same pair allocates nothing. <see cref="LayoutInto"/> fills a result the
/// caller owns instead.
/// </para>
/// <para>
/// Fonts come from the system through fontconfig: a clean sans UI face, the language's preferred faces
/// (CJK faces chosen by language so Japanese and Chinese get their own glyph forms; an Arabic UI face)
/// and per-character fallback to any installed font. Text is shaped with HarfBuzz (Arabic joins),
/// ordered by the bidirectional algorithm (Arabic right to left, numbers and Latin inside left to right),
/// wrapped at spaces and between CJK characters with kinsoku, and drawn from glyph atlases built on
/// demand per face and pixel size. Layouts from the cache never change once made; calls may come from
/// any thread (they are serialised), though the UI calls from the main thread.
/// </para>
/// </summary>
public sealed class TextEngine : IDisposable
{
    private static TextEngine? shared;
    private static readonly object sharedGate = new();
    private readonly object gate = new();

    private readonly FontLibrary fonts = new();
    private readonly TextLayouter layouter;
    private readonly Dictionary<(int face, int size), GlyphAtlas> atlases = new();
    private readonly List<GlyphAtlas> atlasList = new();
    private readonly Dictionary<LayoutKey, CacheEntry> cache = new();
    private readonly int initialPageSize, maxPageSize;
    private long useClock;
    private bool disposed;

    private readonly struct LayoutKey : IEquatable<LayoutKey>
    {
        public readonly string text;
        public readonly TextStyle style;

        public LayoutKey(string text, in TextStyle style)
        {
            this.text = text;
            this.style = style;
        }

        public bool Equals(LayoutKey o) => string.Equals(text, o.text, StringComparison.Ordinal) && style.Equals(o.style);
        public override bool Equals(object? obj) => obj is LayoutKey o && Equals(o);
        public override int GetHashCode() => HashCode.Combine(StringComparer.Ordinal.GetHashCode(text), style.GetHashCode());
    }

    private sealed class CacheEntry
    {
        public readonly TextLayout layout = new();
        public GlyphAtlas[] atlases = Array.Empty<GlyphAtlas>();
        public long lastUse;
    }

    /// <summary>Layout calls during which an atlas counts as in use and is never evicted.</summary>
    private const long AtlasProtection = 1024;

    private readonly List<GlyphAtlas> usedByLayout = new();
    private long atlasBytes;

    /// <summary>The engine the UI draws with, created on first use.</summary>
    public static TextEngine Shared
    {
        get
        {
            if (shared is { } s) return s;
            lock (sharedGate) return shared ??= new TextEngine();
        }
    }

    /// <summary>A text engine with its own fonts, atlases and cache.</summary>
    public TextEngine() : this(256, 1024) { }

    /// <summary>An engine whose atlas pages start at <paramref name="initialPageSize"/> pixels square and
    /// double per new page up to <paramref name="maxPageSize"/>.</summary>
    internal TextEngine(int initialPageSize, int maxPageSize)
    {
        if (initialPageSize < 16) throw new ArgumentOutOfRangeException(nameof(initialPageSize), "atlas pages need at least 16 pixels");
        this.initialPageSize = initialPageSize;
        this.maxPageSize = Math.Max(initialPageSize, maxPageSize);
        layouter = new TextLayouter(fonts, this);
    }

    /// <summary>
    /// Texture memory the glyph atlases may hold (default 128 MiB). Past it, the atlases least recently
    /// drawn from (a pixel size left behind by a window resize, say) are dropped with the layout cache;
    /// a <see cref="TextLayout"/> filled by <see cref="LayoutInto"/> from a dropped atlas shows nothing
    /// until it is laid out again.
    /// </summary>
    public long AtlasBudgetBytes { get; set; } = 128L << 20;

    /// <summary>Texture memory the glyph atlases hold now.</summary>
    public long AtlasBytes
    {
        get { lock (gate) return atlasBytes; }
    }

    /// <summary>How many laid-out results the cache keeps before dropping the least recently used.</summary>
    public int CacheCapacity { get; set; } = 2048;

    /// <summary>Number of results in the cache.</summary>
    public int CachedCount
    {
        get { lock (gate) return cache.Count; }
    }

    /// <summary>The layout of <paramref name="text"/> in <paramref name="style"/>, from the cache when it
    /// was asked for before. The result is shared: read and draw it, never refill it.</summary>
    public TextLayout Layout(string text, in TextStyle style)
    {
        text ??= "";
        var key = new LayoutKey(text, style);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!cache.TryGetValue(key, out var entry))
            {
                if (cache.Count >= CacheCapacity) Evict();
                entry = new CacheEntry();
                ++useClock;
                RunLayout(text, style, entry.layout);
                entry.atlases = usedByLayout.ToArray();
                cache[key] = entry;
            }
            entry.lastUse = ++useClock;
            foreach (var a in entry.atlases) a.lastUse = useClock;
            return entry.layout;
        }
    }

    /// <summary>Lays <paramref name="text"/> out into <paramref name="result"/>, reusing its memory; the
    /// cache is not touched.</summary>
    public void LayoutInto(string text, in TextStyle style, TextLayout result)
    {
        ArgumentNullException.ThrowIfNull(result);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            ++useClock;
            RunLayout(text ?? "", style, result);
        }
    }

    /// <summary>The preferred size of <paramref name="text"/>: widest line and total height in pixels.</summary>
    public Vector2 Measure(string text, in TextStyle style) => Layout(text, style).size;

    /// <summary>Forgets every cached layout (atlases are kept).</summary>
    public void ClearCache()
    {
        lock (gate) cache.Clear();
    }

    /// <summary>True when the system has a font of exactly this family name.</summary>
    public bool HasFontFamily(string family)
    {
        lock (gate) return fonts.HasFamily(family);
    }

    internal FontLibrary Fonts => fonts;

    internal IReadOnlyList<GlyphAtlas> Atlases => atlasList;

    internal GlyphAtlas AtlasFor(FontFace face, int pixelSize)
    {
        if (!atlases.TryGetValue((face.id, pixelSize), out var atlas))
        {
            atlas = new GlyphAtlas(face, pixelSize, initialPageSize, maxPageSize);
            atlases[(face.id, pixelSize)] = atlas;
            atlasList.Add(atlas);
        }
        if (atlas.lastUse != useClock)
        {
            atlas.lastUse = useClock;
            usedByLayout.Add(atlas);
        }
        return atlas;
    }

    internal void FlushAtlases()
    {
        long bytes = 0;
        for (int i = 0; i < atlasList.Count; i++)
        {
            atlasList[i].Flush();
            bytes += atlasList[i].Bytes;
        }
        atlasBytes = bytes;
    }

    private void RunLayout(string text, in TextStyle style, TextLayout result)
    {
        usedByLayout.Clear();
        layouter.Layout(text, style, result);
        if (atlasBytes > AtlasBudgetBytes) EvictAtlases();
    }

    private void EvictAtlases()
    {
        // Oldest first; atlases drawn from recently stay, even when that keeps memory over the budget.
        var candidates = new List<GlyphAtlas>();
        foreach (var a in atlasList)
            if (a.lastUse < useClock - AtlasProtection) candidates.Add(a);
        if (candidates.Count == 0) return;
        candidates.Sort((a, b) => a.lastUse.CompareTo(b.lastUse));
        long target = AtlasBudgetBytes / 4 * 3;
        foreach (var a in candidates)
        {
            if (atlasBytes <= target) break;
            atlasBytes -= a.Bytes;
            atlases.Remove((a.face.id, a.pixelSize));
            atlasList.Remove(a);
            a.Dispose();
        }
        // Cached layouts may point into the dropped pages.
        cache.Clear();
    }

    private void Evict()
    {
        // Drop the older half; rare, so the sort's garbage does not matter.
        var stamps = new List<long>(cache.Count);
        foreach (var e in cache.Values) stamps.Add(e.lastUse);
        stamps.Sort();
        long cut = stamps[stamps.Count / 2];
        var old = new List<LayoutKey>();
        foreach (var (k, e) in cache)
            if (e.lastUse <= cut) old.Add(k);
        foreach (var k in old) cache.Remove(k);
    }

    public void Dispose()
    {
        lock (gate) DisposeLocked();
        lock (sharedGate)
            if (ReferenceEquals(shared, this)) shared = null;
    }

    private void DisposeLocked()
    {
        if (disposed) return;
        disposed = true;
        cache.Clear();
        foreach (var a in atlasList) a.Dispose();
        atlasList.Clear();
        atlases.Clear();
        layouter.Dispose();
        fonts.Dispose();
    }
}
