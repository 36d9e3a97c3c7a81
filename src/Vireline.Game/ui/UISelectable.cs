using Vireline.Engine;

namespace Vireline.UI;

/// <summary>Selected and unselected looks of a tab or a star, as two objects.</summary>
public sealed class UISelectable : Behaviour
{
    /// <summary>Shown while selected.</summary>
    [TemplateField] public ScreenObject? selectImage;
    /// <summary>Shown while not selected.</summary>
    [TemplateField] public ScreenObject? unselectImage;

    /// <summary>Shows the selected look.</summary>
    public void OnSelect()
    {
        selectImage?.SetActive(true);
        unselectImage?.SetActive(false);
    }

    /// <summary>Shows the unselected look.</summary>
    public void OnUnSelect()
    {
        selectImage?.SetActive(false);
        unselectImage?.SetActive(true);
    }
}
