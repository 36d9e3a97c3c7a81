using Vireline.Engine;

namespace Vireline.App.Launch;

/// <summary>
/// The product name drawn as blocks from a tiny built-in letter grid, so the first frame needs no
/// font at all. Each letter is seven rows tall; '#' cells are filled.
/// </summary>
public static class BlockTitle
{
    /// <summary>Rows per letter.</summary>
    public const int Rows = 7;

    private static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['V'] = new[] { "#...#", "#...#", "#...#", "#...#", ".#.#.", ".#.#.", "..#.." },
        ['i'] = new[] { "#", ".", "#", "#", "#", "#", "#" },
        ['r'] = new[] { "....", "....", "#.##", "##..", "#...", "#...", "#..." },
        ['e'] = new[] { "....", "....", ".##.", "#..#", "####", "#...", ".###" },
        ['l'] = new[] { "#.", "#.", "#.", "#.", "#.", "#.", ".#" },
        ['n'] = new[] { "....", "....", "#.#.", "##.#", "#..#", "#..#", "#..#" },
    };

    /// <summary>Width of <paramref name="text"/> in cells, one empty column between letters.</summary>
    public static int WidthInCells(string text)
    {
        int w = 0;
        foreach (var ch in text) w += (glyphs.TryGetValue(ch, out var g) ? g[0].Length : 3) + 1;
        return Math.Max(0, w - 1);
    }

    /// <summary>Adds the filled cells of <paramref name="text"/> with its top-left at <paramref name="origin"/>.</summary>
    public static void Draw(DrawList list, string text, System.Numerics.Vector2 origin, float cell, Color32 color)
    {
        var full = new Rect(0, 0, 1, 1);
        float x = origin.X;
        foreach (var ch in text)
        {
            if (!glyphs.TryGetValue(ch, out var g))
            {
                x += 4 * cell;
                continue;
            }
            for (int row = 0; row < Rows; row++)
            {
                var line = g[row];
                for (int col = 0; col < line.Length; col++)
                {
                    if (line[col] != '#') continue;
                    list.AddRect(new Rect(x + col * cell, origin.Y + row * cell, cell, cell), null, full, color);
                }
            }
            x += (g[0].Length + 1) * cell;
        }
    }
}
