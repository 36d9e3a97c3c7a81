namespace Vireline.Utility;

/// <summary>The names under which the game's analytics events and parameters are recorded.</summary>
public static class AnalyticsNames
{
    /// <summary>The player arrived in the gallery after the launch.</summary>
    public const string Login = "login";
    /// <summary>A picture has loaded on the painting screen.</summary>
    public const string LevelStart = "level_start";
    /// <summary>A picture was finished.</summary>
    public const string LevelUp = "level_up";
    /// <summary>The painting screen was left.</summary>
    public const string LevelEnd = "level_end";
    /// <summary>The first picture ever opened has loaded.</summary>
    public const string TutorialBegin = "tutorial_begin";
    /// <summary>The app became active (the social-network service's activation).</summary>
    public const string AppActivation = "app_activation";

    /// <summary>The level name (text).</summary>
    public const string LevelName = "level_name";
    /// <summary>The picture's stored percentage.</summary>
    public const string Level = "level";
    /// <summary>Seconds spent on the picture, carried in the flight-number parameter.</summary>
    public const string FlightNumber = "flight_number";
    /// <summary>Hints used on the picture, carried in the coupon parameter.</summary>
    public const string Coupon = "coupon";
    /// <summary>The service an activation was sent to.</summary>
    public const string Service = "service";
}
