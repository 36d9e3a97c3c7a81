/*
 * Measures the sample catalogue in two phases. Run first renders, packs and checks the chosen
 * pictures in parallel, each iteration filling its own slot of a rows array. Only after the loop
 * ends does it judge the rows in order, print one line each and then a summary, so result lines
 * keep catalogue order. The goals are stated for 2048 px and rescaled to the requested size before
 * any picture is drawn.
 */
using System.Diagnostics;
using Vireline.Content.Checking;
using Vireline.Content.Imaging;
using Vireline.Content.Packing;
using Vireline.Content.Samples;

namespace Vireline.Bench.Figures;

/// <summary>
/// Packs every sample picture and reports its quality: the smallest zone area and inscribed circle (at 2048 px both
/// must reach 150 px and 10 px), zones whose colour touches a neighbour of the same colour, any other check
/// violation, the colour and zone ranges, and how clearly neighbouring zones differ in colour (CIELAB ΔE).
/// Exit code 1 when a sample falls short of the size, neighbour or range goals.
/// </summary>
public sealed class SampleQualityFigure : IBenchFigure
{
    /// <inheritdoc />
    public string Name => "SampleQuality";

    /// <inheritdoc />
    public string Usage => "[SIZE=2048] [LEVEL-PREFIX...]: packs every sample and checks zone size, inscribed circle and same-colour neighbours";

    /// <inheritdoc />
    public int Run(string[] args)
    {
        // The first argument is always taken as the size: if it does not parse, 2048 is used and
        // the text is still skipped as a prefix. Filtering by level therefore needs a size in
        // front.
        int size = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 2048;
        var prefixes = args.Skip(1).ToArray();
        var entries = SampleCatalogue.Entries.Where(e => prefixes.Length == 0 || prefixes.Any(p => e.level.StartsWith(p, StringComparison.Ordinal))).ToList();
        // Area shrinks with the square of the edge and diameter linearly. At 1024 px the scale is
        // 0.5, so the goals become floor(150 × 0.25) = 37 px and 5 px.
        double scale = size / 2048.0;
        int minAreaGoal = (int)Math.Floor(150 * scale * scale);
        double minDiameterGoal = 10 * scale;
        var rows = new (string level, int colours, int zones, int minArea, double minDiameter, int sameColour, int other, float minDeltaE, int faint, int pairs, double draw, double seconds)[entries.Count];
        var clock = Stopwatch.StartNew();
        // A third of the processors, held between 1 and 4: 8 give 2 workers, 16 give 4. Iterations
        // share only the rows array and write separate indexes, so no lock is needed.
        Parallel.For(0, entries.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 3, 1, 4) }, i =>
        {
            var e = entries[i];
            var watch = Stopwatch.StartNew();
            var image = ImageCodec.Render(size, size, c => e.art.Draw(c, size));
            // Read while the watch keeps running: draw covers rendering alone, whereas the seconds
            // stored below also include packing, checking and contrast.
            double draw = watch.Elapsed.TotalSeconds;
            var packed = PicturePacker.Pack(image, new PackOptions { size = size, colors = SampleCatalogue.PackColours });
            var violations = new ViolationList();
            PackageChecker.Check(PackageWriter.Package(e.level, packed), e.level, e.level, new CheckOptions(), violations);
            var found = violations.Sorted();
            // Same-colour violations are recognised by their message text, so rewording that
            // message in the checker would move them silently into the "other" count.
            int same = found.Count(v => v.message.Contains("same colour", StringComparison.Ordinal));
            var contrast = NeighbourContrast.Pairs(packed, new CheckOptions().TouchGapFor(size));
            // With no neighbouring pairs the minimum ΔE is stored as 0, because Min would throw on
            // an empty list; a printed 0.0 with 0 pairs means nothing was compared.
            rows[i] = (e.level, packed.sketches.Length, packed.zones.Length, packed.zones.Min(z => z.area), packed.zones.Min(z => z.inscribedDiameter),
                same, found.Count - same, contrast.Count == 0 ? 0 : contrast.Min(c => c.deltaE), contrast.Count(c => c.deltaE < 10), contrast.Count, draw, watch.Elapsed.TotalSeconds);
            foreach (var v in found.Take(3)) Console.Error.WriteLine($"  {v}");
        });
        int failing = 0;
        foreach (var r in rows)
        {
            // Both range ends are included. Contrast is printed but takes no part in the verdict.
            bool ok = r.minArea >= minAreaGoal && r.minDiameter >= minDiameterGoal && r.sameColour == 0 && r.other == 0
                && r.colours is >= 15 and <= 40 && r.zones is >= 150 and <= 1500;
            if (!ok) failing++;
            Console.WriteLine($"  {r.level,-14} {r.colours,3} colours {r.zones,5} zones  min area {r.minArea,6} px  min inscribed {r.minDiameter,6:0.0} px  same-colour {r.sameColour}  other {r.other}  min ΔE {r.minDeltaE,4:0.0} ({r.faint}/{r.pairs} below 10)  draw {r.draw,5:0.00} s, all {r.seconds,5:0.00} s{(ok ? "" : "  FAIL")}");
        }
        Console.WriteLine($"SampleQuality: {rows.Length} pictures at {size} px, {failing} short of the goals; smallest zone {rows.Min(r => r.minArea)} px (goal {minAreaGoal}), " +
            $"narrowest {rows.Min(r => r.minDiameter):0.0} px (goal {minDiameterGoal:0.0}), same-colour neighbours {rows.Sum(r => r.sameColour)}, other violations {rows.Sum(r => r.other)}, " +
            $"neighbour contrast ΔE ≥ {rows.Min(r => r.minDeltaE):0.0} with {rows.Sum(r => r.faint)} of {rows.Sum(r => r.pairs)} pairs below 10, " +
            $"colours {rows.Min(r => r.colours)}…{rows.Max(r => r.colours)}, zones {rows.Min(r => r.zones)}…{rows.Max(r => r.zones)}, drawing {rows.Average(r => r.draw) * 1000:0} ms a picture (median {Median(rows.Select(r => r.draw)) * 1000:0} ms), {clock.Elapsed.TotalSeconds:0.0} s in all");
        return failing == 0 ? 0 : 1;
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        // An even count averages the two middle values: 1, 2, 3, 4 gives (2 + 3) / 2 = 2.5. An
        // empty input gives 0.
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
