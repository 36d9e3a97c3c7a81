using Vireline.Engine;
using Vireline.Gallery;
using Vireline.GamePlay;
using Vireline.Module;
using Vireline.UI;
using Vireline.Utility;

namespace Vireline;

/// <summary>
/// The gallery scene's flow: which panel is open, entering a picture, the greeting after the launch
/// (first-visit notice, rate dialog, daily reminders), the return from painting, floating messages and
/// warnings, the daily tab's red dot, and the relaunch after a long absence.
/// </summary>
public sealed class GalleryFlowCtrl : Behaviour
{
    /// <summary>The gallery camera.</summary>
    public Camera? mainCamera;
    /// <summary>Parent of the panels.</summary>
    public Canvas? galleryCanvas;
    /// <summary>Parent of popups.</summary>
    public Canvas? popCanvas;
    /// <summary>Tab controls of the three panels.</summary>
    public UISelectable? librarySelector, dailySelector, worksSelector;
    /// <summary>Buttons of the three tabs.</summary>
    public Button? libraryTab, dailyTab, worksTab;
    /// <summary>Marker on the daily tab while today's daily picture has not been looked at.</summary>
    public ScreenObject? redDot;
    /// <summary>The open panel.</summary>
    [NonSerialized] public GalleryType galleryType;
    /// <summary>When the application last went to the background (UTC).</summary>
    [NonSerialized] public DateTime pauseTime;

    [NonSerialized] private MessageHandler<string, bool>? onEnter;
    [NonSerialized] private MessageHandler<string, float>? onFloat;
    [NonSerialized] private MessageHandler<string>? onWarning;
    [NonSerialized] private int lastWidth, lastHeight;

    private Transform? PopTrans => popCanvas?.transform;

    protected override void Start()
    {
        onEnter = (_, level, flag) => EnterGamePlay(level, flag);
        onFloat = (_, text, seconds) => PrefabModule.Instance?.PopFloatWarning(PopTrans, seconds, text);
        onWarning = (_, text) => PrefabModule.Instance?.PopWarningDialog(PopTrans, text, false);
        Messages.EnterLevel.Subscribe(onEnter);
        Messages.FloatMessage.Subscribe(onFloat);
        Messages.WarningDialog.Subscribe(onWarning);
        libraryTab?.onClick.AddListener(SwitchLibraryPanel);
        dailyTab?.onClick.AddListener(SwitchDailyPanel);
        worksTab?.onClick.AddListener(SwitchWorksPanel);

        Input.multiTouchEnabled = false;
        var gm = GameModule.Instance;
        if (gm is not null)
        {
            gm.uiCanvasTrans = PopTrans;
            if (gm.curSceneIndex == 0)
            {
                galleryType = GalleryType.Library;
                DoLogin();
            }
            else if (gm.curSceneIndex == 2)
            {
                galleryType = gm.curGalleryType;
                DoQuitPaint();
            }
            gm.curSceneIndex = 1;
            // The gallery canvas follows the same fit as the popups: width on phones, height on large screens.
            if (galleryCanvas is not null) galleryCanvas.matchWidthOrHeight = gm.isThree ? 1f : 0f;
        }
        UpdateDailyNotify(PlayerModule.Instance?.CheckDaily() ?? false);
        // The tab bar reads from the right in right-to-left languages (the panels mirror as they open).
        if (GalleryDirection.Mirrored) LayoutMirror.Apply(galleryCanvas?.transform);
        PopPanel();
        lastWidth = Screen.width;
        lastHeight = Screen.height;
    }

    protected override void Update()
    {
        // A resized window lays the open panel out again for its new shape.
        if (Screen.width != lastWidth || Screen.height != lastHeight)
        {
            lastWidth = Screen.width;
            lastHeight = Screen.height;
            PopPanel();
        }
        // The panel shortcuts sleep while a popup is open: typing "1024" into one never switches the panel behind.
        if (PopupStack.Blocking) return;
        if (Input.GetKeyDown(KeyCode.Alpha1)) SwitchLibraryPanel();
        else if (Input.GetKeyDown(KeyCode.Alpha2)) SwitchDailyPanel();
        else if (Input.GetKeyDown(KeyCode.Alpha3)) SwitchWorksPanel();
    }

    protected override void OnDestroy()
    {
        if (MessageModule.Exists)
        {
            if (onEnter is not null) Messages.EnterLevel.Unsubscribe(onEnter);
            if (onFloat is not null) Messages.FloatMessage.Unsubscribe(onFloat);
            if (onWarning is not null) Messages.WarningDialog.Unsubscribe(onWarning);
        }
        Tweens.KillAll(false);
    }

    /// <summary>The first gallery visit after the launch: greeting, rate dialog, reminders, login event.</summary>
    public void DoLogin()
    {
        Application.targetFrameRate = 60;
        var gm = GameModule.Instance;
        if (gm is not null)
        {
            gm.loadError = 0;
            if (popCanvas is not null) popCanvas.matchWidthOrHeight = gm.isThree ? 1f : 0f;
        }
        var player = PlayerModule.Instance;
        if (player is not null)
        {
            player.ResetSessionTimer();
            int openCount = player.OpenCount;
            if (openCount == 2 && !Preferences.HasKey(RuntimeDef.RateKey)) ShowRateWindow();
            else if (openCount == 1) GalleryPopups.PopFirstLevelNotify(PopTrans);
            player.OpenCount = openCount + 1;
        }
        if (DesktopNotifications.IsInitialized) ScheduleRepeatLocalNotification();
        AnalyticsUtility.ReportLogin();
        pauseTime = GameServices.Current.UtcNow();
    }

