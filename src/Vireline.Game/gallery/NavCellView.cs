using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>Called with a tab's category index when it is pressed.</summary>
public delegate void NavCellClickDelegate(int value);

/// <summary>A category tab: its title over a pill that shows when selected.</summary>
public sealed class NavCellView : RecyclingCellView
{
    /// <summary>Colour of an unselected title.</summary>
    public static readonly Color UnselectedColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The title.</summary>
    public Text? chapterText;
    /// <summary>The selection pill.</summary>
    public Image? bgImage;
    /// <summary>The tab's button.</summary>
    public Button? navBtn;
    /// <summary>The tab shown.</summary>
    [NonSerialized] public NavCellData? data;
    /// <summary>Told the category index on press.</summary>
    [NonSerialized] public NavCellClickDelegate? navCellClickDelegate;

    protected override void Start() => navBtn?.onClick.AddListener(OnClickNavCellBtn);

    /// <summary>Shows a tab.</summary>
    public void SetData(NavCellData? d)
    {
        if (d is null) return;
        data = d;
        if (chapterText is not null) chapterText.text = d.n.ToLocale();
        ChangeSelectedState(d.isSelected);
        if (chapterText is not null) d.length = chapterText.preferredWidth;
    }

    /// <summary>White title over an opaque pill when selected; grey over an invisible one otherwise.</summary>
    public void ChangeSelectedState(bool isSelected)
    {
        if (chapterText is not null) chapterText.color = isSelected ? Color.white : UnselectedColor;
        if (bgImage is not null)
        {
            var c = bgImage.color;
            bgImage.color = new Color(c.r, c.g, c.b, isSelected ? 1f : 0.01f);
        }
    }

    /// <summary>Shows the stored tab again.</summary>
    public override void RefreshCellView() => SetData(data);

    /// <summary>Reports the press.</summary>
    public void OnClickNavCellBtn()
    {
        if (data is not null) navCellClickDelegate?.Invoke(data.index);
    }

    /// <summary>Nothing to let go of.</summary>
    public void RecyleCell() { }
}
