using Vireline.Engine;
using Vireline.Gallery;
using Vireline.Module;

namespace Vireline.UI;

/// <summary>The daily panel: the feed of daily pictures, newest first.</summary>
public sealed class DailyPanelCtrl : Behaviour
{
    /// <summary>The feed's list controller.</summary>
    public DailyLevelCellControl? dailyLevelCellControl;

    [NonSerialized] private Action<object?>? onClose, onReset;

    /// <summary>Takes the feed.</summary>
    public void SetData() => dailyLevelCellControl?.SetData();

    /// <summary>Switches the panel on.</summary>
    public void Show() => screenObject.SetActive(true);

    protected override void Start()
    {
        onClose = _ => ScreenObject.Destroy(screenObject);
        onReset = _ => dailyLevelCellControl?.ResetScroll();
        Messages.CloseDailyPanel.Subscribe(onClose);
        Messages.ResetScroll.Subscribe(onReset);
    }

    protected override void OnDestroy()
    {
        if (!MessageModule.Exists) return;
        if (onClose is not null) Messages.CloseDailyPanel.Unsubscribe(onClose);
        if (onReset is not null) Messages.ResetScroll.Unsubscribe(onReset);
    }
}
