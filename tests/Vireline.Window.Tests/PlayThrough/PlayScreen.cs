using Vireline.Engine;

namespace Vireline.Window.Tests.PlayThrough;

/// <summary>
/// What the play-through tests know of the game's screens at 540 × 960: where things are (the layouts'
/// reference units, 1080 × 1920, scaled to the window) and how they look, read from screenshots only.
/// </summary>
public static class PlayScreen
{
    public const int Width = 540, Height = 960;

    /// <summary>Window pixels per reference unit (the layouts are made for 1080 × 1920).</summary>
    public const float S = Width / 1080f;

    public static readonly Color32 Paper = new(253, 246, 236, 255);
    public static readonly Color32 Dim = new(113, 105, 119, 255);
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Done = new(47, 191, 113, 255);
    public static readonly Color32 SelectionRing = new(92, 140, 242, 255);


    public static (int x, int y) At(float refX, float refY) => ((int)MathF.Round(refX * S), (int)MathF.Round(refY * S));

    // Gallery: square tiles three to a row (320 units, 36 apart, the lists' tops at 300), the tab bar,
    // the works panel's sub-tabs (reference units, y from the top).
    public const float TileEdge = 320, TileStep = 356;
    public static (int x, int y) Tile(int index) => At(24 + TileEdge / 2 + TileStep * (index % 3), 300 + TileStep / 2 + TileStep * (index / 3));
    public static readonly (int x, int y) LibraryTab = At(180, 1830);
    public static readonly (int x, int y) WorksTab = At(900, 1830);
    public static readonly (int x, int y) FinishedTab = At(540, 218);
    public static readonly (int x, int y) InProgressTab = At(205, 218);

    // Painting screen: the back button, the first cell of the palette strip, the ending bar's save button.
    public static readonly (int x, int y) Back = At(95, 95);
    public static readonly (int x, int y) FirstColourCell = At(24 + 60, 1920 - 50 - 75);
    public static readonly RectInt PaletteBand = new(0, (int)((1920 - 200) * S), Width, (int)(150 * S));
    public static readonly (int x, int y) SaveButton = At(540 - 0.5f * 230, 1920 - 130);

    public static RectInt Thumb((int x, int y) centre) => new(centre.x - 60, centre.y - 50, 120, 100);

