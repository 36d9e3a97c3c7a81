using System.Buffers;
using System.Diagnostics;
using Vireline.Content.Imaging;

namespace Vireline.Content.Packing;

/// <summary>
/// Turns a picture into a paintable one: palette in CIELAB, regions as 4-connected components, tiny and thin
/// regions merged into their best neighbour, anti-aliased outlines whose core belongs to no zone, zone ids in
/// the zone map's colour code, a number anchor at each zone's most interior point, colours numbered 1…K and
/// each colour's zones in a walking order for hints. A photo (a picture without a few exact colours) keeps
/// its drawing: a small region stays a zone when it stands out from its surroundings by colour or by the
/// photo's edges along its border, merges go across the weakest edges, and smaller minimums apply; its long
/// narrow regions (the bands of a gradient) are widened where they are widest rather than merged away whole, the
/// parts of its zones that the cut of the outlines leaves narrower than a zone may be go to the zone across the
/// line (a neck's other side becoming a zone of its own, or the neck widened), what the last cut still leaves
/// that narrow goes under the line, and once the zones are settled its colours are refitted to the pixels they
/// cover.
/// </summary>
public static class PicturePacker
{
    /// <summary>Changes whenever the packer's output for the same input changes; part of every content hash.</summary>
    public const string Version = "9";

