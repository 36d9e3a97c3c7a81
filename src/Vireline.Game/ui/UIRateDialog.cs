using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.UI;

/// <summary>The five-star dialog: five stars lead to the store page, fewer to a feedback mail.</summary>
public sealed class UIRateDialog : UIPopupWindow
{
    private static readonly (string title, string desc)[] Verdicts =
    {
        ("RATE_DISLIKE", "RATE_DISLIKE_DESC"),
        ("RATE_BAD", "RATE_DISLIKE_DESC"),
        ("RATE_OK", "RATE_DISLIKE_DESC"),
        ("RATE_LIKE", "RATE_DISLIKE_DESC"),
        ("RATE_LOVE", "RATE_LOVE_DESC"),
    };

    /// <summary>Close and submit.</summary>
    public Button? closeBtn, submitBtn;
    /// <summary>The stars, left to right.</summary>
    public UISelectable[] starBtns = Array.Empty<UISelectable>();
    /// <summary>Buttons of the stars, left to right.</summary>
    public Button[] starButtons = Array.Empty<Button>();
    /// <summary>Verdict line, explanation, and the question shown before a star is chosen.</summary>
    public Text? titleText, descText, firstText;
    /// <summary>Stars chosen; 0 for none.</summary>
    [NonSerialized] public int rate = 5;

    /// <summary>Enter sends the stars chosen.</summary>
    protected override Button? DefaultButton => submitBtn;

    protected override void Start()
    {
        closeBtn?.onClick.AddListener(Hide);
        submitBtn?.onClick.AddListener(OnSubmit);
        for (int i = 0; i < starButtons.Length; i++)
        {
            int stars = i + 1;
            starButtons[i]?.onClick.AddListener(() => OnStar(stars));
        }
    }

    /// <summary>Resets the dialog and records that it was shown.</summary>
    public void SetData()
    {
        rate = 0;
        SetText(titleText, "");
        SetText(descText, "");
        SetText(firstText, "RATE_TITLE".ToLocale());
        ShowStars(0);
        if (submitBtn is not null) submitBtn.interactable = false;
        if (!Preferences.HasKey(RuntimeDef.RateKey)) Preferences.SetInt(RuntimeDef.RateKey, 0);
    }

    /// <summary>One star.</summary>
    public void OnStar1Btn() => OnStar(1);
    /// <summary>Two stars.</summary>
    public void OnStar2Btn() => OnStar(2);
    /// <summary>Three stars.</summary>
    public void OnStar3Btn() => OnStar(3);
    /// <summary>Four stars.</summary>
    public void OnStar4Btn() => OnStar(4);
    /// <summary>Five stars.</summary>
    public void OnStar5Btn() => OnStar(5);

    private void OnStar(int n)
    {
        rate = n;
        ShowStars(n);
        SetText(firstText, "");
        SetText(titleText, Verdicts[n - 1].title.ToLocale());
        SetText(descText, Verdicts[n - 1].desc.ToLocale());
        if (submitBtn is not null) submitBtn.interactable = true;
    }

    private void ShowStars(int n)
    {
        for (int i = 0; i < starBtns.Length; i++)
        {
            if (starBtns[i] is null) continue;
            if (i < n) starBtns[i].OnSelect();
            else starBtns[i].OnUnSelect();
        }
    }

    /// <summary>Sends the rating: the store page for five stars, a feedback mail otherwise.</summary>
    public void OnSubmit()
    {
        if (rate <= 0) return;
        Hide();
        if (PlayerModule.Instance is { } p) p.triggerPause = false;
        if (rate >= 5)
        {
            LinksUtility.OpenStorePage();
            Preferences.SetInt(RuntimeDef.RateKey, 5);
        }
        else LinksUtility.OpenFeedbackMail();
    }

    private static void SetText(Text? t, string s)
    {
        if (t is not null) t.text = s;
    }
}
