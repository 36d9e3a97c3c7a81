using Vireline.Engine;
using Vireline.Gallery;
using Vireline.Utility;

namespace Vireline.Module;

/// <summary>
/// The running application's navigation state and the player's settings, kept across scenes; also the
/// large-screen rule and the configuration-error path of the launch.
/// </summary>
public sealed class GameModule : Singleton<GameModule>
{
    /// <summary>Launches that may fail in a row before the player is told.</summary>
    public const int MaxSilentRelaunches = 5;
    /// <summary>Screens with a diagonal above this many inches use rows of three cells.</summary>
    public const float BroadScreenInches = 6.9f;

    /// <summary>The class name.</summary>
    public string identify = "GameModule";
    /// <summary>Large-screen layout: rows of three cells, canvases match height.</summary>
    public bool isThree;
    /// <summary>Scene last entered (0 launch, 1 gallery, 2 painting).</summary>
    public int curSceneIndex;
    /// <summary>Gallery panel last open.</summary>
    public GalleryType curGalleryType;
    /// <summary>Selected library category.</summary>
    public int curCategoryIndex;
    /// <summary>Normalised vertical scroll position per category.</summary>
    public float[] curCategoryOffsetY = Array.Empty<float>();
    /// <summary>Normalised scroll position of the daily list.</summary>
    public float curDailyOffset;
    /// <summary>Works tab last open.</summary>
    public WorksType curWorkType;
    /// <summary>Normalised scroll position per works tab.</summary>
    public float[] curWorkOffset = new float[3];
    /// <summary>Level name of the picture being entered or painted.</summary>
    public string curLevel = "";
    /// <summary>0, or −1 when a loading step of the painting screen failed.</summary>
    public int loadError;
    /// <summary>The canvas popups open on in the current scene.</summary>
    public Transform? uiCanvasTrans;
    /// <summary>A configuration download failed in this launch.</summary>
    public bool configError;
    /// <summary>Configuration failures since the last complete load; kept across relaunches.</summary>
    public int failCount;
    /// <summary>Sound effects on.</summary>
    public bool enableSound;
    /// <summary>Vibration on.</summary>
    public bool enbaleVibrate;
    /// <summary>Fill animation on.</summary>
    public bool fillAnim;
    /// <summary>Highlight mode 0 to 3.</summary>
    public int highlight;
    /// <summary>No picture has been opened yet.</summary>
    public bool firstEnterLevel;

    /// <summary>Resets the navigation state and reads the settings; run by every launch.</summary>
    public void Init()
    {
        curSceneIndex = 0;
        curGalleryType = GalleryType.Library;
        curCategoryIndex = 0;
        curLevel = "";
        curDailyOffset = 0;
        curWorkType = WorksType.InProgress;
        configError = false;
        isThree = IsBroadScreen(Screen.width, Screen.height, Screen.dpi);
        enableSound = Preferences.GetInt(RuntimeDef.SoundKey, 1) > 0;
        enbaleVibrate = Preferences.GetInt(RuntimeDef.VibrateKey, 1) > 0;
        fillAnim = Preferences.GetInt(RuntimeDef.FillKey, 1) > 0;
        highlight = Preferences.GetInt(RuntimeDef.HighlightKey, 2);
        firstEnterLevel = Preferences.GetInt(RuntimeDef.FirstEnterLevelKey, 1) > 0;
    }

    /// <summary>Resets the failure counter and the scroll positions once the launch's loading is complete.</summary>
    public void InitGalleryData()
    {
        failCount = 0;
        curCategoryOffsetY = new float[PlayerModule.Instance?.CategoryCount ?? 0];
        curWorkOffset = new float[3];
    }

    /// <summary>Reports a failed configuration download: silent relaunches, then the load-error dialog.</summary>
    public void PopConfigError()
    {
        if (configError) return;
        configError = true;
        if (failCount < MaxSilentRelaunches)
        {
            failCount++;
            Relaunch();
            return;
        }
        failCount = 0;
        ShowWarning(uiCanvasTrans, "LOAD_ERROR".ToLocale(), true);
    }

    /// <summary>Loads the launch scene again.</summary>
    public void Relaunch() => SceneManager.LoadScene(0);

    /// <summary>Clears the first-opening flag for good once a picture has loaded.</summary>
    public void OnEnterLevel()
    {
        if (!firstEnterLevel) return;
        firstEnterLevel = false;
        Preferences.SetInt(RuntimeDef.FirstEnterLevelKey, 0);
    }

    /// <summary>The screen diagonal in inches.</summary>
    public float GetScreenSize() => ScreenDiagonalInches(Screen.width, Screen.height, Screen.dpi);

    /// <summary>The diagonal in inches of a screen of the given pixels and density (infinite at 0 dpi).</summary>
    public static float ScreenDiagonalInches(int width, int height, float dpi)
    {
        int squares = unchecked(width * width + height * height);
        return MathF.Sqrt(squares) / dpi;
    }

    /// <summary>Whether a screen gets the three-cell layout.</summary>
    public static bool IsBroadScreen(int width, int height, float dpi) => ScreenDiagonalInches(width, height, dpi) > BroadScreenInches;

    private static void ShowWarning(Transform? parent, string text, bool relaunch)
    {
        var presenter = GameServices.Current.WarningDialogPresenter;
        if (presenter is null)
        {
            Log.Error("[GameModule] " + text);
            return;
        }
        presenter(parent, text, relaunch);
    }
}