    /// <summary>Packs an already decoded picture (its size is used as is).</summary>
    public static PackedPicture Pack(RgbaImage image, PackOptions options)
    {
        var clock = Stopwatch.StartNew();
        var timings = new Dictionary<string, double>();
        void Mark(string stage) { timings[stage] = timings.GetValueOrDefault(stage) + clock.Elapsed.TotalMilliseconds; clock.Restart(); }

        int w = image.width, h = image.height;
        var quant = PaletteQuantizer.Quantize(image, options.colors);
        Mark("quantise");
        bool photo = !quant.exact;
        int minArea = photo ? options.PhotoMinArea : options.MinArea;
        double minDiameter = photo ? options.PhotoMinDiameter : options.MinDiameter;
        double lineWidth = options.LineWidth;
        double coreRadius = Math.Max(0, (lineWidth - 2) / 2);
        // Outlines eat about one core width off each side, so regions must start out with that much to spare.
        double margin = 2 * (coreRadius + 1);

        int passes = options.smoothingPasses ?? (quant.exact ? 1 : 2);
        var index = ModeFilter.Apply(quant.index, w, h, passes);
        int keepWidth = Math.Max(1, (int)Math.Round(options.LineWidth * 0.67));
        index = ThinPartFilter.Apply(index, w, h, keepWidth);
        Mark("smooth");
        var paletteLab = quant.palette.Select(p => Lab.FromRgb(RgbaImage.R(p), RgbaImage.G(p), RgbaImage.B(p))).ToArray();
        var edges = photo ? EdgeStrength(image) : null;
        if (photo) Mark("edges");
        // Before the outlines are cut, a region needs its inscribed circle plus what the line will take off it.
        // A photo's zones follow the drawn line, which takes less, so half that allowance is asked of them up
        // front (their thin details stay) and the measure after cutting merges the few that fall short.
        double preDiameter = minDiameter + (photo ? margin / 2 : margin);
        // A photo's long narrow regions (the bands of a gradient) are widened where they are widest so that they
        // hold their number once the outline is cut, rather than merged away whole: a disc of the width a zone
        // needs before its outline is cut, for regions at least as wide as the narrowest part a zone may have.
        double wideningFloor = options.PhotoMinWidth + margin;
        int wideningRadius = RegionWidening.RadiusFor(minDiameter + margin);
        var (labels, graph, discs) = Regions(index, widen: photo);
        if (photo)
        {
            // Merging leaves necks, spurs and tips narrower than a zone may be; once they are given to their
            // neighbours, and the widening discs are painted, the regions are formed and merged once more (without
            // widening: widening again in this pass adds a few zones to a smooth photo but costs a third of a
            // second at 2048 and blurs a grainy one's drawing). A thin part that the photo draws with a strong edge
            // stays (a spur, a tip) or is widened (a neck), so the drawing keeps it.
            var merged = new byte[labels.Length];
            var colour = graph.color;
            var first = labels;
            Parallel.For(0, h, y =>
            {
                for (int i = y * w; i < (y + 1) * w; i++) merged[i] = colour[first[i]];
            });
            RegionWidening.Paint(merged, w, h, discs);
            int k = Math.Max(1, (int)Math.Ceiling(options.PhotoMinWidth / 2));
            // The first pass's labels and graph (a dictionary per region) are let go before the second is built.
            labels = null!; graph = null!; first = null!;
            (labels, graph, _) = Regions(ThinPartFilter.Apply(merged, w, h, k, edges, DrawnEdge), widen: false);
        }

        (int[] labels, RegionGraph graph, List<RegionWidening.Disc> discs) Regions(byte[] index, bool widen)
        {
            var labels = ComponentLabeler.Label(index, w, h, out int regionCount);
            Mark("label");
            var graph = new RegionGraph(labels, index, w, h, regionCount, paletteLab, edges);
            Mark("graph");
            if (photo)
            {
                // Enough for a compact region to keep its minimum once the outline is cut off its rim; the measure
                // after cutting has the last word.
                graph.MergeFaint((int)Math.Ceiling(minArea + 2 * margin * Math.Sqrt(minArea)), FaintFactor);
            }
            else graph.MergeSmall((int)Math.Ceiling(minArea * 1.25 + 4 * margin * Math.Sqrt(minArea)));
            Mark("merge-small");
            var discs = new List<RegionWidening.Disc>();
            var kept = new HashSet<int>();
            for (int round = 0; round < 8; round++)
            {
                graph.Relabel(labels);
                var narrow = NarrowRegions(labels, w, h, widen && round == 0 ? minDiameter + margin : preDiameter);
                if (widen && round == 0)
                {
                    discs = RegionWidening.Plan(labels, w, h, graph, narrow, wideningFloor, wideningRadius);
                    foreach (var d in discs) kept.Add(labels[d.centre]);
                }
                // A widened region stays, whichever id it goes by once others have merged into it.
                var keptNow = kept.Select(graph.Find).ToHashSet();
                var thin = narrow.Where(n => n.Diameter < preDiameter && !keptNow.Contains(graph.Find(n.region))).Select(n => n.region).ToList();
                if (thin.Count == 0 || graph.MergeAll(thin) == 0) break;
            }
            graph.Relabel(labels);
            return (labels, graph, discs);
        }
        if (graph.Count > options.maxZones) graph.CapCount(options.maxZones);
        graph.Relabel(labels);
        Mark("merge-thin");

        Outlines outlines = null!;
        ZoneMeasure[] measures = [];
        int[] zoneOf = [];
        int handOns = 0, merges = 0;
        for (int round = 0; ; round++)
        {
            // Flat art keeps the outline core it was checked with; a photo's zones follow the drawn line.
            outlines = null!;
            outlines = Outlines.Build(labels, w, h, lineWidth, coreRadius, followLine: photo);
            (zoneOf, measures) = Measure(labels, outlines.carved, w, h, graph);
            var failing = new List<int>();
            foreach (var m in measures)
                if (m.area < minArea || m.InscribedDiameter < minDiameter || m.anchor < 0) failing.Add(m.region);
            bool tooSmall = failing.Count > 0;
            failing.AddRange(SameColourAcrossLine(labels, outlines.carved, w, h, graph));
            // A photo's zone parts that the cut left narrower than a zone may be go to the zone across the line,
            // which then runs along their far side (a few pixels off the photo's edge at most).
            // The regions' borders have moved, so the graph is built again for the next round's merges.
            // That happens in the first round and again once the merges that follow have settled: merging a
            // narrow zone into its neighbour, or cutting the line anew, can leave a part that narrow.
            if (photo && handOns < SliverRounds && (handOns == 0 || failing.Count == 0))
            {
                handOns++;
                var separated = new List<(int label, int from)>();
                if (HandOnSlivers(labels, outlines.carved, w, h, options.PhotoMinWidth, minArea, PhotoCost(image, graph, paletteLab), separated,
                    options.maxZones - measures.Length) > 0)
                {
                    var (renumbered, count) = Renumber(labels, graph, w, h, separated);
                    graph = null!;
                    graph = new RegionGraph(labels, renumbered, w, h, count, paletteLab, edges);
                    ArrayPool<byte>.Shared.Return(renumbered);
                    continue;
                }
            }
            if (failing.Count == 0 || merges == MergeRounds || graph.MergeAll(failing) == 0)
            {
                if (tooSmall && merges == MergeRounds) throw new InvalidOperationException("regions could not be made large enough");
                break;
            }
            merges++;
            graph.Relabel(labels);
        }
        if (photo)
        {
            // What is still narrower than a zone may be (a part beside a junction of lines that each new cut leaves
            // again) goes under the line: cut out of its zone as far as the zone stays whole and large enough.
            var left = Slivers(labels, outlines.carved, w, h, options.PhotoMinWidth, out int parts, out _);
            if (parts > 0)
            {
                var spare = new int[graph.area.Length];
                foreach (var m in measures) spare[m.region] = m.area - minArea;
                var cut = outlines.CutOut(labels, left, w, h, spare);
                if (cut.Count > 0)
                {
                    var (cutZoneOf, cutMeasures) = Measure(labels, outlines.carved, w, h, graph);
                    // Should a zone's room for its number have narrowed below the minimum after all, or two zones of one
                    // colour now face each other across the wider line, nothing is cut.
                    if (cutMeasures.All(m => m.area >= minArea && m.InscribedDiameter >= minDiameter && m.anchor >= 0)
                        && SameColourAcrossLine(labels, outlines.carved, w, h, graph).Count == 0) (zoneOf, measures) = (cutZoneOf, cutMeasures);
                    else outlines.Restore(cut);
                }
            }
        }
        if (measures.Any(m => m.anchor < 0 || m.area == 0))
            throw new InvalidOperationException("the picture has a region with no room for its number");
        Mark("outline");

        var palette = quant.palette;
        if (photo)
        {
            // The zones are settled: each colour is refitted to the photo's pixels in the zones that have it.
            palette = PaletteQuantizer.Refit(image.pixels, palette, labels, graph.color, outlines.carved);
            paletteLab = palette.Select(p => Lab.FromRgb(RgbaImage.R(p), RgbaImage.G(p), RgbaImage.B(p))).ToArray();
            Mark("refit");
        }
        var result = Assemble(image, labels, graph, palette, paletteLab, outlines, measures, zoneOf, options, w, h);
        Mark("assemble");
        result.timings = timings;
        return result;
    }

