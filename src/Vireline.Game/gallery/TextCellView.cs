using Vireline.Engine;

namespace Vireline.Gallery;

/// <summary>A month header of the daily feed.</summary>
public sealed class TextCellView : RecyclingCellView
{
    /// <summary>The header text.</summary>
    public Text? cellText;

    /// <summary>Sets the text.</summary>
    public void SetData(string str)
    {
        if (cellText is not null) cellText.text = str;
    }

    /// <summary>Empties the text.</summary>
    public void Hide() => SetData("");

    /// <summary>Nothing to redraw.</summary>
    public override void RefreshCellView() { }
}
