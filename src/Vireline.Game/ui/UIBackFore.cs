using Vireline.Engine;

namespace Vireline.UI;

/// <summary>A two-state switch: the front object shows when triggered, the back object when not.</summary>
public sealed class UIBackFore : Behaviour
{
    /// <summary>Shown when not triggered.</summary>
    [TemplateField] public ScreenObject? backObj;
    /// <summary>Shown when triggered.</summary>
    [TemplateField] public ScreenObject? foreObj;
    /// <summary>The state.</summary>
    public bool isTrigger;

    protected override void Awake() => Apply();

    /// <summary>Switches to <paramref name="b"/>; nothing happens when already there.</summary>
    public void Tigger(bool b)
    {
        if (b == isTrigger) return;
        isTrigger = b;
        Apply();
    }

    private void Apply()
    {
        foreObj?.SetActive(isTrigger);
        backObj?.SetActive(!isTrigger);
    }
}
