/*
 * Packs a generated photo, unpacks it with the game's extractor and paints each listed zone in
 * turn. The steps depend on one another: the mark data and zone texture come from the extracted
 * files, Init and DecodeZoneMap must succeed before any fill, and the fills share one draw buffer
 * that has to end with no opaque pixel left.
 */
using Vireline.Content.Packing;
using Vireline.Content.Tests.Support;
using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Utility;

namespace Vireline.Content.Tests.Packing;

/// <summary>A packed picture read by the game's own code: its extractor, texture loader, mark mapping and paint engine.</summary>
[Collection(MainThreadCollection.Name)]
public class GameReadsPackageTests
{
    [Fact]
    public void Every_zone_paints_from_its_anchor_exactly_and_the_picture_completes()
    {
        using var temp = new TempFolder();
        const string level = "g1";
        var picture = PicturePacker.Pack(TestImages.Photo(320, seed: 21), new PackOptions { size = 320, colors = 10 });
        Directory.CreateDirectory(temp["cache/" + level]);
        File.WriteAllBytes(temp[$"cache/{level}/dat"], PackageWriter.Package(level, picture));

        ArchiveUtility.DecompressZip(temp[$"cache/{level}/dat"], temp["cache"]);

        foreach (var file in new[] { "_line.png", "_color.jpg", "_zone.jpg", "_mark.json" })
            Assert.True(File.Exists(temp[$"cache/{level}/{level}{file}"]), file);
        var mark = JsonMapping.TryFromJson<PaintMarkData>(File.ReadAllText(temp[$"cache/{level}/{level}_mark.json"]))!;
        var zoneTex = new Texture2D(2, 2);
        Assert.True(zoneTex.LoadImage(File.ReadAllBytes(temp[$"cache/{level}/{level}_zone.jpg"])));
        var lineTex = new Texture2D(2, 2);
        Assert.True(lineTex.LoadImage(File.ReadAllBytes(temp[$"cache/{level}/{level}_line.png"])));

        var engine = new PaintEngine();
        Assert.True(engine.Init(mark, level, zoneTex.width, zoneTex.height), engine.LastError);
        Assert.True(engine.DecodeZoneMap(zoneTex, null), engine.LastError);
        Assert.True(engine.CheckLayerSize("line art", lineTex.width, lineTex.height));

        // The packer's own pixel counts are the expected values, so packer and engine must agree
        // on the extent of each zone, not only on its id.
        var area = picture.zones.ToDictionary(z => z.uid, z => z.area);
        var mask = engine.rawDrawBuffer!;
        // Counts pixels whose alpha, the fourth byte of each, is 255. Before painting this equals
        // the sum of the zone areas, so carved outline pixels are not among them.
        int Opaque() { int n = 0; for (int i = 3; i < mask.Length; i += 4) if (mask[i] == 255) n++; return n; }
        int before = Opaque();
        Assert.Equal(area.Values.Sum(), before);
        foreach (var sketch in mark.sketches)
        {
            foreach (var uid in sketch.zones)
            {
                var z = mark.GetZoneInfo(uid)!;
                var anchor = mark.GetZoneCenterPoint(uid, engine.height);
                Assert.Equal(uid, engine.PointToZoneId(anchor.x, anchor.y));
                // The label sits on the anchor pixel's upper edge; that pixel belongs to the zone too.
                Assert.Equal(uid, engine.PointToZoneId(anchor.x, anchor.y + 1));
                // An inverted, empty box: min starts at the far corner and max at the origin, so
                // that the fill can only tighten it around what it paints.
                var min = new Vector2Int(engine.width, engine.height);
                var max = new Vector2Int(0, 0);
                var painted = engine.PaintZoneFloodFill(anchor.x, anchor.y, ref min, ref max);
                Assert.Equal(area[uid], painted.Length);
                Assert.True(z.diameter > 0);
            }
        }
        Assert.Equal(0, Opaque());
    }
}
