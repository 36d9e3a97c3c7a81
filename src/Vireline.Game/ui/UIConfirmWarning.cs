using Vireline.Engine;
using Vireline.Module;

namespace Vireline.UI;

/// <summary>A yes/no confirmation that runs its delegate when the player confirms.</summary>
public sealed class UIConfirmWarning : UIPopupWindow
{
    /// <summary>The question's title.</summary>
    [TemplateField] public Text? titleText;
    /// <summary>The explanation below it.</summary>
    [TemplateField] public Text? descText;
    /// <summary>The confirming button.</summary>
    [TemplateField] public Button? confirmBtn;
    /// <summary>The cancelling button.</summary>
    [TemplateField] public Button? cancelBtn;
    /// <summary>What confirming runs.</summary>
    public ConfirmDelegate? ConfirmProcess;

    protected override Button? DefaultButton => confirmBtn;

    protected override void Awake()
    {
        confirmBtn?.onClick.AddListener(OnConfirmBtn);
        cancelBtn?.onClick.AddListener(OnCanceBtn);
    }

    /// <summary>Shows the localised title (as a question) and text of the two keys, and keeps what confirming runs.</summary>
    public void SetData(string title, string desc, ConfirmDelegate process)
    {
        if (titleText is not null) titleText.text = AsQuestion(title.ToLocale());
        if (descText is not null) descText.text = desc.ToLocale();
        ConfirmProcess = process;
    }

    /// <summary>
    /// <paramref name="text"/> as a question in the player's language: its own question mark ("؟", a
    /// full-width "？", "¿…?") and spacing (a no-break space before the French "?").
    /// </summary>
    public static string AsQuestion(string text)
    {
        var form = "QUESTION".ToLocale();
        return form.Contains("{0}", StringComparison.Ordinal) ? form.Replace("{0}", text, StringComparison.Ordinal) : text + "?";
    }

    /// <summary>Closes the window, then runs the confirmed action.</summary>
    public void OnConfirmBtn()
    {
        Hide();
        ConfirmProcess?.Invoke();
    }

    /// <summary>Closes the window.</summary>
    public void OnCanceBtn() => Hide();
}
