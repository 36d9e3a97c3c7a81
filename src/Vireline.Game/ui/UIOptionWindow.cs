using System.Collections;
using System.Numerics;
using Vireline.Engine;
using Vireline.Extras;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.UI;

/// <summary>
/// The settings window: sound, vibration (only while a controller that can rumble is connected), the
/// rings on a colour's last zones, the fill animation, the highlight style as four named choices with a
/// preview each, the language (the desktop's or one chosen here), the store page, cache, links and
/// version. Every choice is stored at once.
/// </summary>
public sealed class UIOptionWindow : UIPopupWindow
{
    /// <summary>Buttons of the window.</summary>
    public Button? closeBtn, soundBtn, vibrationBtn, ringsBtn, fillBtn, rateBtn, clearBtn, termBtn, policyBtn, languagePrev, languageNext;
    /// <summary>The switches' on and off looks.</summary>
    public ScreenObject? soundOn, soundOff, vibrationOn, vibrationOff, ringsOn, ringsOff, fillOn, fillOff;
    /// <summary>The vibration row, shown only while a controller can rumble.</summary>
    public ScreenObject? vibrationRow;
    /// <summary>The card and its shadow, sized to the rows shown.</summary>
    public RectTransform? card, shadow;
    /// <summary>The highlight row.</summary>
    public UIHighlightSelector? highlightSelector;
    /// <summary>The language shown between the arrows.</summary>
    public Text? languageText;
    /// <summary>The version line.</summary>
    public Text? verText;
    /// <summary>Shown while the cache is cleared.</summary>
    public ScreenObject? progressMask;

    /// <summary>The language choices in order: the desktop's (empty), then every table.</summary>
    public static IReadOnlyList<string> LanguageChoices =>
        [.. new[] { "" }.Concat(LocaleModule.Exists ? LocaleModule.Instance!.localeList : [])];

    /// <summary>Each language's name in that language.</summary>
    public static string LanguageName(string locale) => locale switch
    {
        LocaleType.English => "English",
        LocaleType.Japanese => "日本語",
        LocaleType.SChinese => "简体中文",
        LocaleType.TChinese => "繁體中文",
        LocaleType.Spainish => "Español",
        LocaleType.German => "Deutsch",
        LocaleType.French => "Français",
        LocaleType.Italian => "Italiano",
        LocaleType.Arabic => "العربية",
        LocaleType.Portuguese => "Português",
        _ => locale,
    };

    /// <summary>Enter closes the window, as its close button does (every choice is kept as it is made).</summary>
    protected override Button? DefaultButton => closeBtn;

    protected override void Start()
    {
        closeBtn?.onClick.AddListener(Hide);
        soundBtn?.onClick.AddListener(OnSoundBtn);
        vibrationBtn?.onClick.AddListener(OnVibrationBtn);
        ringsBtn?.onClick.AddListener(OnRingsBtn);
        fillBtn?.onClick.AddListener(OnFillBtn);
        languagePrev?.onClick.AddListener(() => StepLanguage(-1));
        languageNext?.onClick.AddListener(() => StepLanguage(1));
        rateBtn?.onClick.AddListener(OnRateBtn);
        clearBtn?.onClick.AddListener(OnClearBtn);
        termBtn?.onClick.AddListener(() => LinksUtility.OpenTerms());
        policyBtn?.onClick.AddListener(() => LinksUtility.OpenPolicy());
    }

    /// <summary>Shows the current settings and the version, and lays out the rows that apply here.</summary>
    public void SetData()
    {
        highlightSelector?.SetData();
        ShowMarks();
        ShowLanguage();
        if (verText is not null) verText.text = "v" + Application.version;
        vibrationRow?.SetActive(VibrationUtility.HasController);
        // The store button only where the settings name a web page: a store address does nothing on a desktop.
        rateBtn?.screenObject.SetActive(LinksUtility.StorePageUrl is not null);
        Layout();
    }

    private static readonly string[] Rows = ["Sound", "Vibration", "Rings", "Fill", "Highlight", "Language"];

    // Stacks the shown rows from the top and fits the card around them.
    private void Layout()
    {
        if (card is null) return;
        float y = -160;
        foreach (var name in Rows)
        {
            if (card.screenObject.Find(name)?.transform is not RectTransform row || !row.screenObject.activeSelf) continue;
            row.anchoredPosition = new Vector2(0, y);
            y -= row.sizeDelta.Y + 14;
        }
        y -= 16;
        bool rate = rateBtn is not null && rateBtn.screenObject.activeSelf;
        foreach (var b in new[] { rateBtn, clearBtn })
            if (b?.transform is RectTransform rt)
                rt.anchoredPosition = new Vector2(!rate ? 0 : b == rateBtn ? -200 : 200, y);
        float height = -y + 130 + 230;
        card.sizeDelta = new Vector2(card.sizeDelta.X, height);
        if (shadow is not null) shadow.sizeDelta = new Vector2(shadow.sizeDelta.X, height + 64);
    }

