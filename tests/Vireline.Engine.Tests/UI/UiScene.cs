using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.UI;

/// <summary>A headless engine with one canvas, and helpers to build elements and press on them.</summary>
internal sealed class UiScene
{
    public readonly HeadlessBackend app;
    public readonly Canvas canvas;

    public UiScene(int width = 540, int height = 960, float match = 0f)
    {
        Tweens.KillAll();
        app = HeadlessBackend.StartEngine(width, height);
        var root = new ScreenObject("Canvas", typeof(RectTransform));
        canvas = root.AddComponent<Canvas>();
        canvas.matchWidthOrHeight = match;
        canvas.UpdateScale();
    }

    public RectTransform Root => canvas.rectTransform;

    public static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = new ScreenObject(name, typeof(RectTransform));
        o.SetParent(parent.screenObject, false);
        var rt = (RectTransform)o.transform;
        rt.SetLayout(anchorMin, anchorMax, pivot, pos, size);
        return rt;
    }

    /// <summary>A centred element of the given size.</summary>
    public static RectTransform Box(string name, Transform parent, Vector2 pos, Vector2 size)
        => Element(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), pos, size);

    public static T With<T>(RectTransform rt) where T : Component => rt.screenObject.AddComponent<T>();

    /// <summary>The screen pixel (bottom-left origin) of a canvas-space point.</summary>
    public Vector2 Screen(Vector2 canvasPoint) => canvas.CanvasToScreen(canvasPoint);

    /// <summary>The screen pixel of an element's local point.</summary>
    public Vector2 Screen(RectTransform rt, Vector2 local)
    {
        var w = rt.TransformPoint(new Vector3(local, 0));
        return canvas.CanvasToScreen(new Vector2(w.X, w.Y));
    }

    /// <summary>The screen-space corners of an element (top-left origin, as the draw list has them).</summary>
    public Rect DrawRect(RectTransform rt)
    {
        var m = canvas.LocalToScreenMatrix(rt);
        var r = rt.rect;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>A drag with the left mouse button from one screen point to another in even steps, one per frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps, bool release = true)
    {
        app.MouseMove(from);
        app.MouseDown(from);
        app.StepFrame();
        for (int i = 1; i <= steps; i++)
        {
            app.MouseMove(Vector2.Lerp(from, to, i / (float)steps));
            app.StepFrame();
        }
        if (!release) return;
        app.MouseUp(to);
        app.StepFrame();
    }
}
