using System.Numerics;
using Vireline.Engine;

namespace Vireline.App.Launch;

/// <summary>
/// What the window shows while the game starts: a calm background, the product name large in the
/// middle, a spinner below it that turns once a second, and a soft ring wherever the player
/// presses, so the window visibly answers input while it waits.
/// </summary>
public sealed class LaunchScreen : Behaviour, IScreenDrawable
{
    /// <summary>Background colour of the launch screen.</summary>
    public static readonly Color32 Background = new(253, 246, 236, 255);

    /// <summary>Colour of the product name.</summary>
    public static readonly Color32 TitleColor = new(59, 42, 90, 255);

    /// <summary>Colour of the spinner's leading dot (the trailing dots fade) and of the press rings.</summary>
    public static readonly Color32 AccentColor = new(232, 106, 92, 255);

    /// <summary>Dots around the spinner.</summary>
    public const int SpinnerDots = 12;

    /// <summary>Seconds a press ring stays on screen.</summary>
    public const float RingSeconds = 0.9f;

    private const int RingSegments = 24;
    private static readonly Rect Whole = new(0, 0, 1, 1);

    /// <summary>Colour of the progress bar's empty track and of the status line.</summary>
    public static readonly Color32 TrackColor = new(234, 222, 208, 255);

    private readonly List<(Vector2 at, double since)> rings = new();

    /// <summary>Share of the work done (0…1) shown as a bar below the spinner; null shows no bar.</summary>
    public float? progress;

    /// <summary>Whether the spinner turns (off once nothing more will happen).</summary>
    public bool spinning = true;

    /// <summary>Line shown below the spinner (or the bar), e.g. what is being prepared; null shows none.</summary>
    public string? status;

    /// <summary>Builds the launch scene: one object holding this screen.</summary>
    public static void BuildScene()
    {
        FrameLoop.clearColor = Background;
        new ScreenObject("Launch").AddComponent<LaunchScreen>();
    }

    /// <summary>Where the title's ink (in screen points) and the spinner go on a screen of <paramref name="screen"/> points.</summary>
    public static (Rect title, Vector2 spinnerCentre, float spinnerRadius) Layout(Vector2 screen)
    {
        var (layout, origin) = TitleLayout(screen);
        Rect ink;
        if (layout is not null && layout.glyphCount > 0)
        {
            var b = layout.inkBounds;
            var o = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
            ink = new Rect(o.X + b.x, o.Y + b.y, b.width, b.height);
        }
        else
        {
            var (cell, topLeft) = BlockTitleLayout(screen);
            ink = new Rect(topLeft.X, topLeft.Y, BlockTitle.WidthInCells(Application.productName) * cell, BlockTitle.Rows * cell);
        }
        float radius = MathF.Max(12f, MathF.Round(MathF.Min(screen.X, screen.Y) * 0.045f));
        var centre = new Vector2(MathF.Round(screen.X / 2f), MathF.Round(ink.yMax + radius * 2.6f));
        return (ink, centre, radius);
    }

    /// <summary>The title laid out with the text engine (null when no font is available) and its box origin.</summary>
    private static (TextLayout? layout, Vector2 origin) TitleLayout(Vector2 screen)
    {
        try
        {
            var engine = TextEngine.Shared;
            var probe = engine.Measure(Application.productName, new TextStyle(100f) { bold = true });
            if (probe.X <= 0) return (null, default);
            float size = MathF.Floor(MathF.Min(screen.Y * 0.1f, screen.X * 0.7f / (probe.X / 100f)));
            var layout = engine.Layout(Application.productName, new TextStyle(MathF.Max(8f, size)) { bold = true });
            if (layout.glyphCount == 0) return (null, default);
            var origin = new Vector2((screen.X - layout.size.X) / 2f, screen.Y * 0.42f - layout.size.Y / 2f);
            return (layout, origin);
        }
        catch (Exception e)
        {
            Log.Warning("[LaunchScreen] title text: " + e.Message);
            return (null, default);
        }
    }

    private static (float cell, Vector2 topLeft) BlockTitleLayout(Vector2 screen)
    {
        int cells = BlockTitle.WidthInCells(Application.productName);
        float cell = MathF.Max(2f, MathF.Floor(MathF.Min(screen.X * 0.7f / cells, screen.Y * 0.1f / BlockTitle.Rows)));
        var size = new Vector2(cells * cell, BlockTitle.Rows * cell);
        return (cell, new Vector2(MathF.Round((screen.X - size.X) / 2f), MathF.Round(screen.Y * 0.42f - size.Y / 2f)));
    }

    public int sortingOrder => 0;

    public bool isVisible => isActiveAndEnabled;

    protected override void OnEnable() => RenderRegistry.Register(this);

    protected override void OnDisable() => RenderRegistry.Unregister(this);

    protected override void Update()
    {
        double now = Time.realtimeSinceStartupAsDouble;
        // Every press of the frame, also one released within the same frame. Input counts y from the
        // bottom, drawing from the top.
        foreach (ref readonly var e in Input.frameEvents)
            if (e.kind is InputEventKind.MouseDown or InputEventKind.TouchDown)
                rings.Add((new Vector2(e.position.X, Screen.height - e.position.Y), now));
        for (int i = rings.Count - 1; i >= 0; i--)
            if (now - rings[i].since > RingSeconds) rings.RemoveAt(i);
    }

