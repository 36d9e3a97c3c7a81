using System.Diagnostics;
using Vireline.Engine;
using Vireline.Extras;
using Vireline.GamePlay;

namespace Vireline.Game.Tests.Extras;

/// <summary>Synthetic pictures (a grid of square zones with outlines) and a runner for the outside tools the tests check with.</summary>
static class ExtrasFixture
{
    public static readonly byte[] Line = [38, 36, 44];

    /// <summary>The colour of palette entry <paramref name="sketch"/> (1-based).</summary>
    public static byte[] SketchColor(int sketch) =>
        [(byte)(40 + sketch * 53 % 200), (byte)(30 + sketch * 97 % 210), (byte)(20 + sketch * 31 % 220)];

    /// <summary>
    /// A picture of <paramref name="cols"/> × <paramref name="rows"/> square zones of <paramref name="cell"/>
    /// pixels, ids row by row from 1, colours cycling through <paramref name="colors"/> palette entries, 2-pixel outlines.
    /// </summary>
    public static PictureLayers Grid(int cols, int rows, int cell, int colors)
    {
        int w = cols * cell, h = rows * cell;
        var colored = new byte[w * h * 4];
        var line = new byte[w * h * 4];
        var zone = new byte[w * h * 4];
        var mark = new PaintMarkData();
        for (int s = 1; s <= colors; s++)
        {
            var c = SketchColor(s);
            mark.sketches.Add(new PaintSketch { id = s, r = c[0], g = c[1], b = c[2] });
        }
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int id = r * cols + c + 1;
                mark.zones.Add(new PaintZone { uid = id, sketchId = (id - 1) % colors + 1, centerX = c * cell + cell / 2, centerY = r * cell + cell / 2, diameter = cell - 4 });
            }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = ((h - 1 - y) * w + x) * 4; // rows bottom-up
                bool outline = x % cell < 2 || y % cell < 2 || x == w - 1 || y == h - 1;
                int id = (y / cell) * cols + x / cell + 1;
                var col = outline ? Line : SketchColor((id - 1) % colors + 1);
                colored[i] = col[0]; colored[i + 1] = col[1]; colored[i + 2] = col[2]; colored[i + 3] = 255;
                if (outline) { line[i] = Line[0]; line[i + 1] = Line[1]; line[i + 2] = Line[2]; line[i + 3] = 255; }
                if (!outline)
                {
                    int v = 3000 * id + 1500;
                    zone[i] = (byte)(v & 255); zone[i + 1] = (byte)(v >> 8 & 255); zone[i + 2] = (byte)(v >> 16);
                }
                zone[i + 3] = 255;
            }
        return new PictureLayers(new DecodedImage(w, h, colored), new DecodedImage(w, h, line), new DecodedImage(w, h, zone), mark);
    }

    /// <summary>Runs a tool and returns its standard output; fails the test with its error text when it does not succeed.</summary>
    public static string Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new Xunit.Sdk.XunitException($"{tool} is needed for this test and cannot run: {e.Message}"); }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"{tool} failed ({p.ExitCode}): {stderr.Result}");
            return stdout.Result;
        }
    }

    /// <summary>A fresh temporary folder, removed by the returned handle.</summary>
    public static TempFolder Temp() => new();

    public sealed class TempFolder : IDisposable
    {
        public readonly string path = Directory.CreateTempSubdirectory("vireline-extras-").FullName;
        public string File(string name) => Path.Combine(path, name);
        public void Dispose() { try { Directory.Delete(path, true); } catch (IOException) { } }
    }
}
