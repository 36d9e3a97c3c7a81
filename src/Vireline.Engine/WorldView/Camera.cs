using System.Numerics;

namespace Vireline.Engine.WorldView;

/// <summary>
/// An orthographic camera looking down −z at the world's x/y plane, filling the whole screen. Its
/// transform's position is the world point at the screen's centre; <see cref="orthographicSize"/>
/// is half the visible world height. World content is drawn under the screen-space UI.
/// Screen points are pixels with the origin at the bottom-left, y up.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> cameras = new();
    private static readonly List<Camera> sorted = new();
    private float size = 5f;

    /// <summary>The camera marked as main, else the first enabled camera, or null.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.isMain) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Every enabled camera.</summary>
    public static IReadOnlyList<Camera> allCameras => cameras;

    /// <summary>Marks this camera as the one <see cref="main"/> returns.</summary>
    public bool isMain { get; set; }

    /// <summary>Half of the visible world height (clamped above a tiny positive value).</summary>
    public float orthographicSize
    {
        get => size;
        set => size = float.IsFinite(value) ? MathF.Max(1e-4f, value) : size;
    }

    /// <summary>When set on the main camera, the frame is cleared to this colour instead of
    /// <see cref="FrameLoop.clearColor"/>.</summary>
    public Color? backgroundColor { get; set; }

    /// <summary>Cameras with a lower depth draw first.</summary>
    public int depth { get; set; }

    /// <summary>Width over height of the screen.</summary>
    public float aspect => (float)Screen.width / Screen.height;

    /// <summary>Screen pixels per world unit.</summary>
    public float pixelsPerUnit => Screen.height / (2f * size);

    /// <summary>The visible world rectangle.</summary>
    public Rect worldRect
    {
        get
        {
            var p = transform.position;
            float h = size, w = size * aspect;
            return new Rect(p.X - w, p.Y - h, 2 * w, 2 * h);
        }
    }

    /// <summary>World point under a screen point; z of the result is the camera's z plus <c>screen.Z</c>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = transform.position;
        float ppu = pixelsPerUnit;
        return new Vector3(p.X + (screen.X - Screen.width * 0.5f) / ppu,
                           p.Y + (screen.Y - Screen.height * 0.5f) / ppu,
                           p.Z + screen.Z);
    }

    /// <summary>World point under a screen point on the z = 0 plane.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Screen point of a world point; z of the result is the world z minus the camera's z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        float ppu = pixelsPerUnit;
        return new Vector3((world.X - p.X) * ppu + Screen.width * 0.5f,
                           (world.Y - p.Y) * ppu + Screen.height * 0.5f,
                           world.Z - p.Z);
    }

    /// <summary>Draw-list pixel (top-left origin, y down) of a world point.</summary>
    public Vector2 WorldToDrawPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector2(s.X, Screen.height - s.Y);
    }

    protected override void OnEnable()
    {
        if (!cameras.Contains(this)) cameras.Add(this);
    }

    protected override void OnDisable() => cameras.Remove(this);

    internal static void RenderAll(DrawList list)
    {
        sorted.Clear();
        foreach (var c in cameras) if (c.isActiveAndEnabled) sorted.Add(c);
        for (int i = 1; i < sorted.Count; i++)
        {
            var item = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].depth > item.depth) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = item;
        }
        if (sorted.Count == 0) return;
        var drawables = RenderRegistry.SortedWorld();
        foreach (var cam in sorted)
            foreach (var d in drawables)
            {
                int depth = list.ClipDepth;
                try
                {
                    if (d.isVisible) d.DrawWorld(cam, list);
                }
                catch (Exception e)
                {
                    Log.Error($"[Camera] drawing {d.GetType().Name} failed: {e}");
                }
                while (list.ClipDepth > depth) list.PopClip();
            }
    }

    internal static void ResetAll()
    {
        cameras.Clear();
        sorted.Clear();
    }
}