    public static bool Colourful(Color32 c) => Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) > 50;

    public static bool IsInk(Color32 c) => c.r < 110 && c.g < 110 && c.b < 110;

    public static double Share(Screenshot s, RectInt area, Func<Color32, bool> test) =>
        s.Count(area, test) / (double)(area.width * area.height);

    /// <summary>A picture's painted thumbnail: mostly colour, where line art on paper is grey.</summary>
    public static bool PaintedTile(Screenshot s, int index) => Share(s, Thumb(Tile(index)), Colourful) > 0.3;

    /// <summary>Unpainted line art: ink, and hardly any colour (badges and the heart sit in the corners).</summary>
    public static bool LineArtTile(Screenshot s, int index) =>
        s.Count(Thumb(Tile(index)), IsThumbnailLine) > 60 && Share(s, Thumb(Tile(index)), Colourful) < 0.12;

    /// <summary>A line of a thumbnail: shrunk to a tile by averaging, a thin line turns grey rather than ink.</summary>
    public static bool IsThumbnailLine(Color32 c) => c.r < 215 && c.g < 215 && c.b < 215;

    /// <summary>The finished mark in the lower right corner of a tile.</summary>
    public static bool FinishedMark(Screenshot s, int index)
    {
        var (x, y) = Tile(index);
        // The mark's centre sits 66 units in from the tile's lower right corner.
        int d = (int)MathF.Round((TileEdge / 2 - 66) * S);
        return s.Count(new RectInt(x + d - 18, y + d - 18, 36, 36), Done, tolerance: 30) > 60;
    }

    public static bool Dimmed(Screenshot s) => Screenshot.Near(s[Width / 2, 800], Dim, 24) && Screenshot.Near(s[20, 800], Dim, 24);

    public static bool GalleryShowing(Screenshot s) => Screenshot.Near(s[Width / 2, 800], Paper, 6) && s.Count(Thumb(Tile(0)), IsThumbnailLine) > 60;

    /// <summary>The top edge of a modal card on a dimmed screen (its centre column turns white), or -1.</summary>
    public static int CardTop(Screenshot s)
    {
        if (!Dimmed(s)) return -1;
        for (int y = 120; y < Height / 2; y++)
            if (Screenshot.Near(s[Width / 2, y], White, 4) && Screenshot.Near(s[Width / 2, y + 6], White, 4) && Screenshot.Near(s[Width / 2, y + 60], White, 4))
                return y;
        return -1;
    }

    /// <summary>
    /// Waits until a modal card has finished opening (it grows from the centre: its top edge stands still
    /// over two screenshots) and returns that screenshot and its close button, which straddles the card's
    /// top right corner.
    /// </summary>
    public static (Screenshot shot, (int x, int y) close) WaitForCard(GameProcess game, string what, TimeSpan timeout)
    {
        int previous = -1;
        var shot = game.WaitForScreenshot(s =>
        {
            int top = CardTop(s);
            bool settled = top > 0 && top == previous;
            previous = top;
            return settled;
        }, what, timeout);
        return (shot, (Width - 66, CardTop(shot) + 10));
    }

    public static (int x, int y) Cell(int index) => At(24 + 60 + 120 * index, 1920 - 50 - 75);

    public static int Vividness(Color32 c) => Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b));

    public static bool FirstCellShows(Screenshot s, Color32 rgb) => CellShows(s, 0, rgb);

    /// <summary>The selected cell wears a blue ring just outside its disc.</summary>
    public static bool CellSelected(Screenshot s, int index)
    {
        var (x, y) = Cell(index);
        // The chosen cell also grows and lifts a little, so the ring is looked for in a generous box.
        return s.Count(new RectInt(x - 42, y - 48, 84, 84), SelectionRing, tolerance: 16) > 300;
    }

    /// <summary>Colour of a palette cell: its disc around the number.</summary>
    public static bool CellShows(Screenshot s, int index, Color32 rgb)
    {
        var (x, y) = Cell(index);
        var points = new[] { (x - 14, y), (x + 14, y), (x, y - 14), (x, y + 14), (x - 10, y - 10), (x + 10, y + 10) };
        return points.Count(p => Screenshot.Near(s[p.Item1, p.Item2], rgb, 28)) >= 4;
    }

    /// <summary>The median colour of the 3 × 3 pixels around a point (robust against a stray line pixel).</summary>
    public static Color32 Median(Screenshot s, int x, int y)
    {
        var r = new List<byte>(); var g = new List<byte>(); var b = new List<byte>();
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                var c = s[Math.Clamp(x + dx, 0, s.Width - 1), Math.Clamp(y + dy, 0, s.Height - 1)];
                r.Add(c.r); g.Add(c.g); b.Add(c.b);
            }
        r.Sort(); g.Sort(); b.Sort();
        return new Color32(r[4], g[4], b[4], 255);
    }

    /// <summary>
    /// The orange ring (and its white halo) that marks each of a colour's last few zones: drawn over the
    /// picture, it may cover a neighbouring zone's anchor, which then cannot be read.
    /// </summary>
    public static bool UnderRing(Screenshot s, int x, int y) =>
        s.Count(new RectInt(Math.Max(0, x - 28), Math.Max(0, y - 28), 56, 56),
            c => c.r >= 220 && c.g is >= 110 and <= 185 && c.b is >= 50 and <= 130 && c.r - c.b > 100) > 25;

    /// <summary>Of the zones that are big enough on screen and not under a ring, those whose anchor does not show their colour.</summary>
    public static List<ZoneRecord> Unpainted(Screenshot s, PictureRecord picture, PictureView view, IEnumerable<ZoneRecord> zones, out int readable)
    {
        var wrong = new List<ZoneRecord>();
        readable = 0;
        foreach (var z in zones)
        {
            if (!view.Readable(z)) continue;
            var (x, y) = view.Anchor(z);
            if (x < 2 || y < 2 || x >= s.Width - 2 || y >= s.Height - 2) continue;
            bool shows = Screenshot.Near(Median(s, x, y), picture.ColourOf(z), 40);
            if (!shows && UnderRing(s, x, y)) continue;
            readable++;
            if (!shows) wrong.Add(z);
        }
        return wrong;
    }

    /// <summary>
    /// Waits for the library, closing a card that comes up over it first (the welcome card of a first
    /// start, or a rating request once a picture was finished); returns the library's screenshot.
    /// </summary>
    public static Screenshot WaitForGallery(GameProcess game, TimeSpan timeout) => WaitForGallery(game, timeout, out _);

    /// <summary>As <see cref="WaitForGallery(GameProcess, TimeSpan)"/>; <paramref name="card"/> is the card's screenshot when one was closed.</summary>
    public static Screenshot WaitForGallery(GameProcess game, TimeSpan timeout, out Screenshot? card)
    {
        card = null;
        var shot = game.WaitForScreenshot(s => GalleryShowing(s) || Dimmed(s), "the gallery", timeout);
        // A card may still come up as the gallery opens: watch for one a moment.
        if (Dimmed(shot) || game.TryWaitForScreenshot(Dimmed, TimeSpan.FromSeconds(1.5), out shot))
        {
            (card, var close) = WaitForCard(game, "the card over the gallery", TimeSpan.FromSeconds(20));
            game.Click(close.x, close.y);
        }
        return game.WaitForScreenshot(GalleryShowing, "the gallery without a card");
    }
}
