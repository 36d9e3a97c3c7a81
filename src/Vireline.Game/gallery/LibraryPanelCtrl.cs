using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>The library panel: category tabs over a pager of category pages, and the options button.</summary>
public sealed class LibraryPanelCtrl : Behaviour
{
    /// <summary>The tab strip.</summary>
    public NavCellControl? navCellControl;
    /// <summary>The pager.</summary>
    public LevelListControl? levelListControl;
    /// <summary>Opens the options window.</summary>
    public Button? optionBtn;

    [NonSerialized] private MessageHandler? onRemove, onReset, onClose;

    /// <summary>Builds the tabs and pages; run right after the panel is made.</summary>
    public void SetData()
    {
        Vireline.Extras.MyPicturesLibrary.EnsureCategory();
        navCellControl?.Init();
        levelListControl?.Init();
    }

    /// <summary>Switches the panel on.</summary>
    public void Show() => screenObject.SetActive(true);

    /// <summary>Removes the panel.</summary>
    public void Hide() => ScreenObject.Destroy(screenObject);

    protected override void Start()
    {
        optionBtn?.onClick.AddListener(OnOptionBtn);
        onRemove = (_, _) => RefreshListView();
        onReset = (_, _) => ScrollToTop();
        onClose = (_, _) => Hide();
        var bus = MessageModule.Instance;
        bus?.AddMessageHandler(MessageNames.RemoveRecord, onRemove);
        bus?.AddMessageHandler(MessageNames.ResetScroll, onReset);
        bus?.AddMessageHandler(MessageNames.CloseLibraryPanel, onClose);
    }

    protected override void OnDestroy()
    {
        if (!MessageModule.Exists) return;
        var bus = MessageModule.Instance;
        if (onRemove is not null) bus?.RemoveEventHandler(MessageNames.RemoveRecord, onRemove);
        if (onReset is not null) bus?.RemoveEventHandler(MessageNames.ResetScroll, onReset);
        if (onClose is not null) bus?.RemoveEventHandler(MessageNames.CloseLibraryPanel, onClose);
    }

    /// <summary>Visible pages re-show their tiles.</summary>
    public void RefreshListView() => levelListControl?.RefreshListView();

    /// <summary>The current page glides back to its top.</summary>
    public void ScrollToTop() => levelListControl?.CurChapterScroller()?.JumpToDataIndex(0, 0, 0, false, Ease.Linear, 0.3f);

    /// <summary>Opens the options window.</summary>
    public void OnOptionBtn() => GalleryPopups.PopOptionWindow(GameModule.Instance?.uiCanvasTrans);
}
