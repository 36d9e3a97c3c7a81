/*
 * Runs the works panel, which shows one of three picture lists at a time and an empty-state
 * element when that list has no pictures. SetData restores the tab remembered in GameModule and
 * hands it to the list controller, while a tab button goes through Switch, which also writes the
 * choice back to GameModule. Start wires the buttons and subscribes to four messages, through
 * which other code can close the panel, reset its scroll or have it rebuilt after a record or
 * favourite changes. OnDestroy undoes the subscriptions.
 */
using Vireline.Engine;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Gallery;

/// <summary>The works panel: the player's pictures in progress, finished, and favourites.</summary>
public sealed class WorksPanelCtrl : Behaviour
{
    /// <summary>Shown when the tab has no picture.</summary>
    public ScreenObject? noDataObj;
    /// <summary>Its text.</summary>
    public Text? noDataText;
    /// <summary>Opens the options window.</summary>
    public Button? optionBtn;
    /// <summary>The list's controller.</summary>
    public WorksLevelCellControl? worksLevelCellControl;
    /// <summary>The three tab controls.</summary>
    public UISelectableWithTextColor? inProgressBtn, finishedBtn, collectionBtn;
    /// <summary>Buttons of the three tabs.</summary>
    public Button? inProgressTab, finishedTab, collectionTab;
    /// <summary>The tab shown.</summary>
    [NonSerialized] public WorksType curWorkType;

    /// <summary>
    /// The delegates are kept in fields because unsubscribing needs the same instances that were
    /// subscribed; a lambda written again in OnDestroy would not match.
    /// </summary>
    [NonSerialized] private Action<object?>? onRemove, onClose, onReset, onCollection;

    /// <summary>Opens on the last tab chosen.</summary>
    public void SetData()
    {
        // Assigned directly rather than through Switch, which returns early when the type is
        // unchanged: a new panel already holds InProgress (0), so its list would never be
        // initialised.
        curWorkType = GameModule.Instance?.curWorkType ?? WorksType.InProgress;
        worksLevelCellControl?.Init(curWorkType);
        ShowTabs();
        ShowEmptyState();
    }

    /// <summary>Switches the panel on.</summary>
    public void Show() => screenObject.SetActive(true);

    /// <summary>Removes the panel.</summary>
    public void Hide() => ScreenObject.Destroy(screenObject);

    protected override void Start()
    {
        optionBtn?.onClick.AddListener(OnOptionBtn);
        inProgressTab?.onClick.AddListener(SwitchInProgress);
        finishedTab?.onClick.AddListener(SwitchFinished);
        collectionTab?.onClick.AddListener(SwitchCollection);
        onRemove = _ => RemoveRecordHandler();
        onClose = _ => Hide();
        onReset = _ => worksLevelCellControl?.ResetScroll();
        onCollection = _ => RefreshCollectionHandler();
        Messages.RemoveRecord.Subscribe(onRemove);
        Messages.CloseWorksPanel.Subscribe(onClose);
        Messages.ResetScroll.Subscribe(onReset);
        Messages.RefreshCollection.Subscribe(onCollection);
    }

    protected override void OnDestroy()
    {
        // Leaves the handlers alone when the message module no longer exists, as there is nothing
        // to unsubscribe from. The null checks below cover a panel destroyed before Start filled
        // the fields.
        if (!MessageModule.Exists) return;
        if (onRemove is not null) Messages.RemoveRecord.Unsubscribe(onRemove);
        if (onClose is not null) Messages.CloseWorksPanel.Unsubscribe(onClose);
        if (onReset is not null) Messages.ResetScroll.Unsubscribe(onReset);
        if (onCollection is not null) Messages.RefreshCollection.Unsubscribe(onCollection);
    }

    /// <summary>The progress tab.</summary>
    public void SwitchInProgress() => Switch(WorksType.InProgress);
    /// <summary>The finished tab.</summary>
    public void SwitchFinished() => Switch(WorksType.Finished);
    /// <summary>The collection tab.</summary>
    public void SwitchCollection() => Switch(WorksType.Collection);

    private void Switch(WorksType type)
    {
        // Tapping the open tab does nothing, so its list is not switched again.
        if (curWorkType == type) return;
        curWorkType = type;
        // Remembered outside the panel, so the next panel's SetData opens on this tab even after
        // Hide has destroyed this one.
        if (GameModule.Instance is { } gm) gm.curWorkType = type;
        ShowTabs();
        ShowEmptyState();
        worksLevelCellControl?.SwitchType(type);
    }

    private void ShowTabs()
    {
        Select(inProgressBtn, curWorkType == WorksType.InProgress);
        Select(finishedBtn, curWorkType == WorksType.Finished);
        Select(collectionBtn, curWorkType == WorksType.Collection);
    }

    private static void Select(UISelectableWithTextColor? tab, bool on)
    {
        if (tab is null) return;
        if (on) tab.OnSelect();
        else tab.OnUnSelect();
    }

    /// <summary>The empty-state element of the current tab.</summary>
    public void ShowEmptyState()
    {
        // Without a player module each count falls back to 0, so the tab is shown as empty.
        var player = PlayerModule.Instance;
        bool empty;
        string key;
        switch (curWorkType)
        {
            case WorksType.InProgress: empty = (player?.GetInProgressLevelCount() ?? 0) == 0; key = "WORKS_EMPTY"; break;
            case WorksType.Finished: empty = (player?.GetFinishedLevelCount() ?? 0) == 0; key = "WORKS_EMPTY"; break;
            default: empty = (player?.FavLevelCount ?? 0) == 0; key = "FAVORITES_EMPTY"; break;
        }
        noDataObj?.SetActive(empty);
        if (noDataText is not null) noDataText.text = key.ToLocale();
    }

    /// <summary>A picture's record was removed: rebuild the list.</summary>
    public void RemoveRecordHandler()
    {
        worksLevelCellControl?.RefreshView();
        ShowEmptyState();
    }

    /// <summary>A favourite changed: the collection rebuilds and says so.</summary>
    public void RefreshCollectionHandler()
    {
        // On the other tabs the message is ignored, notice included. In the collection, a heart
        // tap changes the favourites before posting, so the count read here is already the new
        // one: removing the last favourite gives 0 and brings up the empty state.
        if (curWorkType != WorksType.Collection) return;
        worksLevelCellControl?.RefreshView();
        ShowEmptyState();
        Messages.FloatMessage.Post(null, "FAVORITES_REMOVE".ToLocale(), 1.0f);
    }

    /// <summary>Opens the options window.</summary>
    public void OnOptionBtn() => GalleryPopups.PopOptionWindow(GameModule.Instance?.uiCanvasTrans);
}
