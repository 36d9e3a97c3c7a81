using System.Collections;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.UI;

/// <summary>The settings window: sound, vibration, highlight and fill animation, cache, links and version.</summary>
public sealed class UIOptionWindow : UIPopupWindow
{
    /// <summary>Buttons of the window.</summary>
    public Button? closeBtn, soundBtn, vibrationBtn, rateBtn, clearBtn, termBtn, policyBtn;
    /// <summary>Sound and vibration state marks.</summary>
    public ScreenObject? soundOn, soundOff, vibrationOn, vibrationOff;
    /// <summary>The highlight row.</summary>
    public UIHighlightSelector? highlightSelector;
    /// <summary>The fill animation row.</summary>
    public UIFillAnimationSelector? animationSelector;
    /// <summary>The version line.</summary>
    public Text? verText;
    /// <summary>Shown while the cache is cleared.</summary>
    public ScreenObject? progressMask;

    /// <summary>Enter closes the window, as its close button does (every choice is kept as it is made).</summary>
    protected override Button? DefaultButton => closeBtn;

    protected override void Start()
    {
        closeBtn?.onClick.AddListener(Hide);
        soundBtn?.onClick.AddListener(OnSoundBtn);
        vibrationBtn?.onClick.AddListener(OnVibrationBtn);
        rateBtn?.onClick.AddListener(OnRateBtn);
        clearBtn?.onClick.AddListener(OnClearBtn);
        termBtn?.onClick.AddListener(() => LinksUtility.OpenTerms());
        policyBtn?.onClick.AddListener(() => LinksUtility.OpenPolicy());
    }

    /// <summary>Shows the current settings and the version.</summary>
    public void SetData()
    {
        highlightSelector?.SetData();
        animationSelector?.SetData();
        ShowMarks();
        if (verText is not null) verText.text = "v" + Application.version;
    }

    private void ShowMarks()
    {
        var gm = GameModule.Instance;
        bool sound = gm?.enableSound ?? true, vibrate = gm?.enbaleVibrate ?? true;
        soundOn?.SetActive(sound);
        soundOff?.SetActive(!sound);
        vibrationOn?.SetActive(vibrate);
        vibrationOff?.SetActive(!vibrate);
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