    /// <summary>
    /// Of every two zones of one colour that face each other across nothing but a line (as narrow as a check
    /// counts as touching, along enough rows or columns), the smaller one: merged into another neighbour, it
    /// takes that one's colour, and the player never sees one colour on both sides of a line.
    /// </summary>
    internal static List<int> SameColourAcrossLine(int[] labels, bool[] carved, int w, int h, RegionGraph graph)
    {
        var limits = new Checking.CheckOptions();
        int side = Math.Max(w, h), gap = limits.TouchGapFor(side), minTouch = limits.MinTouchFor(side);
        // Rows and columns are scanned side by side; their crossings are counted in row, then column order.
        List<long>? Scan(int start, int step, int count)
        {
            List<long>? found = null;
            int last = -1, run = 0;
            for (int k = 0; k < count; k++)
            {
                int i = start + k * step;
                if (carved[i]) { run++; continue; }
                int l = labels[i];
                if (last >= 0 && l != last && run > 0 && run <= gap && graph.color[l] == graph.color[last])
                    (found ??= []).Add(l < last ? (long)l << 32 | (uint)last : (long)last << 32 | (uint)l);
                last = l; run = 0;
            }
            return found;
        }
        var lines = new List<long>?[h + w];
        Parallel.For(0, h + w, k => lines[k] = k < h ? Scan(k * w, 1, w) : Scan(k - h, w, h));
        var crossings = new Dictionary<long, int>();
        foreach (var found in lines)
            if (found is not null)
                foreach (long key in found) crossings[key] = crossings.GetValueOrDefault(key) + 1;
        var smaller = new List<int>();
        foreach (var (key, n) in crossings)
        {
            if (n < minTouch) continue;
            int a = (int)(key >> 32), b = (int)(key & 0xFFFFFFFF);
            smaller.Add(graph.area[a] < graph.area[b] || (graph.area[a] == graph.area[b] && a > b) ? a : b);
        }
        return smaller;
    }

    /// <summary>How far a photo's pixel is from the colour of a region (squared CIELAB distance).</summary>
    static Func<int, int, float> PhotoCost(RgbaImage image, RegionGraph graph, Lab[] paletteLab) => (i, region) =>
    {
        uint p = image.pixels[i];
        return Lab.FromRgb(RgbaImage.R(p), RgbaImage.G(p), RgbaImage.B(p)).DistanceSquared(paletteLab[graph.color[region]]);
    };

    /// <summary>
    /// Numbers the regions left anew (labels rewritten) and returns each pixel's colour (in a rented array, at least
    /// as long as the labels) and the count, for a fresh graph of the regions as the labels have them now.
    /// </summary>
    static (byte[] index, int count) Renumber(int[] labels, RegionGraph graph, int w, int h, List<(int label, int from)> separated)
    {
        var roots = graph.Roots();
        int count = roots.Count + separated.Count;
        var id = new int[separated.Count == 0 ? graph.area.Length : Math.Max(graph.area.Length, separated.Max(s => s.label) + 1)];
        var colour = new byte[count];
        for (int k = 0; k < roots.Count; k++) { id[roots[k]] = k; colour[k] = graph.color[roots[k]]; }
        for (int k = 0; k < separated.Count; k++)
        {
            id[separated[k].label] = roots.Count + k;
            colour[roots.Count + k] = graph.color[graph.Find(separated[k].from)];
        }
        var index = ArrayPool<byte>.Shared.Rent(labels.Length);
        Parallel.For(0, h, y =>
        {
            for (int i = y * w; i < (y + 1) * w; i++) { labels[i] = id[labels[i]]; index[i] = colour[labels[i]]; }
        });
        return (index, count);
    }

    /// <summary>How many times a photo's slivers are handed on, each time followed by a new cut of the outlines.</summary>
    const int SliverRounds = 3;

    /// <summary>How many times the zones that fail the minimums once the outlines are cut are merged, at most.</summary>
    const int MergeRounds = 5;