    private void ShowMarks()
    {
        var gm = GameModule.Instance;
        bool sound = gm?.enableSound ?? true, vibrate = gm?.enbaleVibrate ?? true;
        bool fill = gm?.fillAnim ?? Preferences.GetInt(RuntimeDef.FillKey, 1) > 0;
        Switch(soundOn, soundOff, sound);
        Switch(vibrationOn, vibrationOff, vibrate);
        Switch(ringsOn, ringsOff, LastZonesCtrl.SettingOn);
        Switch(fillOn, fillOff, fill);
    }

    private static void Switch(ScreenObject? on, ScreenObject? off, bool value)
    {
        on?.SetActive(value);
        off?.SetActive(!value);
    }

    /// <summary>Switches sound on or off.</summary>
    public void OnSoundBtn()
    {
        if (GameModule.Instance is not { } gm) return;
        gm.enableSound = !gm.enableSound;
        Preferences.SetInt(RuntimeDef.SoundKey, gm.enableSound ? 1 : 0);
        if (AudioModule.Exists) AudioModule.Instance!.SetMute();
        ShowMarks();
    }

    /// <summary>Switches vibration on or off.</summary>
    public void OnVibrationBtn()
    {
        if (GameModule.Instance is not { } gm) return;
        gm.enbaleVibrate = !gm.enbaleVibrate;
        Preferences.SetInt(RuntimeDef.VibrateKey, gm.enbaleVibrate ? 1 : 0);
        ShowMarks();
    }

    /// <summary>Switches the rings on a colour's last zones (and their counts on the palette) on or off.</summary>
    public void OnRingsBtn()
    {
        Preferences.SetInt(LastZonesCtrl.PreferenceKey, LastZonesCtrl.SettingOn ? 0 : 1);
        ShowMarks();
    }

    /// <summary>Switches the fill animation on or off.</summary>
    public void OnFillBtn()
    {
        bool on = !(GameModule.Instance?.fillAnim ?? Preferences.GetInt(RuntimeDef.FillKey, 1) > 0);
        Preferences.SetInt(RuntimeDef.FillKey, on ? 1 : 0);
        if (GameModule.Instance is { } gm) gm.fillAnim = on;
        ShowMarks();
    }

    /// <summary>The language choice shown: the one chosen in the game, or empty for the desktop's.</summary>
    public static string CurrentLanguageChoice => LocaleModule.Exists ? LocaleModule.Instance!.ChosenLocale ?? "" : "";

    /// <summary>Moves the language choice by <paramref name="step"/> (wrapping) and shows the game in it at once.</summary>
    public void StepLanguage(int step)
    {
        var choices = LanguageChoices;
        if (choices.Count < 2 || !LocaleModule.Exists) return;
        int at = Math.Max(0, choices.ToList().IndexOf(CurrentLanguageChoice));
        ChooseLanguage(choices[((at + step) % choices.Count + choices.Count) % choices.Count]);
    }

    /// <summary>Uses <paramref name="locale"/> (empty: the desktop's) and writes every label on screen again.</summary>
    public void ChooseLanguage(string locale)
    {
        LocaleModule.Instance?.ChooseLocale(locale);
        foreach (var label in ScreenObject.FindObjectsOfType<UILocale>(includeInactive: true))
            if (!label.isDestroyed) label.UpdateText();
        // The open panel behind builds its texts again in the new language.
        foreach (var flow in ScreenObject.FindObjectsOfType<GalleryFlowCtrl>())
            if (!flow.isDestroyed) flow.PopPanel();
        ShowLanguage();
        Layout();
    }

    private void ShowLanguage()
    {
        if (languageText is null) return;
        var choice = CurrentLanguageChoice;
        languageText.text = choice.Length > 0
            ? LanguageName(choice)
            : "LANGUAGE_SYSTEM".ToLocale() + " · " + LanguageName(LocaleModule.Exists ? LocaleModule.Instance!.curLocale ?? LocaleType.English : LocaleType.English);
    }

    /// <summary>Opens the store page.</summary>
    public void OnRateBtn() => LinksUtility.OpenStorePage();

    /// <summary>Asks before clearing the downloaded content.</summary>
    public void OnClearBtn() => PrefabModule.Instance?.PopConfirmWarning(transform, "CLEAR_CACHE", "CACHE_WARNING", DoClear);

    /// <summary>Clears the downloaded content behind a short progress mask.</summary>
    public void DoClear() => StartRoutine(ClearRoutine());

    private IEnumerator ClearRoutine()
    {
        progressMask?.SetActive(true);
        yield return new WaitForSeconds(0.5f);
        PlayerModule.Instance?.ClearCache();
        progressMask?.SetActive(false);
    }
}
