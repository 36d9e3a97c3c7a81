using Vireline.Engine;

namespace Vireline.UI;

/// <summary>A one-object switch: the object shows exactly when triggered.</summary>
public sealed class UIFore : Behaviour
{
    /// <summary>Shown when triggered.</summary>
    [TemplateField] public ScreenObject? foreObj;
    /// <summary>The state.</summary>
    public bool isTrigger;

    protected override void Awake() => foreObj?.SetActive(isTrigger);

    /// <summary>Switches to <paramref name="b"/>; nothing happens when already there.</summary>
    public void Tigger(bool b)
    {
        if (b == isTrigger) return;
        isTrigger = b;
        foreObj?.SetActive(isTrigger);
    }
}
