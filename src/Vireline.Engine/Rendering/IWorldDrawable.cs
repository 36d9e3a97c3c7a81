namespace Vireline.Engine.Rendering;

/// <summary>Something drawn in world space under the UI; the camera asks it for quads in screen pixels.</summary>
public interface IWorldDrawable
{
    /// <summary>Lower orders are drawn first (further back).</summary>
    int sortingOrder { get; }

    /// <summary>True when it should be drawn this frame.</summary>
    bool isVisible { get; }

    /// <summary>Adds its quads, transformed to screen pixels by <paramref name="camera"/>, to <paramref name="list"/>.</summary>
    void DrawWorld(Camera camera, DrawList list);
}
