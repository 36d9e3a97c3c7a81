using Vireline.Engine;
using Vireline.Module;

namespace Vireline.UI;

/// <summary>A one-button warning; when asked to, confirming it restarts the game from the launch scene.</summary>
public sealed class UIDialogWarningCtrl : UIPopupWindow
{
    /// <summary>The warning's text, shown as given.</summary>
    [TemplateField] public Text? descText;
    /// <summary>The confirming button.</summary>
    [TemplateField] public Button? okBtn;
    /// <summary>Whether confirming relaunches the game.</summary>
    public bool reopen;

    protected override Button? DefaultButton => okBtn;

    /// <summary>Escape answers the one button, as closing the dialog any other way would.</summary>
    public override void OnEscapeKey() => OnOkBtn();

    protected override void Awake() => okBtn?.onClick.AddListener(OnOkBtn);

    /// <summary>Sets the text and whether confirming relaunches.</summary>
    public void SetData(string desc, bool re)
    {
        if (descText is not null) descText.text = desc;
        reopen = re;
    }

    /// <summary>Closes the dialog, or restarts from the launch scene when it was opened to do so.</summary>
    public void OnOkBtn()
    {
        if (!reopen)
        {
            Hide();
            return;
        }
        HideForce();
        SceneManager.LoadScene(0);
    }
}
