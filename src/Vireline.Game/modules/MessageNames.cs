/*
 * Holds the string keys that join posters to handlers on the bus; each constant backs one typed
 * declaration in Messages, which fixes the kinds of its values. A new name has to be added by hand
 * to the list here and to Messages, whose own list keeps the same order.
 */
namespace Vireline.Module;

/// <summary>The complete set of message names of the bus.</summary>
public static class MessageNames
{
    public const string EnterLevel = "EnterLevel";
    public const string SketchSelect = "SketchSelect";
    public const string FloatMessage = "FloatMessage";
    public const string EnableTouch = "EnableTouch";
    public const string RemoveRecord = "RemoveRecord";
    public const string CloseLibraryPanel = "CloseLibraryPanel";
    public const string CloseDailyPanel = "CloseDailyPanel";
    public const string CloseWorksPanel = "CloseWorksPanel";
    public const string ResetScroll = "ResetScroll";
    public const string WarningDialog = "WarningDialog";
    public const string HighlightTheme = "HighlightTheme";
    /// <summary>
    /// The typed post passes null instead of the empty record, so a raw handler must accept null
    /// arguments.
    /// </summary>
    public const string RefreshCollection = "RefreshCollection";
    /// <summary>
    /// PlayerModule posts this after building a downloaded list, not one read from disk, so a
    /// caller that got an empty list can ask again.
    /// </summary>
    public const string ReloadLevel = "ReloadLevel";

    /// <summary>Every name, in table order.</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        EnterLevel, SketchSelect, FloatMessage, EnableTouch, RemoveRecord, CloseLibraryPanel, CloseDailyPanel,
        CloseWorksPanel, ResetScroll, WarningDialog, HighlightTheme, RefreshCollection, ReloadLevel,
    };
}
