using System.Numerics;
using Vireline.Engine;

namespace Vireline.App;

/// <summary>
/// What the window shows while the game starts: a calm background, the product name large in the
/// middle and a spinner below it that turns once a second.
/// </summary>
public sealed class LaunchPlaceholder
{
    /// <summary>Background colour of the launch screen.</summary>
    public static readonly Color32 Background = new(253, 246, 236, 255);

    /// <summary>Colour of the product name.</summary>
    public static readonly Color32 TitleColor = new(59, 42, 90, 255);

    /// <summary>Colour of the spinner's leading dot; the trailing dots fade out.</summary>
    public static readonly Color32 SpinnerColor = new(232, 106, 92, 255);

    /// <summary>The name shown.</summary>
    public const string Title = "Vireline";

    /// <summary>Dots around the spinner.</summary>
    public const int SpinnerDots = 12;

    /// <summary>Where the title and spinner go for a screen of <paramref name="screen"/> points.</summary>
    public static (Rect title, float cell, Vector2 spinnerCentre, float spinnerRadius) Layout(Vector2 screen)
    {
        int cells = BlockTitle.WidthInCells(Title);
        float cell = MathF.Max(2f, MathF.Floor(MathF.Min(screen.X * 0.7f / cells, screen.Y * 0.12f / BlockTitle.Rows)));
        var size = new Vector2(cells * cell, BlockTitle.Rows * cell);
        var topLeft = new Vector2(MathF.Round((screen.X - size.X) / 2f), MathF.Round(screen.Y * 0.45f - size.Y / 2f));
        float radius = MathF.Max(12f, cell * 2.5f);
        var centre = new Vector2(MathF.Round(screen.X / 2f), topLeft.Y + size.Y + radius * 2.2f);
        return (new Rect(topLeft.X, topLeft.Y, size.X, size.Y), cell, centre, radius);
    }

    /// <summary>Adds the frame's quads for a screen of <paramref name="screen"/> points at <paramref name="time"/> seconds.</summary>
    public void Draw(DrawList list, Vector2 screen, double time)
    {
        var (title, cell, centre, radius) = Layout(screen);
        list.AddRect(new Rect(0, 0, screen.X, screen.Y), null, new Rect(0, 0, 1, 1), Background);
        BlockTitle.Draw(list, Title, title.min, cell, TitleColor);

        float turn = (float)(time % 1.0);
        int head = (int)(turn * SpinnerDots) % SpinnerDots;
        float dot = MathF.Max(3f, radius * 0.32f);
        for (int i = 0; i < SpinnerDots; i++)
        {
            int age = (head - i + SpinnerDots) % SpinnerDots;
            float alpha = 1f - age / (float)SpinnerDots * 0.85f;
            float angle = i * MathF.Tau / SpinnerDots - MathF.PI / 2f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var across = new Vector2(-dir.Y, dir.X);
            var c = centre + dir * radius;
            var half = dir * dot * 0.9f;
            var side = across * dot * 0.45f;
            var color = SpinnerColor;
            color.a = (byte)MathF.Round(255 * alpha);
            list.AddQuad(new DrawQuad
            {
                color = color,
                p0 = c - half - side, p1 = c - half + side, p2 = c + half + side, p3 = c + half - side,
            });
        }
    }
}
