namespace Vireline.Engine.UI;

/// <summary>How a fitter sizes its element along one axis.</summary>
public enum FitMode { Unconstrained, PreferredSize }

/// <summary>
/// Resizes its element to its preferred size (its text, image or layout group) along the chosen
/// axes, keeping the anchors; done by the canvas just before drawing, after the layout groups.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    private static readonly List<ContentSizeFitter> live = new();
    [NonSerialized] private IWindowBackend? session;

    /// <summary>Whether the width follows the preferred width.</summary>
    public FitMode horizontalFit = FitMode.Unconstrained;
    /// <summary>Whether the height follows the preferred height.</summary>
    public FitMode verticalFit = FitMode.Unconstrained;

    protected override void OnEnable()
    {
        session = FrameLoop.currentBackend;
        if (!live.Contains(this)) live.Add(this);
    }

    protected override void OnDisable() => live.Remove(this);

    /// <summary>Fits every enabled fitter under <paramref name="root"/>.</summary>
    internal static void FitAll(ScreenObject root)
    {
        live.RemoveAll(static f => f.isDestroyed || !ReferenceEquals(f.session, FrameLoop.currentBackend));
        for (int i = 0; i < live.Count; i++)
        {
            var f = live[i];
            if (!f.isActiveAndEnabled || (!f.screenObject.IsChildOf(root) && f.screenObject != root)) continue;
            f.Fit();
        }
    }

    /// <summary>Applies the fit now.</summary>
    public void Fit()
    {
        if (transform is not RectTransform rt) return;
        if (horizontalFit == FitMode.PreferredSize)
        {
            float w = LayoutGroup.PreferredOf(rt, true);
            if (Math.Abs(rt.rect.width - w) > 1e-3f) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, w);
        }
        if (verticalFit == FitMode.PreferredSize)
        {
            float h = LayoutGroup.PreferredOf(rt, false);
            if (Math.Abs(rt.rect.height - h) > 1e-3f) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, h);
        }
    }
}
