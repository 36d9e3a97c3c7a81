namespace Vireline.Engine.Rendering;

/// <summary>Something drawn in screen space over the world (a canvas); drawn in ascending order.</summary>
public interface IScreenDrawable
{
    /// <summary>Lower orders are drawn first (further back).</summary>
    int sortingOrder { get; }

    /// <summary>True when it should be drawn this frame.</summary>
    bool isVisible { get; }

    /// <summary>Adds its quads, in screen pixels (top-left origin), to <paramref name="list"/>.</summary>
    void DrawScreen(DrawList list);
}
