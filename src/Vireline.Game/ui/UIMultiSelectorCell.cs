using Vireline.Engine;

/// <summary>One option of a <see cref="UIMultiSelector"/> row.</summary>
public class UIMultiSelectorCell : Behaviour
{
    /// <summary>The option's button.</summary>
    public Button? btn;
    /// <summary>Shown when the option is chosen.</summary>
    public ScreenObject? checkMark;
    /// <summary>The row.</summary>
    public UIMultiSelector? owner;
    /// <summary>Position in the row.</summary>
    public int index;

    protected override void Start() => btn?.onClick.AddListener(OnClick);

    /// <summary>Chooses this option.</summary>
    public void OnClick() => owner?.ProcessSelector(index);
}
