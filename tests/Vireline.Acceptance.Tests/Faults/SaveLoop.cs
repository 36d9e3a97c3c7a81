using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Acceptance.Faults;

/// <summary>
/// The kill test's helper process: starts the player module on a data folder as a launch does (every
/// archive read, a missing or damaged one replaced), then paints pictures zone by zone and saves after
/// every zone the way the painting screen does, until it is killed. After each completed save it
/// prints "saved LEVEL ZONES PERCENT" so the test knows what must survive.
/// </summary>
internal static class SaveLoop
{
    /// <summary>The pictures painted in turn.</summary>
    public static readonly string[] Levels = { "c0001", "c0002", "c0003" };

    /// <summary>Zones of every picture; the percentage follows the count.</summary>
    public const int Zones = 4000;

    /// <summary>Percentage the game records for <paramref name="zones"/> painted zones (1..99 while unfinished).</summary>
    public static int Percent(int zones) => Math.Clamp(zones * 100 / Zones, 1, 99);

    /// <summary>The saved progress of <paramref name="level"/> below the data folder in use.</summary>
    public static string ProgressFile(string level) => Path.Join(PlayerModule.PngDir + level, "pp.arc");

    /// <summary>The thumbnail written now and then.</summary>
    public static string ThumbnailFile(string level) => Path.Join(PlayerModule.PngDir + level, PlayerModule.PngFile);

    public static int Run(string dir)
    {
        Log.ConsoleEnabled = false;
        HeadlessBackend.StartEngine(64, 64);
        Application.UseDataDirectory(dir);
        var player = PlayerModule.Instance!;
        player.LoadArchive();
        var progress = Levels.ToDictionary(l => l, l =>
        {
            var p = ArchiveUtility.LoadArchive<PaintProgress>(ProgressFile(l), true) ?? new PaintProgress();
            p.finishedZones ??= new List<int>();
            p.ToHash();
            return p;
        });
        Console.WriteLine("started " + string.Join(" ", Levels.Select(l => $"{l}={progress[l].finishedZones.Count}")));
        var thumb = new Texture2D(32, 32);
        for (long i = 0; ; i++)
        {
            var level = Levels[i % Levels.Length];
            var p = progress[level];
            p.AddFilled(p.finishedZones.Count + 1);
            p.usedTime++;
            player.UpdateLevelProgress(level, Percent(p.finishedZones.Count));
            player.SaveProgressArchive();
            ArchiveUtility.SaveArchive(p, PlayerModule.PngDir + level, "pp.arc", true);
            if (i % 7 == 0)
            {
                player.statArchive!.openCount++;
                player.SaveStatArchive();
                player.AddOrRemoveFavList(level);
                thumb.SetPixels32(Enumerable.Repeat(new Color32((byte)i, 90, 200, 255), 32 * 32).ToArray());
                ArchiveUtility.SavePng(thumb.EncodeToPNG(), PlayerModule.PngDir + level, PlayerModule.PngFile);
            }
            Console.WriteLine($"saved {level} {p.finishedZones.Count} {Percent(p.finishedZones.Count)}");
        }
    }
}
