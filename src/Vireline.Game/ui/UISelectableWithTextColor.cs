using Vireline.Engine;

namespace Vireline.UI;

/// <summary>Selected and unselected looks of a tab: an image that fades in and a caption that changes colour.</summary>
public sealed class UISelectableWithTextColor : Behaviour
{
    /// <summary>Opaque while selected, nearly clear otherwise.</summary>
    [TemplateField] public Image? selectImage;
    /// <summary>The caption.</summary>
    [TemplateField] public Text? text;
    /// <summary>Caption colour while selected.</summary>
    public Color selectColor = Color.white;
    /// <summary>Caption colour while not selected.</summary>
    public Color unselectColor = Color.black;

    /// <summary>Shows the selected look.</summary>
    public void OnSelect() => Apply(1f, selectColor);

    /// <summary>Shows the unselected look.</summary>
    public void OnUnSelect() => Apply(0.01f, unselectColor);

    private void Apply(float alpha, Color caption)
    {
        if (selectImage is not null)
        {
            var c = selectImage.color;
            c.a = alpha;
            selectImage.color = c;
        }
        if (text is not null) text.color = caption;
    }
}
