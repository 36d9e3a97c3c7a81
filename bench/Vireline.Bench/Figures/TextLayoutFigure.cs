/*
 * Compares two ways of producing the same frame of ten labels, then times glyph filling
 * separately. Both frame functions share one engine, one style array and one draw list, which each
 * clears before emitting, so they differ only in how the layout is obtained. Run warms both up,
 * takes median times, then counts allocated bytes in separate loops. AtlasFill uses an engine of
 * its own, so the frame measurements cannot have filled its atlas beforehand.
 */
using System.Diagnostics;
using Vireline.Engine;

namespace Vireline.Bench.Figures;

/// <summary>
/// Cost of text per frame: laying out a screenful of labels in all ten languages afresh each frame
/// against taking them from the layout cache, the bytes a cached frame allocates, and the time to
/// rasterise CJK glyphs into a fresh atlas against Latin ones.
/// </summary>
public sealed class TextLayoutFigure : IBenchFigure
{
    private static readonly (string text, string language)[] Labels =
    {
        ("Paint every zone to finish the picture", "en"),
        ("すべてのエリアを塗って絵を完成させよう", "ja"),
        ("塗滿每個區域來完成這幅畫", "zh-Hant"),
        ("涂满每个区域来完成这幅画", "zh-Hans"),
        ("Pinta cada zona para terminar la imagen", "es"),
        ("Male jede Fläche aus, um das Bild zu vollenden", "de"),
        ("Peignez chaque zone pour terminer l'image", "fr"),
        ("Colora ogni zona per completare l'immagine", "it"),
        ("لوّن كل منطقة لإكمال الصورة 125", "ar"),
        ("Pinte cada zona para terminar a imagem", "pt"),
    };

    public string Name => "text-layout";

    public string Usage => "[frames=300] relayout vs cached labels per frame, bytes per cached frame, CJK vs Latin atlas fill";

    public int Run(string[] args)
    {
        // Zero, negative or unreadable counts fall back to 300, which keeps the median index and
        // the per-frame divisions valid.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 300;
        using var engine = new TextEngine();
        // Styles are built once here, so creating them counts towards neither frame's time nor its
        // bytes.
        var styles = new TextStyle[Labels.Length];
        for (int i = 0; i < Labels.Length; i++)
            styles[i] = new TextStyle(28, Labels[i].language) { boxWidth = 320, wrap = true, alignment = TextAlignment.Center };
        var reused = new TextLayout();
        var list = new DrawList();

        void CachedFrame()
        {
            list.Clear();
            for (int i = 0; i < Labels.Length; i++)
                engine.Layout(Labels[i].text, styles[i]).Emit(list, new System.Numerics.Vector2(10, 40 * i), new Color32(0, 0, 0, 255));
        }

        void FreshFrame()
        {
            list.Clear();
            for (int i = 0; i < Labels.Length; i++)
            {
                // One layout object is refilled for every label, so it must be emitted before the
                // next label overwrites it.
                engine.LayoutInto(Labels[i].text, styles[i], reused);
                reused.Emit(list, new System.Numerics.Vector2(10, 40 * i), new Color32(0, 0, 0, 255));
            }
        }

        // Twenty untimed rounds of both frames keep first-use work, such as compiling the methods
        // and filling the layout cache, out of the medians.
        for (int i = 0; i < 20; i++) { CachedFrame(); FreshFrame(); }
        double cached = MedianMs(CachedFrame, frames);
        double fresh = MedianMs(FreshFrame, frames);

        // The counter covers the current thread only, and the frames are called directly on it.
        // Timing is kept out of these loops because MedianMs allocates an array of its own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) CachedFrame();
        double cachedBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) FreshFrame();
        double freshBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

        Console.WriteLine($"text-layout cached frame (10 labels): median {cached:F4} ms; relayout every frame: median {fresh:F4} ms; ratio relayout/cached {fresh / cached:F1}");
        Console.WriteLine($"text-layout allocations per frame: cached {cachedBytes:F0} B, relayout {freshBytes:F0} B (goal 0)");

        // 94 characters from 0x21 run to 0x7E, the printable ASCII range without the space; the
        // CJK run covers 0x4E00 to 0x4F8F.
        var latin = AtlasFill(Enumerable.Range(0x21, 94).Select(c => ((char)c).ToString()), "en");
        var cjk = AtlasFill(Enumerable.Range(0x4E00, 400).Select(c => ((char)c).ToString()), "ja");
        // Each time is divided by its own glyph count before comparing: 40 ms for 400 against 4.7
        // ms for 94 is 0.1 against 0.05, a ratio of 2.0.
        Console.WriteLine($"text-layout atlas fill at 32 px: 400 CJK glyphs {cjk:F1} ms, 94 Latin glyphs {latin:F1} ms; per glyph ratio CJK/Latin {cjk / 400 / (latin / 94):F1}");
        return 0;
    }

    private static double AtlasFill(IEnumerable<string> characters, string language)
    {
        // The lazy character sequence is joined before the clock starts, and a short layout at
        // another size takes the engine's first-call cost out of the timing.
        var text = string.Concat(characters);
        using var engine = new TextEngine();
        engine.Layout("warm", new TextStyle(12, language));
        var sw = Stopwatch.StartNew();
        engine.Layout(text, new TextStyle(32, language));
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double MedianMs(Action frame, int frames)
    {
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        // For an even count this is the upper of the two middle values: 300 frames read index 150.
        // At least one frame is required.
        return times[frames / 2];
    }
}
