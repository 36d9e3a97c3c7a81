using Vireline.Engine;
using Vireline.Gallery;
using Vireline.Module;

namespace Vireline.UI;

/// <summary>The daily panel: the feed of daily pictures, newest first.</summary>
public sealed class DailyPanelCtrl : Behaviour
{
    /// <summary>The feed's list controller.</summary>
    public DailyLevelCellControl? dailyLevelCellControl;

    [NonSerialized] private MessageHandler? onClose, onReset;

    /// <summary>Takes the feed.</summary>
    public void SetData() => dailyLevelCellControl?.SetData();

    /// <summary>Switches the panel on.</summary>
    public void Show() => screenObject.SetActive(true);

    protected override void Start()
    {
        onClose = (_, _) => ScreenObject.Destroy(screenObject);
        onReset = (_, _) => dailyLevelCellControl?.ResetScroll();
        MessageModule.Instance?.AddMessageHandler(MessageNames.CloseDailyPanel, onClose);
        MessageModule.Instance?.AddMessageHandler(MessageNames.ResetScroll, onReset);
    }

    protected override void OnDestroy()
    {
        if (!MessageModule.Exists) return;
        if (onClose is not null) MessageModule.Instance?.RemoveEventHandler(MessageNames.CloseDailyPanel, onClose);
        if (onReset is not null) MessageModule.Instance?.RemoveEventHandler(MessageNames.ResetScroll, onReset);
    }
}
