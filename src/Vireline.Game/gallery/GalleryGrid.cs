using System.Numerics;
using Vireline.Engine;

namespace Vireline.Gallery;

/// <summary>
/// The square-tile grid of a gallery list, worked out from the list's width in canvas units: as many
/// columns as fit tiles of at least <see cref="MinCell"/>, but three wherever tiles of
/// <see cref="MinThreeColumnCell"/> fit three across and never fewer than two; tiles as large as the
/// width allows up to <see cref="MaxCell"/>, the grid centred. Rows are one tile plus one gap high.
/// </summary>
public readonly record struct GalleryGrid(int Columns, float Cell, float Gap, float Inset)
{
    /// <summary>Smallest tile edge before a column is dropped, on lists wide enough for more than three columns.</summary>
    public const float MinCell = 400f;
    /// <summary>Smallest tile edge of a three-column list (a phone-shaped window keeps three tiles to a row).</summary>
    public const float MinThreeColumnCell = 300f;
    /// <summary>Largest tile edge; wider lists centre their grid instead.</summary>
    public const float MaxCell = 600f;
    /// <summary>Space between tiles.</summary>
    public const float Spacing = 36f;
    /// <summary>Least space between the outer tiles and the list's edges.</summary>
    public const float Edge = 24f;

    /// <summary>Height of a row of tiles.</summary>
    public float RowHeight => Cell + Gap;

    /// <summary>Width the tiles and the gaps between them take.</summary>
    public float Span => Columns * Cell + (Columns - 1) * Gap;

    /// <summary>The grid of a list <paramref name="width"/> wide.</summary>
    public static GalleryGrid For(float width)
    {
        if (!float.IsFinite(width) || width <= 0) width = RuntimeDefaults.Width;
        float usable = width - 2 * Edge;
        int wide = (int)MathF.Floor((usable + Spacing) / (MinCell + Spacing));
        int three = Math.Min(3, (int)MathF.Floor((usable + Spacing) / (MinThreeColumnCell + Spacing)));
        int columns = Math.Max(2, Math.Max(wide, three));
        float cell = Math.Min(MaxCell, (usable - (columns - 1) * Spacing) / columns);
        cell = MathF.Floor(Math.Max(1f, cell));
        float span = columns * cell + (columns - 1) * Spacing;
        return new GalleryGrid(columns, cell, Spacing, MathF.Floor((width - span) / 2));
    }

    /// <summary>The grid of a vertical list, from the width of its window.</summary>
    public static GalleryGrid ForList(RecyclingScroller? list) => For(list?.scrollRect.viewRect.rect.width ?? 0);

    /// <summary>Left edge of column <paramref name="column"/>; mirrored, the first column sits at the right.</summary>
    public float CellX(int column, bool mirrored = false)
    {
        int c = mirrored ? Columns - 1 - column : column;
        return Inset + c * (Cell + Gap);
    }

    /// <summary>
    /// Places <paramref name="cells"/> as one row of this grid inside a row view: the first
    /// <see cref="Columns"/> become square tiles (right to left when <paramref name="mirrored"/>), the rest are switched off.
    /// </summary>
    public void Place<T>(IReadOnlyList<T?> cells, bool mirrored) where T : Component
    {
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (cell is null) continue;
            bool used = i < Columns;
            if (cell.screenObject.activeSelf != used) cell.screenObject.SetActive(used);
            if (!used || cell.transform is not RectTransform rt) continue;
            rt.SetLayout(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
                new Vector2(CellX(i, mirrored), 0), new Vector2(Cell, Cell));
        }
    }

    /// <summary>
    /// Grows <paramref name="cells"/> to <paramref name="count"/> tiles by copying the last one into the same row.
    /// </summary>
    public static void Grow<T>(List<T?> cells, int count) where T : Component
    {
        var last = cells.LastOrDefault(c => c is not null);
        if (last is null) return;
        while (cells.Count < count)
        {
            var copy = ScreenObject.Clone(last, last.transform.parent?.screenObject);
            copy.screenObject.name = last.screenObject.name + cells.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            cells.Add(copy);
        }
    }

    private static class RuntimeDefaults
    {
        public const float Width = 1080f;
    }
}