    public void DrawScreen(DrawList list)
    {
        var screen = new Vector2(Screen.width, Screen.height);
        double now = Time.realtimeSinceStartupAsDouble;
        list.AddRect(new Rect(0, 0, screen.X, screen.Y), null, Whole, Background);

        var (layout, origin) = TitleLayout(screen);
        if (layout is not null) layout.Emit(list, origin, TitleColor);
        else
        {
            // No font on this machine: the name still shows, drawn from blocks.
            var (cell, topLeft) = BlockTitleLayout(screen);
            BlockTitle.Draw(list, Application.productName, topLeft, cell, TitleColor);
        }

        var (_, centre, radius) = Layout(screen);
        if (spinning) DrawSpinner(list, centre, radius, now);
        DrawProgress(list, screen, centre, radius);
        foreach (var (at, since) in rings) DrawRing(list, at, (float)((now - since) / RingSeconds), radius);
    }

    /// <summary>Where the progress bar goes on a screen of <paramref name="screen"/> points.</summary>
    public static Rect ProgressBarRect(Vector2 screen)
    {
        var (_, centre, radius) = Layout(screen);
        float width = MathF.Round(MathF.Min(screen.X * 0.6f, 420f));
        float height = MathF.Max(6f, MathF.Round(radius * 0.45f));
        return new Rect(MathF.Round(centre.X - width / 2f), MathF.Round(centre.Y + radius * 2.4f), width, height);
    }

    private void DrawProgress(DrawList list, Vector2 screen, Vector2 centre, float radius)
    {
        float below = centre.Y + radius * 2.4f;
        if (progress is { } done)
        {
            var bar = ProgressBarRect(screen);
            list.AddRect(bar, null, Whole, TrackColor);
            float filled = MathF.Round(bar.width * Math.Clamp(done, 0f, 1f));
            if (filled > 0) list.AddRect(new Rect(bar.x, bar.y, filled, bar.height), null, Whole, AccentColor);
            below = bar.yMax;
        }
        if (string.IsNullOrEmpty(status)) return;
        try
        {
            // Wrapped in a centred box so a long line (a failure) stays on narrow windows.
            float box = MathF.Round(MathF.Min(screen.X * 0.85f, 460f));
            var style = new TextStyle(MathF.Max(12f, MathF.Round(radius * 0.9f))) { boxWidth = box, wrap = true, alignment = TextAlignment.Center };
            var layout = TextEngine.Shared.Layout(status, style);
            if (layout.glyphCount == 0) return;
            var origin = new Vector2(MathF.Round((screen.X - box) / 2f), MathF.Round(below + radius * 0.8f));
            layout.Emit(list, origin, TitleColor);
        }
        catch (Exception e)
        {
            Log.Warning("[LaunchScreen] status text: " + e.Message);
            status = null;
        }
    }

    private static void DrawSpinner(DrawList list, Vector2 centre, float radius, double now)
    {
        float turn = (float)(now % 1.0);
        int head = (int)(turn * SpinnerDots) % SpinnerDots;
        float dot = MathF.Max(3f, radius * 0.32f);
        for (int i = 0; i < SpinnerDots; i++)
        {
            int age = (head - i + SpinnerDots) % SpinnerDots;
            var color = AccentColor;
            color.a = (byte)MathF.Round(255 * (1f - age / (float)SpinnerDots * 0.85f));
            float angle = i * MathF.Tau / SpinnerDots - MathF.PI / 2f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            AddBar(list, centre + dir * radius, dir, dot * 0.9f, dot * 0.45f, color);
        }
    }

    private static void DrawRing(DrawList list, Vector2 at, float age, float size)
    {
        float r = size * (0.6f + 1.6f * age);
        var color = AccentColor;
        color.a = (byte)MathF.Round(200 * (1f - age));
        float thickness = MathF.Max(2f, size * 0.18f);
        for (int i = 0; i < RingSegments; i++)
        {
            float angle = (i + 0.5f) * MathF.Tau / RingSegments;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var tangent = new Vector2(-dir.Y, dir.X);
            // Segments slightly longer than their share of the circle so the ring has no gaps.
            AddBar(list, at + dir * r, tangent, MathF.PI * r / RingSegments * 1.1f, thickness / 2f, color);
        }
    }

    /// <summary>A quad centred on <paramref name="c"/>, <paramref name="halfLength"/> along <paramref name="dir"/>.</summary>
    private static void AddBar(DrawList list, Vector2 c, Vector2 dir, float halfLength, float halfWidth, Color32 color)
    {
        var along = dir * halfLength;
        var across = new Vector2(-dir.Y, dir.X) * halfWidth;
        list.AddQuad(new DrawQuad
        {
            color = color,
            p0 = c - along - across, p1 = c - along + across, p2 = c + along + across, p3 = c + along - across,
        });
    }
}