    /// <summary>
    /// The zone parts that no disc <paramref name="minWidth"/> wide inside the zone covers, larger than what such a
    /// disc always misses in a corner: their pixels, and how many pieces they make.
    /// </summary>
    internal static bool[] Slivers(int[] labels, bool[] carved, int w, int h, double minWidth, out int pieces, out int cornerSquared)
    {
        double radius = Math.Max(1.5, minWidth / 2);
        int r2 = (int)Math.Ceiling(radius * radius);
        cornerSquared = r2;
        var seeds = new bool[labels.Length];
        Parallel.For(0, h, y =>
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                int i = row + x, l = labels[i];
                seeds[i] = carved[i] || (x > 0 && (labels[i - 1] != l || carved[i - 1])) || (x + 1 < w && (labels[i + 1] != l || carved[i + 1]))
                    || (y > 0 && (labels[i - w] != l || carved[i - w])) || (y + 1 < h && (labels[i + w] != l || carved[i + w]));
            }
        });
        var toOutside = DistanceTransform.SquaredRented(w, h, seeds);
        double coreFrom = r2 - 2 * radius + 1;
        Parallel.For(0, h, y =>
        {
            for (int i = y * w; i < (y + 1) * w; i++) seeds[i] = !carved[i] && toOutside[i] >= coreFrom;
        });
        ArrayPool<int>.Shared.Return(toOutside);
        var toCore = DistanceTransform.SquaredRented(w, h, seeds);
        var loose = seeds;
        Parallel.For(0, h, y =>
        {
            for (int i = y * w; i < (y + 1) * w; i++) loose[i] = !carved[i] && toCore[i] >= r2;
        });
        ArrayPool<int>.Shared.Return(toCore);

        // The pieces large enough to count, and their zone's line core next to them.
        var moving = new bool[labels.Length];
        var piece = new List<int>();
        var stack = new Stack<int>();
        pieces = 0;
        for (int i = 0; i < loose.Length; i++)
        {
            if (!loose[i]) continue;
            piece.Clear();
            loose[i] = false;
            stack.Push(i);
            while (stack.TryPop(out int j))
            {
                piece.Add(j);
                int x = j % w;
                foreach (int n in (ReadOnlySpan<int>)[x > 0 ? j - 1 : -1, x + 1 < w ? j + 1 : -1, j - w, j + w])
                {
                    if (n < 0 || n >= loose.Length || !loose[n] || labels[n] != labels[j]) continue;
                    loose[n] = false;
                    stack.Push(n);
                }
            }
            if (piece.Count < 2 * r2) continue;
            pieces++;
            foreach (int j in piece) moving[j] = true;
        }
        return moving;
    }

    /// <summary>
    /// Gives the zone parts that no disc <paramref name="minWidth"/> wide inside the zone covers (larger than what
    /// such a disc always misses in a corner), together with their zone's line core beside them, to the most
    /// frequent other region next to them, from the outside in. A part that held its zone together (a neck) goes
    /// too: each piece of the zone it leaves apart, but the largest, becomes a region of its own with a new label
    /// from the largest label + 1 up, added to <paramref name="separated"/> with the region it came from, when it
    /// can stand as a zone (large enough, not facing the rest of its zone across a line) and no more than
    /// <paramref name="newZones"/> are made; otherwise that zone's necks are widened to the width a zone may have
    /// at its narrowest instead. Returns how many pixels are in another region than before.
    /// </summary>
    internal static int HandOnSlivers(int[] labels, bool[] carved, int w, int h, double minWidth, int minArea, Func<int, int, float>? cost,
        List<(int label, int from)> separated, int newZones = int.MaxValue) =>
        HandOnSlivers(labels, carved, w, h, minWidth, minArea, cost, separated, newZones > 0, newZones);

    static int HandOnSlivers(int[] labels, bool[] carved, int w, int h, double minWidth, int minArea, Func<int, int, float>? cost,
        List<(int label, int from)> separated, bool split, int newZones)
    {
        var moving = Slivers(labels, carved, w, h, minWidth, out int pieces, out int r2);
        if (pieces == 0) return 0;
        var from = ArrayPool<bool>.Shared.Rent(labels.Length);
        for (int ring = 0; ring < 2; ring++)
        {
            Array.Copy(moving, from, labels.Length);
            Parallel.For(0, h, y =>
            {
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (from[i] || !carved[i]) continue;
                    int l = labels[i];
                    if ((x > 0 && from[i - 1] && labels[i - 1] == l) || (x + 1 < w && from[i + 1] && labels[i + 1] == l)
                        || (y > 0 && from[i - w] && labels[i - w] == l) || (y + 1 < h && from[i + w] && labels[i + w] == l)) moving[i] = true;
                }
            });
        }
        ArrayPool<bool>.Shared.Return(from);
        var owners = new HashSet<int>();
        for (int i = 0; i < labels.Length; i++) if (moving[i]) owners.Add(labels[i]);
        var changes = new List<(int at, int was)>();
        HandOn(labels, moving, w, h, cost, changes);
        // Crumbs that a part leaves cut off go with it.
        var apart = SplitOff(labels, owners, moving, w, h, 2 * r2);
        HandOn(labels, moving, w, h, cost, changes);
        if (apart.Count == 0) return Changed(labels, changes);

        // A larger piece that a neck's hand-on leaves apart becomes a zone of its own when it can stand as one: as
        // large as a zone must be, and not facing the rest of its zone across a line (one colour on both sides of
        // a line, the smaller would be merged into a zone of another colour). Otherwise that zone's hand-on is
        // undone and its necks are widened instead.
        var limits = new Checking.CheckOptions();
        int side = Math.Max(w, h), gap = limits.TouchGapFor(side), minTouch = limits.MinTouchFor(side);
        bool Stands(List<int> piece, int region) => piece.Count >= minArea && !Faces(labels, piece, region, w, h, gap, minTouch);
        var seen = new bool[labels.Length];
        var undone = new HashSet<int>();
        int standing = 0;
        foreach (var (l, start) in apart)
            if (!undone.Contains(l) && (!split || standing == newZones || !Stands(PieceOf(labels, start, w, h, seen), l))) undone.Add(l);
            else standing++;
        // Only a region that lost pixels can have fallen apart: one that gained them gained them beside it.
        var losers = new HashSet<int>(owners);
        if (undone.Count > 0)
        {
            var restored = new List<int>();
            for (var undo = new HashSet<int>(undone); undo.Count > 0;)
            {
                var lost = new HashSet<int>();
                for (int c = changes.Count - 1; c >= 0; c--)
                    if (undo.Contains(changes[c].was) && labels[changes[c].at] != changes[c].was)
                    {
                        lost.Add(labels[changes[c].at]);
                        labels[changes[c].at] = changes[c].was;
                        restored.Add(changes[c].at);
                    }
                losers.UnionWith(lost);
                // A zone that handed its own neck on and was held together by a neck it received falls apart
                // when that is given back: its hand-on is undone too.
                undo.Clear();
                foreach (var (l, _) in SplitOff(labels, lost, seen, w, h, minArea))
                    if (owners.Contains(l) && undone.Add(l)) undo.Add(l);
                Array.Clear(seen);
            }
            // Widened by as much as a neck may lack on either side, into the regions beside it, as far as none of
            // them falls apart.
            var frontier = restored;
            for (int ring = 0; ring < (int)Math.Ceiling(minWidth / 2); ring++)
            {
                var grown = new List<int>();
                foreach (int i in frontier)
                {
                    int x = i % w, l = labels[i];
                    foreach (int n in (ReadOnlySpan<int>)[x > 0 ? i - 1 : -1, x + 1 < w ? i + 1 : -1, i - w, i + w])
                    {
                        if (n < 0 || n >= labels.Length || labels[n] == l || !Outlines.IsSimple(labels, w, h, n % w, n / w)) continue;
                        changes.Add((n, labels[n]));
                        labels[n] = l;
                        grown.Add(n);
                    }
                }
                frontier = grown;
            }
            // Undoing a neck's hand-on can leave pixels that went the same way through it cut off from their new
            // region: what is too small to stand as a zone goes on again.
            Array.Clear(moving);
            SplitOff(labels, losers, moving, w, h, split ? minArea : int.MaxValue);
            HandOn(labels, moving, w, h, cost, changes);
        }
        // Every piece left apart now gets a label of its own; should one be unable to stand as a zone, nothing is
        // handed on.
        var final = SplitOff(labels, losers, moving, w, h, 1).Select(a => (a.label, piece: PieceOf(labels, a.start, w, h, seen))).ToList();
        if (final.Count > newZones || final.Any(p => undone.Contains(p.label) || !Stands(p.piece, p.label)))
        {
            // Once more with every neck widened, none handed on.
            for (int c = changes.Count - 1; c >= 0; c--) labels[changes[c].at] = changes[c].was;
            return split ? HandOnSlivers(labels, carved, w, h, minWidth, minArea, cost, separated, false, 0) : 0;
        }
        int next = 0;
        foreach (int l in labels) next = Math.Max(next, l + 1);
        foreach (var (l, piece) in final)
        {
            foreach (int i in piece) labels[i] = next;
            separated.Add((next++, l));
        }
        return Changed(labels, changes);
    }

    /// <summary>How many of the pixels in <paramref name="changes"/> are in another region than before.</summary>
    static int Changed(int[] labels, List<(int at, int was)> changes)
    {
        // A pixel may have moved more than once: what counts is where it started.
        var first = new Dictionary<int, int>();
        foreach (var (i, was) in changes) first.TryAdd(i, was);
        return first.Count(p => labels[p.Key] != p.Value);
    }

    /// <summary>
    /// The pixels of the 4-connected piece of its region that <paramref name="start"/> lies in; <paramref name="seen"/>
    /// (all false) is lent for the search and given back as it was.
    /// </summary>
    static List<int> PieceOf(int[] labels, int start, int w, int h, bool[] seen)
    {
        var piece = new List<int>();
        Flood(labels, start, w, h, seen, piece);
        foreach (int i in piece) seen[i] = false;
        return piece;
    }

    /// <summary>
    /// Visits the 4-connected piece of its region that <paramref name="start"/> (not yet visited) lies in, row run
    /// by row run, as far as it is not visited yet: marks it in <paramref name="visited"/>, adds its pixels to
    /// <paramref name="pixels"/> when given, and returns how many there are.
    /// </summary>
    static int Flood(int[] labels, int start, int w, int h, bool[] visited, List<int>? pixels)
    {
        int l = labels[start], size = 0;
        var seeds = new Stack<int>();
        seeds.Push(start);
        while (seeds.TryPop(out int s))
        {
            if (visited[s]) continue;
            int y = s / w, row = y * w, left = s - row, right = left;
            while (left > 0 && !visited[row + left - 1] && labels[row + left - 1] == l) left--;
            while (right < w - 1 && !visited[row + right + 1] && labels[row + right + 1] == l) right++;
            for (int x = left; x <= right; x++)
            {
                visited[row + x] = true;
                pixels?.Add(row + x);
            }
            size += right - left + 1;
            foreach (int ny in (ReadOnlySpan<int>)[y - 1, y + 1])
            {
                if (ny < 0 || ny >= h) continue;
                int nrow = ny * w;
                bool inRun = false;
                for (int x = left; x <= right; x++)
                {
                    bool open = !visited[nrow + x] && labels[nrow + x] == l;
                    if (open && !inRun) seeds.Push(nrow + x);
                    inRun = open;
                }
            }
        }
        return size;
    }

    /// <summary>
    /// True when the piece meets other pixels of region <paramref name="region"/> across at most
    /// <paramref name="gap"/> pixels of other regions along <paramref name="minTouch"/> rows or columns or more.
    /// </summary>
    static bool Faces(int[] labels, List<int> piece, int region, int w, int h, int gap, int minTouch)
    {
        var inPiece = new HashSet<int>(piece);
        int touches = 0;
        foreach (int i in piece)
        {
            int x = i % w, y = i / w;
            // From the piece's edge pixels outwards, in each of the four directions.
            foreach (var (dx, dy) in (ReadOnlySpan<(int, int)>)[(1, 0), (-1, 0), (0, 1), (0, -1)])
            {
                int xx = x + dx, yy = y + dy, run = 0;
                if (xx < 0 || yy < 0 || xx >= w || yy >= h || inPiece.Contains(yy * w + xx)) continue;
                while (xx >= 0 && yy >= 0 && xx < w && yy < h && run <= gap)
                {
                    int j = yy * w + xx;
                    if (labels[j] == region) { touches++; break; }
                    if (inPiece.Contains(j)) break;
                    run++; xx += dx; yy += dy;
                }
                if (touches >= minTouch) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Marks every 4-connected piece of the given regions but its largest that is smaller than
    /// <paramref name="crumb"/>; returns the others but the largest (their region and a pixel of each), unmarked.
    /// </summary>
    static List<(int label, int start)> SplitOff(int[] labels, HashSet<int> regions, bool[] marked, int w, int h, int crumb)
    {
        var seen = ArrayPool<bool>.Shared.Rent(labels.Length);
        Array.Clear(seen, 0, labels.Length);
        var member = new bool[regions.Count == 0 ? 0 : regions.Max() + 1];
        foreach (int l in regions) member[l] = true;
        var largest = new Dictionary<int, (int start, int size)>();
        var pieces = new List<(int label, int start, int size)>();
        for (int i = 0; i < labels.Length; i++)
        {
            if (seen[i] || (uint)labels[i] >= (uint)member.Length || !member[labels[i]]) continue;
            int l = labels[i], size = Flood(labels, i, w, h, seen, null);
            pieces.Add((l, i, size));
            if (size > largest.GetValueOrDefault(l).size) largest[l] = (i, size);
        }
        var apart = new List<(int label, int start)>();
        var crumbs = new List<int>();
        Array.Clear(seen, 0, labels.Length);
        foreach (var (l, start, size) in pieces)
        {
            if (largest[l].start == start) continue;
            if (size >= crumb) { apart.Add((l, start)); continue; }
            Flood(labels, start, w, h, seen, crumbs);
        }
        foreach (int i in crumbs) marked[i] = true;
        ArrayPool<bool>.Shared.Return(seen);
        return apart;
    }

    /// <summary>
    /// Gives the marked pixels the most frequent other region next to them (by <paramref name="cost"/>, when
    /// given, the one closest in colour), from the outside in; every change goes to <paramref name="changes"/>.
    /// </summary>
    static void HandOn(int[] labels, bool[] moving, int w, int h, Func<int, int, float>? cost, List<(int at, int was)> changes)
    {
        var left = new List<int>();
        for (int i = 0; i < moving.Length; i++) if (moving[i]) left.Add(i);
        var assigned = new List<(int at, int to)>();
        Span<int> values = stackalloc int[4];
        Span<int> counts = stackalloc int[4];
        for (int round = 0; round < 16 && left.Count > 0; round++)
        {
            assigned.Clear();
            foreach (int i in left)
            {
                int x = i % w, y = i / w, own = labels[i], n = 0;
                // Edge neighbours only: a pixel joined to its new region by a corner would split it. The pixels
                // still marked are left out, so what this round assigns does not count until the next.
                foreach (int j in (ReadOnlySpan<int>)[x > 0 ? i - 1 : -1, x + 1 < w ? i + 1 : -1, y > 0 ? i - w : -1, y + 1 < h ? i + w : -1])
                {
                    if (j < 0 || moving[j] || labels[j] == own) continue;
                    int at = values[..n].IndexOf(labels[j]);
                    if (at < 0) { values[n] = labels[j]; counts[n] = 1; n++; }
                    else counts[at]++;
                }
                if (n == 0) continue;
                int best = 0;
                if (cost is null)
                {
                    for (int t = 1; t < n; t++) if (counts[t] > counts[best] || (counts[t] == counts[best] && values[t] < values[best])) best = t;
                }
                else
                {
                    float bestCost = cost(i, values[0]);
                    for (int t = 1; t < n; t++)
                    {
                        float c = cost(i, values[t]);
                        if (c < bestCost || (c == bestCost && values[t] < values[best])) { best = t; bestCost = c; }
                    }
                }
                assigned.Add((i, values[best]));
            }
            if (assigned.Count == 0) break;
            foreach (var (i, to) in assigned)
            {
                changes.Add((i, labels[i]));
                labels[i] = to;
                moving[i] = false;
            }
            left.RemoveAll(i => !moving[i]);
        }
    }

    /// <summary>Mean edge strength (Sobel, L1) of a photo's thin part that is kept (a spur) or widened (a neck) rather than handed to its neighbours.</summary>
    internal const float DrawnEdge = RegionGraph.ClearEdge * 0.55f;

    /// <summary>How many times the smallest area a region needs when it hardly stands out from its surroundings.</summary>
    const double FaintFactor = 3;

    /// <summary>The photo's edge strength per pixel: Sobel gradient (L1) of a lightly blurred grey copy.</summary>
    static float[] EdgeStrength(RgbaImage image)
    {
        var (gx, gy) = EdgeDetector.Gradients(EdgeDetector.BlurredGrey(image), image.width, image.height);
        Parallel.For(0, gx.Length / 4096 + 1, part =>
        {
            int end = Math.Min(gx.Length, (part + 1) * 4096);
            for (int i = part * 4096; i < end; i++) gx[i] = MathF.Abs(gx[i]) + MathF.Abs(gy[i]);
        });
        return gx;
    }

    /// <summary>Regions whose largest inscribed circle is narrower than <paramref name="minDiameter"/>, with their widest point.</summary>
    static List<RegionWidening.Narrow> NarrowRegions(int[] labels, int w, int h, double minDiameter)
    {
        var seeds = new bool[labels.Length];
        Parallel.For(0, h, y =>
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                int i = row + x, l = labels[i];
                seeds[i] = x == 0 || y == 0 || x == w - 1 || y == h - 1
                    || labels[i - 1] != l || labels[i + 1] != l || labels[i - w] != l || labels[i + w] != l;
            }
        });
        var d2 = DistanceTransform.SquaredRented(w, h, seeds);
        var best = new Dictionary<int, (int d2, int at)>();
        for (int i = 0; i < labels.Length; i++)
        {
            int l = labels[i];
            if (!best.TryGetValue(l, out var b) || d2[i] > b.d2) best[l] = (d2[i], i);
        }
        ArrayPool<int>.Shared.Return(d2);
        var thin = new List<RegionWidening.Narrow>();
        foreach (var (region, (maxD2, at)) in best)
            if (2 * Math.Sqrt(maxD2) + 1 < minDiameter) thin.Add(new RegionWidening.Narrow(region, maxD2, at));
        return thin;
    }

    /// <summary>Measures of one zone after the outlines are cut out of it.</summary>
    internal struct ZoneMeasure
    {
        public int region, area, anchor, bestD2;
        public long sumX, sumY;
        public double InscribedDiameter => 2 * Math.Sqrt(bestD2) + 1;
    }

    /// <summary>Area, largest inscribed circle and anchor of every zone (regions minus outline core).</summary>
    static (int[] zoneOf, ZoneMeasure[] measures) Measure(int[] labels, bool[] carved, int w, int h, RegionGraph graph)
    {
        var roots = graph.Roots();
        var zoneOf = new int[graph.area.Length];
        Array.Fill(zoneOf, -1);
        var measures = new ZoneMeasure[roots.Count];
        for (int z = 0; z < roots.Count; z++) { zoneOf[roots[z]] = z; measures[z].region = roots[z]; measures[z].anchor = -1; measures[z].bestD2 = -1; }

        var seeds = new bool[labels.Length];
        Parallel.For(0, h, y =>
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                int i = row + x, l = labels[i];
                seeds[i] = carved[i] || x == 0 || y == 0 || x == w - 1 || y == h - 1
                    || labels[i - 1] != l || carved[i - 1] || labels[i + 1] != l || carved[i + 1]
                    || labels[i - w] != l || carved[i - w] || labels[i + w] != l || carved[i + w];
            }
        });
        var d2 = DistanceTransform.SquaredRented(w, h, seeds);
        // Both passes run in bands of rows side by side; the bands' results are then taken in row order, so that
        // they come out as one pass in raster order would have them.
        int bandRows = Math.Max(16, (h + 2 * Environment.ProcessorCount - 1) / (2 * Environment.ProcessorCount));
        int bands = (h + bandRows - 1) / bandRows, zones = measures.Length;
        var bandArea = new int[bands][];
        var bandSumX = new long[bands][];
        var bandSumY = new long[bands][];
        Parallel.For(0, bands, b =>
        {
            var area = new int[zones];
            var sumX = new long[zones];
            var sumY = new long[zones];
            for (int y = b * bandRows; y < Math.Min(h, (b + 1) * bandRows); y++)
            {
                int row = y * w;
                for (int x = 0; x < w; x++)
                {
                    int i = row + x;
                    if (carved[i]) continue;
                    int z = zoneOf[labels[i]];
                    area[z]++; sumX[z] += x; sumY[z] += y;
                }
            }
            (bandArea[b], bandSumX[b], bandSumY[b]) = (area, sumX, sumY);
        });
        for (int b = 0; b < bands; b++)
            for (int z = 0; z < zones; z++)
            {
                ref var m = ref measures[z];
                m.area += bandArea[b][z]; m.sumX += bandSumX[b][z]; m.sumY += bandSumY[b][z];
            }
        // The anchor is the most interior pixel whose upper neighbour is in the zone too (the label sits on it);
        // among equals the one nearest the zone's centre of mass, and among those the first in raster order.
        var bandBest = new (int d2, int anchor, double centre)[bands][];
        Parallel.For(0, bands, b =>
        {
            var best = new (int d2, int anchor, double centre)[zones];
            for (int z = 0; z < zones; z++) best[z] = (-1, -1, 0);
            for (int y = Math.Max(1, b * bandRows); y < Math.Min(h, (b + 1) * bandRows); y++)
            {
                int row = y * w;
                for (int x = 0; x < w; x++)
                {
                    int i = row + x;
                    if (carved[i] || carved[i - w] || labels[i - w] != labels[i]) continue;
                    int z = zoneOf[labels[i]];
                    ref var k = ref best[z];
                    int d = d2[i];
                    if (d < k.d2) continue;
                    ref var m = ref measures[z];
                    double cx = (double)m.sumX / m.area - x, cy = (double)m.sumY / m.area - y;
                    double c = cx * cx + cy * cy;
                    if (d > k.d2 || c < k.centre) k = (d, i, c);
                }
            }
            bandBest[b] = best;
        });
        var bestCentre = new double[zones];
        for (int b = 0; b < bands; b++)
            for (int z = 0; z < zones; z++)
            {
                var (d, anchor, c) = bandBest[b][z];
                ref var m = ref measures[z];
                if (d < 0 || d < m.bestD2) continue;
                if (d > m.bestD2 || c < bestCentre[z]) { m.bestD2 = d; m.anchor = anchor; bestCentre[z] = c; }
            }
        ArrayPool<int>.Shared.Return(d2);
        foreach (ref var m in measures.AsSpan()) if (m.bestD2 < 0) m.bestD2 = 0;
        return (zoneOf, measures);
    }

    static PackedPicture Assemble(RgbaImage source, int[] labels, RegionGraph graph, uint[] palette, Lab[] paletteLab,
        Outlines outlines, ZoneMeasure[] measures, int[] zoneOf, PackOptions options, int w, int h)
    {
        // Colours that still have zones, numbered in hue order (greys first, light to dark within a hue band).
        var used = measures.Select(m => (int)graph.color[m.region]).Distinct().ToList();
        used.Sort((a, b) => CompareForPalette(paletteLab[a], paletteLab[b]));
        var sketchOfColor = new int[palette.Length];
        for (int i = 0; i < used.Count; i++) sketchOfColor[used[i]] = i + 1;

        // Zone ids in reading order of their anchors.
        var order = Enumerable.Range(0, measures.Length).OrderBy(z => measures[z].anchor).ToArray();
        var uidOfZone = new int[measures.Length];
        var zones = new PackedZone[measures.Length];
        double maxLabel = 250.0 * options.size / 2048.0 * 0.64;
        for (int k = 0; k < order.Length; k++)
        {
            ref var m = ref measures[order[k]];
            int uid = k + 1;
            uidOfZone[order[k]] = uid;
            int ax = m.anchor % w, ay = m.anchor / w;
            double inscribed = m.InscribedDiameter;
            int diameter = (int)Math.Clamp(Math.Round(inscribed * 0.8), 1, Math.Max(1, maxLabel));
            zones[k] = new PackedZone(uid, sketchOfColor[graph.color[m.region]], ax, ay, diameter, m.area, inscribed);
        }

        var sketches = new PackedSketch[used.Count];
        for (int s = 0; s < used.Count; s++)
        {
            var mine = zones.Where(z => z.sketchId == s + 1).ToList();
            uint c = palette[used[s]];
            sketches[s] = new PackedSketch(s + 1, (byte)RgbaImage.R(c), (byte)RgbaImage.G(c), (byte)RgbaImage.B(c), HintOrder(mine, w, h));
        }

        var lineArt = new RgbaImage(w, h);
        var colored = new RgbaImage(w, h);
        var zoneMap = new RgbaImage(w, h);
        var zoneCode = new uint[measures.Length];
        for (int z = 0; z < measures.Length; z++)
        {
            var (r, g, b) = ZoneColorCode.Encode(uidOfZone[z]);
            zoneCode[z] = RgbaImage.Pack(r, g, b);
        }
        uint line = options.lineColor;
        int lr = RgbaImage.R(line), lg = RgbaImage.G(line), lb = RgbaImage.B(line);
        uint black = RgbaImage.Pack(0, 0, 0);
        Parallel.For(0, h, y =>
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                int i = row + x;
                int region = labels[i];
                uint c = palette[graph.color[region]];
                int a = outlines.alpha[i];
                lineArt.pixels[i] = a == 0 ? 0u : RgbaImage.Pack(lr, lg, lb, a);
                colored.pixels[i] = a == 0 ? c : Blend(c, lr, lg, lb, a);
                zoneMap.pixels[i] = outlines.carved[i] ? black : zoneCode[zoneOf[region]];
            }
        });
        return new PackedPicture { lineArt = lineArt, colored = colored, zoneMap = zoneMap, zones = zones, sketches = sketches };
    }

    static uint Blend(uint c, int lr, int lg, int lb, int a)
    {
        int ia = 255 - a;
        return RgbaImage.Pack((RgbaImage.R(c) * ia + lr * a + 127) / 255, (RgbaImage.G(c) * ia + lg * a + 127) / 255, (RgbaImage.B(c) * ia + lb * a + 127) / 255);
    }

    static int CompareForPalette(Lab a, Lab b)
    {
        bool greyA = a.Chroma < 8, greyB = b.Chroma < 8;
        if (greyA != greyB) return greyA ? -1 : 1;
        if (greyA) return b.L.CompareTo(a.L);
        int bandA = (int)(a.Hue / 30), bandB = (int)(b.Hue / 30);
        if (bandA != bandB) return bandA.CompareTo(bandB);
        return b.L.CompareTo(a.L);
    }

    /// <summary>
    /// A colour's zones in the order hints visit them: a nearest-neighbour walk from the zone nearest the
    /// top-left corner, so successive hints stay in one part of the picture.
    /// </summary>
    static int[] HintOrder(List<PackedZone> zones, int w, int h)
    {
        var result = new int[zones.Count];
        if (zones.Count == 0) return result;
        var left = new List<PackedZone>(zones);
        double px = 0, py = 0;
        for (int k = 0; k < result.Length; k++)
        {
            int best = 0; double bd = double.MaxValue;
            for (int i = 0; i < left.Count; i++)
            {
                double dx = left[i].centerX - px, dy = left[i].centerY - py, d = dx * dx + dy * dy;
                if (d < bd) { bd = d; best = i; }
            }
            var z = left[best];
            result[k] = z.uid;
            px = z.centerX; py = z.centerY;
            left[best] = left[^1];
            left.RemoveAt(left.Count - 1);
        }
        return result;
    }
}
