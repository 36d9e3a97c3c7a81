using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Vireline.Engine;
using Vireline.Utility;

namespace Vireline.GamePlay;

/// <summary>
/// The pixel core of the painting screen: holds the decoded zone map and the draw mask laid over the
/// coloured picture (opaque white where a zone is unpainted, transparent where it is painted), paints
/// zones by filling their mask pixels, and tells which zone lies under a pixel. It works on byte
/// arrays only; the caller uploads <see cref="rawDrawBuffer"/> after each batch of changes.
/// Rows run bottom-up: pixel (x, y) has index x + y · width, its bytes start at 4 · index.
/// </summary>
public sealed unsafe class PaintEngine
{
    /// <summary>Largest picture side: fill results store coordinates in 16 bits.</summary>
    public const int MaxSide = short.MaxValue;

    /// <summary>Mask word of a zone pixel, unpainted: bytes 255, 255, 255, 255.</summary>
    private const uint MaskUnpainted = 0xFFFF_FFFFu;

    /// <summary>Mask word of a pixel outside every zone: bytes 255, 0, 0, 0.</summary>
    private const uint MaskOutside = 0x0000_00FFu;

    /// <summary>The mask bits (red, green, blue) where a zone painted by a click carries its colour code, for the fill effect to find it.</summary>
    public const uint ZoneStampBits = 0x00FF_FFFFu;

    /// <summary>Results at least this long are placed on the pinned heap, whose memory is reused warm.</summary>
    private const int PinnedResultThreshold = 16 * 1024;

    private static readonly bool pointIsPackedWord = CheckPointLayout();

    private readonly FillScanner scanner;
    private readonly bool vectors;
    private int lastFillCount;

    /// <summary>Bits of a zone-map word that hold red, green and blue.</summary>
    private uint zoneColourBits = 0x00FF_FFFFu;

    /// <summary>Byte offset of red within a zone-map pixel.</summary>
    private int zoneRedOffset;

    /// <summary>The draw mask: 4 bytes per pixel (red, green, blue, alpha), uploaded as-is into an RGBA texture.</summary>
    public byte[]? rawDrawBuffer;

    /// <summary>
    /// The zone map's pixels, 4 bytes per pixel as the texture held them (alpha, red, green, blue from
    /// the image loader; red, green, blue, alpha from an RGBA texture), rows bottom-up. Only red, green
    /// and blue are read.
    /// </summary>
    public byte[]? zoneRawData;

    /// <summary>Zone map width in pixels: the picture frame.</summary>
    public int width;

    /// <summary>Zone map height in pixels.</summary>
    public int height;

    /// <summary>The level name of the open picture.</summary>
    public string level = "";

    /// <summary>The open picture's mark record, used to find the zones' anchors.</summary>
    public PaintMarkData? paintMarkData;

    /// <summary>Byte order of <see cref="zoneRawData"/>: ARGB32 or RGBA32.</summary>
    public TextureFormat ZoneFormat { get; private set; } = TextureFormat.RGBA32;

    /// <summary>Number of pixels of the picture: width · height.</summary>
    public int IndexLength { get; private set; }

    /// <summary>Why the last <see cref="Init"/>, <see cref="DecodeZoneMap(Texture2D?, PaintProgress?)"/> or <see cref="CheckLayerSize"/> failed; empty after success.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>An empty engine; <see cref="Init"/> and a zone map decode make it ready.</summary>
    public PaintEngine() : this(useVectors: true) { }

    /// <summary>An engine that may be kept off the vector paths (tests compare both).</summary>
    internal PaintEngine(bool useVectors)
    {
        vectors = useVectors && Vector256.IsHardwareAccelerated;
        scanner = new FillScanner(vectors);
    }

    /// <summary>True once a zone map has been decoded and fills can run.</summary>
    public bool IsReady => zoneRawData is not null && rawDrawBuffer is not null;

