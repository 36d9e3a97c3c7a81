namespace Vireline.Engine.UI;

/// <summary>
/// Base of every visible interface element: a colour with alpha, an optional material, and whether
/// pointer hits on its rectangle reach the element. Its canvas draws it in hierarchy order.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color colorValue = Color.white;

    /// <summary>Tint and opacity.</summary>
    public Color color
    {
        get => colorValue;
        set => colorValue = value;
    }

    /// <summary>When true, pointers over the rectangle hit this element.</summary>
    public bool raycastTarget = true;

    /// <summary>A shader and its properties, or null for plain textured drawing.</summary>
    public Material? material;

    /// <summary>A multiplier applied while drawing (button state tints); the colour itself stays as set.</summary>
    public Color stateTint = Color.white;

    /// <summary>The element's rectangle transform, or null on an object without one.</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The alpha of the colour.</summary>
    public float alpha
    {
        get => colorValue.a;
        set => colorValue.a = value;
    }

    /// <summary>The colour that is drawn: colour × state tint.</summary>
    public Color DrawColor => colorValue * stateTint;

    /// <summary>Adds this element's quads to the frame.</summary>
    protected internal abstract void Draw(in UiDrawContext context);

    /// <summary>True when a point in local space hits this element (by default: inside its rectangle).</summary>
    public virtual bool IsRaycastLocationValid(System.Numerics.Vector2 localPoint)
    {
        var rt = rectTransform;
        return rt is not null && rt.rect.Contains(localPoint);
    }

    /// <summary>Changes the colour's alpha only.</summary>
    public void SetAlpha(float a)
    {
        var c = colorValue;
        c.a = a;
        colorValue = c;
    }
}
