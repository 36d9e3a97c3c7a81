namespace Vireline.Engine.UI;

/// <summary>Fades a whole subtree and lets it stop catching pointers.</summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Opacity multiplied into every graphic below.</summary>
    public float alpha = 1f;

    /// <summary>When false, nothing below is hit by pointers.</summary>
    public bool blocksRaycasts = true;

    /// <summary>When false, buttons below do not react.</summary>
    public bool interactable = true;

    /// <summary>False when any enclosing enabled group is not interactable.</summary>
    public static bool AllowsInteraction(ScreenObject obj)
    {
        for (var o = obj; o is not null; o = o.parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is not null && g.enabled && !g.interactable) return false;
        }
        return true;
    }
}