    /// <summary>
    /// Stores the mark record, the level name and the picture size and allocates an all-zero draw
    /// mask. Returns false (logged, see <see cref="LastError"/>) for a size no picture can have.
    /// </summary>
    public bool Init(PaintMarkData? data, string lvl, int w, int h)
    {
        paintMarkData = data;
        zoneIndex = null;
        level = lvl ?? "";
        zoneRawData = null;
        rawDrawBuffer = null;
        width = height = IndexLength = 0;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide)
            return Fail($"picture size {w} x {h} is outside 1..{MaxSide}");
        if (4L * w * h > Array.MaxLength)
            return Fail($"picture size {w} x {h} needs a draw mask larger than one array can hold");
        try
        {
            rawDrawBuffer = new byte[4 * w * h];
        }
        catch (OutOfMemoryException)
        {
            return Fail($"no memory for the draw mask of a {w} x {h} picture");
        }
        width = w;
        height = h;
        IndexLength = w * h;
        LastError = "";
        return true;
    }

    /// <summary>
    /// Takes the decoded zone map's pixels, builds the draw mask and paints the zones the progress
    /// record lists as finished. Returns false (logged) when the map does not fit the picture frame
    /// or a zone's anchor lies outside it; the screen then reports a load failure.
    /// </summary>
    public bool DecodeZoneMap(Texture2D? tex, PaintProgress? opProg)
    {
        if (tex is null || tex.IsDestroyed) return Fail("no zone map texture");
        if (!tex.isReadable) return Fail("the zone map texture is not readable");
        if (tex.width != width || tex.height != height)
            return Fail($"zone map is {tex.width} x {tex.height}, the picture frame {width} x {height}");
        if (tex.format is TextureFormat.RGBA32 or TextureFormat.ARGB32)
            return DecodeZoneMap(tex.GetRawTextureData(), tex.format, opProg);
        var rgba = new byte[4L * tex.width * tex.height];
        tex.GetPixels32(0, 0, tex.width, tex.height, MemoryMarshal.Cast<byte, Color32>(rgba.AsSpan()));
        return DecodeZoneMap(rgba, TextureFormat.RGBA32, opProg);
    }

    /// <summary>
    /// <see cref="DecodeZoneMap(Texture2D?, PaintProgress?)"/> over raw pixel bytes, rows bottom-up,
    /// in <paramref name="format"/> (RGBA32 or ARGB32, as the image loader gives); the array is kept, not copied.
    /// </summary>
    public bool DecodeZoneMap(byte[]? zoneBytes, TextureFormat format, PaintProgress? opProg)
    {
        zoneRawData = null;
        if (rawDrawBuffer is null || IndexLength == 0) return Fail("zone map decoded before a picture size was set");
        if (format is not (TextureFormat.RGBA32 or TextureFormat.ARGB32))
            return Fail($"zone map bytes in {format}; RGBA32 or ARGB32 expected");
        if (zoneBytes is null || zoneBytes.Length != 4L * IndexLength)
            return Fail($"zone map holds {zoneBytes?.Length ?? 0} bytes, {width} x {height} pixels need {4L * IndexLength}");
        if (!CheckAnchors(out string anchorError)) return Fail(anchorError);

        // Words are read little-endian: RGBA keeps red..blue in the low three bytes, ARGB in the high three.
        ZoneFormat = format;
        zoneRedOffset = format == TextureFormat.ARGB32 ? 1 : 0;
        zoneColourBits = format == TextureFormat.ARGB32 ? 0xFFFF_FF00u : 0x00FF_FFFFu;
        zoneRawData = zoneBytes;
        BuildMask(zoneBytes, rawDrawBuffer, IndexLength, zoneColourBits, vectors);
        if (!CheckZonesHeld(zoneBytes, out string heldError))
        {
            zoneRawData = null;
            return Fail(heldError);
        }
        WarnMisplacedAnchors();
        if (opProg?.finishedZones is { } finished)
            foreach (int id in finished) DrawZone(id, 0);
        LastError = "";
        return true;
    }

    /// <summary>
    /// Checks that another layer of the picture (line art, coloured picture) has the zone map's size;
    /// a mismatch would lay the mask over the wrong pixels, so the screen reports a load failure.
    /// </summary>
    public bool CheckLayerSize(string layer, int w, int h)
    {
        if (w == width && h == height) return true;
        return Fail($"{layer} is {w} x {h}, the zone map {width} x {height}");
    }

    /// <summary>
    /// Sets the alpha of the zone with that id, filling from its anchor; nothing when no zone has the
    /// id, or when its anchor lies on a line pixel (a fill there would run along every line).
    /// </summary>
    public void DrawZone(int zoneId, byte alpha)
    {
        if (FindZone(zoneId) is not { } zone) return;
        var p = new Vector2Int(zone.centerX, height - 1 - zone.centerY);
        if (!IsZonePixel(p.x, p.y)) return;
        FloodFill(p.x, p.y, alpha);
    }

    private List<PaintZone>? indexedZones;
    private Dictionary<int, int>? zoneIndex;

    /// <summary>
    /// The record's zone with this id, as <see cref="PaintMarkData.GetZoneInfo"/> finds it, through an
    /// id → position index: a colour's highlight draws each of its zones, and searching the list for
    /// every one made opening a picture of thousands of zones quadratic. An entry that no longer
    /// matches the list (changed since) falls back to the record's own search.
    /// </summary>
    private PaintZone? FindZone(int uid)
    {
        if (paintMarkData?.zones is not { } zones) return null;
        if (!ReferenceEquals(indexedZones, zones) || zoneIndex is null)
        {
            var index = new Dictionary<int, int>(zones.Count);
            for (int i = 0; i < zones.Count; i++)
                if (zones[i] is { } z) index.TryAdd(z.uid, i);
            zoneIndex = index;
            indexedZones = zones;
        }
        if (zoneIndex.TryGetValue(uid, out int at) && at < zones.Count && zones[at] is { } found && found.uid == uid)
            return found;
        return paintMarkData.GetZoneInfo(uid);
    }

    /// <summary><see cref="DrawZone"/> for each id in list order, skipping ids already painted.</summary>
    public void DrawZoneList(IReadOnlyList<int>? zoneIdList, byte alpha, PaintProgress? paintProgress)
    {
        if (zoneIdList is null) return;
        for (int i = 0; i < zoneIdList.Count; i++)
        {
            int id = zoneIdList[i];
            if (paintProgress is not null && paintProgress.HasFilled(id)) continue;
            DrawZone(id, alpha);
        }
    }

    /// <summary>Sets the alpha byte of every mask pixel, zone pixels or not.</summary>
    public void DrawAllZoneList(byte alpha)
    {
        if (rawDrawBuffer is null) return;
        var words = MemoryMarshal.Cast<byte, uint>(rawDrawBuffer.AsSpan());
        uint a = (uint)alpha << 24;
        int i = 0;
        if (vectors)
        {
            var keep = Vector256.Create(0x00FF_FFFFu);
            var va = Vector256.Create(a);
            fixed (uint* p = words)
            {
                for (; i + 8 <= words.Length; i += 8)
                    ((Vector256.Load(p + i) & keep) | va).Store(p + i);
            }
        }
        for (; i < words.Length; i++) words[i] = (words[i] & 0x00FF_FFFFu) | a;
    }

    /// <summary>The zone id under pixel (x, y); 0 outside the picture or before a map is decoded.</summary>
    public short PointToZoneId(int x, int y)
    {
        var zone = zoneRawData;
        if (zone is null || (uint)x >= (uint)width || (uint)y >= (uint)height) return 0;
        int at = 4 * (x + y * width) + zoneRedOffset;
        return (short)PngUtility.RGB2ZoneUid(zone[at], zone[at + 1], zone[at + 2]);
    }

    /// <summary>
    /// Sets the alpha of the exact-colour region around (x, y), 4-connected, to <paramref name="alpha"/>:
    /// paints, unpaints, highlights or unhighlights a whole zone. A seed outside the picture does nothing.
    /// </summary>
    public void FloodFill(int x, int y, byte alpha)
    {
        lastFillCount = 0;
        var zone = zoneRawData;
        var mask = rawDrawBuffer;
        if (zone is null || mask is null || (uint)x >= (uint)width || (uint)y >= (uint)height) return;
        fixed (byte* zp = zone)
        fixed (byte* mp = mask)
        {
            // The seed is traversed whatever its alpha; marking it off-target first lets the scanner,
            // which only takes off-target pixels, start from it. It ends at the target either way.
            byte* seedAlpha = mp + 4L * (x + (long)y * width) + 3;
            if (*seedAlpha == alpha) *seedAlpha = (byte)(alpha ^ 1);
            // Painting keeps the other bytes; anything else also wipes a click's id stamp from a zone
            // (back to white); the pixels outside every zone keep theirs.
            lastFillCount = alpha == 0 || !IsZonePixel(x, y)
                ? scanner.Fill((uint*)zp, (uint*)mp, width, height, x, y, zoneColourBits, alpha, record: false)
                : scanner.Fill((uint*)zp, (uint*)mp, width, height, x, y, zoneColourBits, alpha, record: false, 0, ZoneStampBits);
        }
    }

    /// <summary>
    /// The box of the pixels the last fill set (inclusive, bottom-up frame), so the caller can upload
    /// only that block of the draw texture; false when the last fill set nothing.
    /// </summary>
    public bool LastFillBox(out Vector2Int min, out Vector2Int max)
    {
        min = new Vector2Int(scanner.MinX, scanner.MinY);
        max = new Vector2Int(scanner.MaxX, scanner.MaxY);
        return lastFillCount > 0;
    }

    /// <summary>
    /// Paints the unpainted region around (x, y) (mask alpha to 0) and returns its pixels; widens
    /// <paramref name="minPt"/> and <paramref name="maxPt"/> to their bounding box. Empty when the
    /// seed is already painted or outside the picture.
    /// </summary>
    public Point[] PaintZoneFloodFill(int x, int y, ref Vector2Int minPt, ref Vector2Int maxPt)
    {
        lastFillCount = 0;
        var zone = zoneRawData;
        var mask = rawDrawBuffer;
        if (zone is null || mask is null || (uint)x >= (uint)width || (uint)y >= (uint)height) return [];
        int count;
        fixed (byte* zp = zone)
        fixed (byte* mp = mask)
        {
            if (mp[4L * (x + (long)y * width) + 3] == 0) return [];
            count = lastFillCount = scanner.Fill((uint*)zp, (uint*)mp, width, height, x, y, zoneColourBits, 0, record: true);
        }

        minPt.x = Math.Min(minPt.x, scanner.MinX);
        minPt.y = Math.Min(minPt.y, scanner.MinY);
        maxPt.x = Math.Max(maxPt.x, scanner.MaxX);
        maxPt.y = Math.Max(maxPt.y, scanner.MaxY);
        return BuildPoints(count);
    }

    /// <summary>
    /// The click's fill: paints the unpainted region around (x, y) (mask alpha to 0) and writes the
    /// zone's colour code into the red, green and blue bytes of its pixels (see <see cref="ZoneCodeAt"/>), so the fill
    /// effect can be drawn from the draw mask over the zone's box with no list of pixels. Widens
    /// <paramref name="minPt"/> and <paramref name="maxPt"/> to the region's box and returns its pixel
    /// count; 0 when the seed is already painted or outside the picture. Allocates nothing.
    /// </summary>
    public int PaintZone(int x, int y, ref Vector2Int minPt, ref Vector2Int maxPt)
    {
        lastFillCount = 0;
        var zone = zoneRawData;
        var mask = rawDrawBuffer;
        if (zone is null || mask is null || (uint)x >= (uint)width || (uint)y >= (uint)height) return 0;
        uint stamp = (uint)ZoneCodeAt(x, y);
        int count;
        fixed (byte* zp = zone)
        fixed (byte* mp = mask)
        {
            if (mp[4L * (x + (long)y * width) + 3] == 0) return 0;
            count = lastFillCount = scanner.Fill((uint*)zp, (uint*)mp, width, height, x, y, zoneColourBits, 0, record: false, 0, stamp);
        }
        minPt.x = Math.Min(minPt.x, scanner.MinX);
        minPt.y = Math.Min(minPt.y, scanner.MinY);
        maxPt.x = Math.Max(maxPt.x, scanner.MaxX);
        maxPt.y = Math.Max(maxPt.y, scanner.MaxY);
        return count;
    }

    /// <summary>
    /// The exact colour code of the zone-map pixel (x, y): red + 256 · green + 65536 · blue; -1 outside
    /// the picture or before a map is decoded. A click writes it into the mask's red, green and blue
    /// bytes (red in the low byte) of the pixels it paints. A zone's code is at least the step of one
    /// id, so the outside pixels' (255, 0, 0) is never one.
    /// </summary>
    public int ZoneCodeAt(int x, int y)
    {
        var zone = zoneRawData;
        if (zone is null || (uint)x >= (uint)width || (uint)y >= (uint)height) return -1;
        int at = 4 * (x + y * width) + zoneRedOffset;
        return zone[at] | zone[at + 1] << 8 | zone[at + 2] << 16;
    }

    /// <summary>Drops both byte arrays; fills do nothing afterwards.</summary>
    public void Clear()
    {
        rawDrawBuffer = null;
        zoneRawData = null;
    }

    private Point[] BuildPoints(int count)
    {
        var points = GC.AllocateUninitializedArray<Point>(count, pinned: count >= PinnedResultThreshold);
        if (pointIsPackedWord)
        {
            scanner.WritePacked(MemoryMarshal.Cast<Point, uint>(points.AsSpan()));
            return points;
        }
        Span<uint> words = count <= 4096 ? stackalloc uint[count] : new uint[count];
        scanner.WritePacked(words);
        for (int i = 0; i < count; i++) points[i] = new Point((short)(words[i] & 0xFFFF), (short)(words[i] >> 16));
        return points;
    }

    /// <summary>Whether pixel (x, y) lies inside the picture and carries a non-zero colour code.</summary>
    private bool IsZonePixel(int x, int y)
    {
        var zone = zoneRawData;
        if (zone is null || (uint)x >= (uint)width || (uint)y >= (uint)height) return false;
        int at = 4 * (x + y * width) + zoneRedOffset;
        return (zone[at] | zone[at + 1] | zone[at + 2]) != 0;
    }

    /// <summary>
    /// Warns once per decode about anchors that sit on a pixel of another zone id: such a zone is
    /// painted by touch but hints and replays fill whatever lies under its anchor.
    /// </summary>
    private void WarnMisplacedAnchors()
    {
        if (paintMarkData?.zones is not { } zones) return;
        int misplaced = 0;
        string first = "";
        foreach (var z in zones)
        {
            if (z is null) continue;
            int id = PointToZoneId(z.centerX, height - 1 - z.centerY);
            if (id == z.uid) continue;
            if (misplaced++ == 0) first = $"zone {z.uid} at ({z.centerX}, {z.centerY}) lies on id {id}";
        }
        if (misplaced > 0) Log.Warning($"[PaintEngine] {level}: {misplaced} zone anchors lie outside their zone; first: {first}");
    }

    /// <summary>
    /// Every zone of the record must be carried by some pixel of the map: a zone no pixel carries can
    /// never be painted, so the picture could never be finished.
    /// </summary>
    private bool CheckZonesHeld(byte[] zone, out string error)
    {
        error = "";
        if (paintMarkData?.zones is not { Count: > 0 } zones) return true;
        var held = new bool[PaintMarkData.MaxZones + 1];
        uint bits = zoneColourBits;
        int n = IndexLength;
        uint last = 0;
        fixed (byte* zb = zone)
        {
            uint* words = (uint*)zb;
            int i = 0;
            while (i < n)
            {
                // Zones are runs of one colour: whole blocks equal to the last colour seen are skipped at once.
                if (vectors)
                {
                    var same = Vector256.Create(last);
                    var colour = Vector256.Create(bits);
                    while (i + 8 <= n && Vector256.EqualsAll(Vector256.Load(words + i) & colour, same)) i += 8;
                    if (i >= n) break;
                }
                uint w = words[i] & bits;
                if (w != last)
                {
                    last = w;
                    int at = 4 * i + zoneRedOffset;
                    int id = PngUtility.RGB2ZoneUid(zb[at], zb[at + 1], zb[at + 2]);
                    if ((uint)id < (uint)held.Length) held[id] = true;
                }
                i++;
            }
        }
        int missing = 0, first = 0;
        foreach (var z in zones)
        {
            if (z is null || ((uint)z.uid < (uint)held.Length && held[z.uid])) continue;
            if (missing++ == 0) first = z.uid;
        }
        if (missing == 0) return true;
        error = $"{missing} zones of the mark record are carried by no pixel of the zone map; first: {first}";
        return false;
    }

    /// <summary>Every zone anchor must lie inside the picture, or a fill from it would start nowhere.</summary>
    private bool CheckAnchors(out string error)
    {
        error = "";
        if (paintMarkData?.zones is not { } zones) return true;
        foreach (var z in zones)
        {
            if (z is null) continue;
            if ((uint)z.centerX >= (uint)width || (uint)z.centerY >= (uint)height)
            {
                error = $"anchor ({z.centerX}, {z.centerY}) of zone {z.uid} lies outside the {width} x {height} picture";
                return false;
            }
        }
        return true;
    }

    /// <summary>Initial mask: opaque white over every pixel with a non-zero code, (255, 0, 0, 0) elsewhere.</summary>
    private static void BuildMask(byte[] zone, byte[] mask, int pixels, uint colourBits, bool vectors)
    {
        fixed (byte* zb = zone)
        fixed (byte* mb = mask)
        {
            uint* z = (uint*)zb;
            uint* m = (uint*)mb;
            int i = 0;
            if (vectors)
            {
                var colour = Vector256.Create(colourBits);
                var outside = Vector256.Create(MaskOutside);
                var inside = Vector256.Create(MaskUnpainted);
                for (; i + 8 <= pixels; i += 8)
                {
                    var none = Vector256.Equals(Vector256.Load(z + i) & colour, Vector256<uint>.Zero);
                    Vector256.ConditionalSelect(none, outside, inside).Store(m + i);
                }
            }
            for (; i < pixels; i++) m[i] = (z[i] & colourBits) == 0 ? MaskOutside : MaskUnpainted;
        }
    }

    private bool Fail(string reason)
    {
        LastError = reason;
        Log.Error($"[PaintEngine] {level}: {reason}");
        return false;
    }

    /// <summary>Whether a point's memory is the word x | y &lt;&lt; 16, so results can be written as words.</summary>
    private static bool CheckPointLayout()
    {
        if (Unsafe.SizeOf<Point>() != 4 || !BitConverter.IsLittleEndian) return false;
        var p = new Point((short)0x1234, (short)0x5678);
        return Unsafe.As<Point, uint>(ref p) == 0x5678_1234u;
    }
}
