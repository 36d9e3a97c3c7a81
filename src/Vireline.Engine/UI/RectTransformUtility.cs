using System.Numerics;

namespace Vireline.Engine.UI;

/// <summary>Conversions between screen pixels and interface rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Maps a screen point (pixels, bottom-left origin, y up, as pointer events carry them) into
    /// <paramref name="rect"/>'s local space. False when the element is not under a canvas.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        var canvas = rect.screenObject.GetComponentInParent<Canvas>();
        if (canvas is null) return false;
        var root = canvas.rootCanvas;
        var canvasPoint = root.ScreenToCanvas(screenPoint);
        var world = Vector3.Transform(new Vector3(canvasPoint, 0), root.transform.localToWorldMatrix);
        var l = Vector3.Transform(world, rect.worldToLocalMatrix);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>
    /// Maps a screen point (pixels, bottom-left origin) to the world (canvas) space of
    /// <paramref name="rect"/>'s canvas, on the rectangle's plane. False when it is not under a canvas.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local)) return false;
        worldPoint = rect.TransformPoint(new Vector3(local, 0));
        return true;
    }

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, out var p) && rect.rect.Contains(p);

    /// <summary>The screen point (bottom-left origin) of a world point of the element's canvas.</summary>
    public static Vector2 WorldToScreenPoint(RectTransform anyElement, Vector3 world)
    {
        var canvas = anyElement.screenObject.GetComponentInParent<Canvas>();
        if (canvas is null) return new Vector2(world.X, world.Y);
        var root = canvas.rootCanvas;
        var c = Vector3.Transform(world, root.transform.worldToLocalMatrix);
        return root.CanvasToScreen(new Vector2(c.X, c.Y));
    }
}
