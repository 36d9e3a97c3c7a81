namespace Vireline.Content.Packing;

/// <summary>Settings of the picture packer. Unset sizes scale with the picture: the defaults suit a 2048-pixel picture.</summary>
public sealed record PackOptions
{
    /// <summary>The picture's longer side in pixels; the input is scaled to it.</summary>
    public int size = 2048;
    /// <summary>The most colours the palette may have.</summary>
    public int colors = 24;
    /// <summary>Smallest zone area in pixels after the outlines are drawn (default 300 at 2048 px, scaled by area).</summary>
    public int? minArea;
    /// <summary>Smallest largest-inscribed-circle diameter of a zone in pixels (default 12 at 2048 px).</summary>
    public double? minDiameter;
    /// <summary>Outline width in pixels (default 3 at 2048 px).</summary>
    public double? lineWidth;
    /// <summary>The most zones a picture may have (the zone colour code carries at most 5592).</summary>
    public int maxZones = ZoneColorCode.MaxZoneId;
    /// <summary>Outline colour (opaque, packed RGBA).</summary>
    public uint lineColor = Imaging.RgbaImage.Pack(38, 36, 44);
    /// <summary>Majority-filter passes before regions are formed; null picks by the kind of picture.</summary>
    public int? smoothingPasses;

    double Scale => size / 2048.0;

    /// <summary>The effective smallest zone area.</summary>
    public int MinArea => minArea ?? Math.Max(12, (int)Math.Round(300 * Scale * Scale));
    /// <summary>The effective smallest inscribed-circle diameter.</summary>
    public double MinDiameter => minDiameter ?? Math.Max(3.0, 12 * Scale);
    /// <summary>The smallest zone area of a photo, whose small details are kept when they stand out (default 150 at 2048 px).</summary>
    public int PhotoMinArea => minArea ?? Math.Max(12, (int)Math.Round(150 * Scale * Scale));
    /// <summary>The smallest inscribed-circle diameter of a photo's zones (default 10 at 2048 px).</summary>
    public double PhotoMinDiameter => minDiameter ?? Math.Max(3.0, 10 * Scale);
    /// <summary>How narrow a part of a photo's zone may be (6 px at 2048, scaled).</summary>
    public double PhotoMinWidth => Math.Max(2.0, 6 * Scale);
    /// <summary>The effective outline width.</summary>
    public double LineWidth => lineWidth ?? Math.Max(1.5, 3 * Scale);

    /// <summary>A short text that changes whenever an output-changing setting changes (part of the content hash).</summary>
    public string Fingerprint => $"s{size};c{colors};a{MinArea};d{MinDiameter:R};w{LineWidth:R};z{maxZones};l{lineColor:X8};m{smoothingPasses?.ToString() ?? "auto"}";
}