    /// <summary>Back from painting: report a failed load, or count the quit and maybe ask for a rating.</summary>
    public void DoQuitPaint()
    {
        var gm = GameModule.Instance;
        if (gm is not null && gm.loadError == -1)
        {
            PrefabModule.Instance?.PopFloatWarning(PopTrans, 2.0f, "POPUP_LOAD_FAILED".ToLocale());
            gm.loadError = 0;
            return;
        }
        var player = PlayerModule.Instance;
        if (player is null) return;
        player.AddQuitLevelCount();
        if (player.CanShowRateDialog()) ShowRateWindow();
    }

    /// <summary>Opens the rate dialog unless the player has seen it.</summary>
    public void ShowRateWindow()
    {
        if (Preferences.HasKey(RuntimeDef.RateKey)) return;
        GalleryPopups.PopRateDialog(PopTrans);
    }

    /// <summary>Shows or hides the red dot; hiding records today's visit of the daily panel.</summary>
    public void UpdateDailyNotify(bool notify)
    {
        redDot?.SetActive(notify);
        if (!notify) PlayerModule.Instance?.UpdateLastDailyTime();
    }

    /// <summary>Opens the panel of <see cref="galleryType"/> and closes the others.</summary>
    public void PopPanel()
    {
        if (GameModule.Instance is { } gm) gm.curGalleryType = galleryType;
        var parent = galleryCanvas?.transform;
        switch (galleryType)
        {
            case GalleryType.Library:
                Select(librarySelector, dailySelector, worksSelector);
                Messages.CloseDailyPanel.Post(null);
                Messages.CloseWorksPanel.Post(null);
                Messages.CloseLibraryPanel.Post(null);
                GalleryPopups.PopLibraryPanel(parent);
                break;
            case GalleryType.Daily:
                Select(dailySelector, librarySelector, worksSelector);
                Messages.CloseLibraryPanel.Post(null);
                Messages.CloseWorksPanel.Post(null);
                Messages.CloseDailyPanel.Post(null);
                UpdateDailyNotify(false);
                GalleryPopups.PopDailyPanel(parent);
                break;
            default:
                Select(worksSelector, dailySelector, librarySelector);
                Messages.CloseDailyPanel.Post(null);
                Messages.CloseLibraryPanel.Post(null);
                Messages.CloseWorksPanel.Post(null);
                GalleryPopups.PopWorksPanel(parent);
                break;
        }
    }

    private static void Select(UISelectable? on, UISelectable? off1, UISelectable? off2)
    {
        on?.OnSelect();
        off1?.OnUnSelect();
        off2?.OnUnSelect();
    }

    /// <summary>The library tab.</summary>
    public void SwitchLibraryPanel() => Switch(GalleryType.Library);
    /// <summary>The daily tab.</summary>
    public void SwitchDailyPanel() => Switch(GalleryType.Daily);
    /// <summary>The works tab.</summary>
    public void SwitchWorksPanel() => Switch(GalleryType.Works);

    private void Switch(GalleryType type)
    {
        if (galleryType == type)
        {
            Messages.ResetScroll.Post(null);
            return;
        }
        galleryType = type;
        PopPanel();
    }

    /// <summary>Starts painting <paramref name="level"/>.</summary>
    public void EnterGamePlay(string level, bool needIntl = true)
    {
        if (string.IsNullOrEmpty(level)) return;
        if (GameModule.Instance is { } gm) gm.curLevel = level;
        SceneManager.LoadScene(2);
    }

    /// <summary>Replaces the daily reminders with those of the configuration.</summary>
    public void ScheduleRepeatLocalNotification()
    {
        DesktopNotifications.CancelAll();
        var contents = PlayerModule.Instance?.GetNotifyContents();
        if (contents is null || contents.Count == 0) return;
        foreach (var c in contents)
        {
            var now = GameServices.Current.Now();
            var first = DesktopNotifications.FirstDelivery(now, c.h, c.m);
            DesktopNotifications.Schedule(c.t.ToLocale(), c.b.ToLocale(), first - now, TimeSpan.FromDays(1));
        }
    }

    protected override void OnApplicationPause(bool pause)
    {
        var player = PlayerModule.Instance;
        if (pause)
        {
            if (player is not null && player.triggerPause && player.triggerCount <= 0) pauseTime = GameServices.Current.UtcNow();
            return;
        }
        GameServices.Current.ReportActivation();
        if (player is null) return;
        if (!player.triggerPause)
        {
            player.triggerPause = true;
            return;
        }
        if (player.triggerCount > 0)
        {
            player.triggerCount--;
            return;
        }
        if ((GameServices.Current.UtcNow() - pauseTime).TotalSeconds > RuntimeDef.UpdateVersionInterval) SceneManager.LoadScene(0);
    }

    /// <summary>Runs the pause notification (for the desktop's minimise and restore, and tests).</summary>
    public void NotifyPause(bool pause) => OnApplicationPause(pause);
}
