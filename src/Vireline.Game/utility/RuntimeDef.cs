using System.Numerics;

namespace Vireline.Utility;

/// <summary>Fixed sizes, intervals, preference keys and the per-level content base.</summary>
public static class RuntimeDef
{
    /// <summary>Orthographic size of the whole-picture view.</summary>
    public const float CameraFar = 1700f;
    /// <summary>Orthographic size after a hint.</summary>
    public const float CameraNear = 100f;
    /// <summary>Numbers are shown below this orthographic size.</summary>
    public const float CameraSecondFar = 1600f;
    /// <summary>Thumbnail edge in pixels.</summary>
    public const int NormalPngSize = 512;
    /// <summary>Height of a two-cell row.</summary>
    public const float NormalLevelCellHeight = 480f;
    /// <summary>Height of a three-cell row.</summary>
    public const float BroadLevelCellHeight = 320f;
    /// <summary>Height of the daily list's first row.</summary>
    public const float DailyTopCellHeight = 600f;
    /// <summary>Height of a month header row.</summary>
    public const float TextCellHeight = 80f;
    /// <summary>Cells per row on small screens.</summary>
    public const int NormalLevelCellNumber = 2;
    /// <summary>Cells per row on large screens.</summary>
    public const int BroadLevelCellNumber = 3;
    /// <summary>Palette cell width.</summary>
    public const float SketchCellWidth = 120f;
    /// <summary>Reference canvas size.</summary>
    public static readonly Vector2 StandardResolution = new(1080f, 1920f);
    /// <summary>Seconds between automatic saves while painting.</summary>
    public const float AutoSaveInterval = 60f;
    /// <summary>Seconds in the background after which the gallery relaunches.</summary>
    public const float UpdateVersionInterval = 14400f;
    /// <summary>Height of a loading row.</summary>
    public const float LoadCellSize = 500f;

    /// <summary>Preference key: sound effects on when greater than 0 (default 1).</summary>
    public const string SoundKey = "sound";
    /// <summary>Preference key: vibration on when greater than 0 (default 1).</summary>
    public const string VibrateKey = "vibrate";
    /// <summary>Preference key: fill animation on when greater than 0 (default 1).</summary>
    public const string FillKey = "fill";
    /// <summary>Preference key: highlight mode 0 to 3 (default 2).</summary>
    public const string HighlightKey = "highlight";
    /// <summary>Preference key: greater than 0 until the first picture has been opened (default 1).</summary>
    public const string FirstEnterLevelKey = "firstenterlevel";
    /// <summary>Preference key: rate dialog state (absent never shown, 0 shown, 1 to 5 stars).</summary>
    public const string RateKey = "rate";
    /// <summary>Preference key: finished-picture count at the last rate prompt (default 0).</summary>
    public const string LastRateKey = "lastrate";

    /// <summary>Privacy-policy page (deployment setting).</summary>
    public static string PPUrl => DeploymentSettings.Current.PPUrl;
    /// <summary>Terms-of-service page (deployment setting).</summary>
    public static string TOSUrl => DeploymentSettings.Current.TOSUrl;
    /// <summary>Base of the per-level content URLs, ending in "/dat/" (deployment setting).</summary>
    public static string LevelUrl => DeploymentSettings.Current.LevelUrl;
    /// <summary>Feedback mail address (deployment setting).</summary>
    public static string FeedbackMail => DeploymentSettings.Current.FeedbackMail;
}
