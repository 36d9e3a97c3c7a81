using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.UI;

/// <summary>The welcome notice of the first opening: its start button goes straight into the first picture.</summary>
public sealed class FirstLevelNotify : UIPopupWindow
{
    /// <summary>Starts the first picture.</summary>
    public Button? startBtn;
    /// <summary>Closes the notice.</summary>
    public Button? closeBtn;

    protected override Button? DefaultButton => startBtn;

    protected override void Start()
    {
        startBtn?.onClick.AddListener(OnStartBtn);
        closeBtn?.onClick.AddListener(OnCloseBtn);
    }

    /// <summary>Opens the first picture.</summary>
    public void OnStartBtn()
    {
        Messages.EnterLevel.Post(null, ConfigUtility.FirstLevel, false);
        HideForce();
    }

    /// <summary>Closes with the animation.</summary>
    public void OnCloseBtn() => Hide();
}
