namespace Vireline.Module;

/// <summary>
/// Every message of the bus with the kinds of its values: post and handle through these, so that a value of
/// the wrong kind is a compile error. Each posts the same record a raw <see cref="MessageModule.PostMessage(string, object?, EventArgs?)"/>
/// of its name carries.
/// </summary>
public static class Messages
{
    /// <summary>A picture cell or a notice enters a picture: level name, and true except from the welcome notice.</summary>
    public static readonly Message<string, bool> EnterLevel = new(MessageNames.EnterLevel);
    /// <summary>The palette's chosen colour changed: colour id.</summary>
    public static readonly Message<int> SketchSelect = new(MessageNames.SketchSelect);
    /// <summary>A floating message: text (already localised) and display time in seconds.</summary>
    public static readonly Message<string, float> FloatMessage = new(MessageNames.FloatMessage);
    /// <summary>Turns touch on the picture on (true) or off (false).</summary>
    public static readonly Message<bool> EnableTouch = new(MessageNames.EnableTouch);
    /// <summary>A picture's record was deleted or restarted.</summary>
    public static readonly Message RemoveRecord = new(MessageNames.RemoveRecord);
    /// <summary>The library panel closes itself.</summary>
    public static readonly Message CloseLibraryPanel = new(MessageNames.CloseLibraryPanel);
    /// <summary>The daily panel closes itself.</summary>
    public static readonly Message CloseDailyPanel = new(MessageNames.CloseDailyPanel);
    /// <summary>The works panel closes itself.</summary>
    public static readonly Message CloseWorksPanel = new(MessageNames.CloseWorksPanel);
    /// <summary>The open panel scrolls back to its start.</summary>
    public static readonly Message ResetScroll = new(MessageNames.ResetScroll);
    /// <summary>A warning dialog without relaunch: text (already localised).</summary>
    public static readonly Message<string> WarningDialog = new(MessageNames.WarningDialog);
    /// <summary>The highlight setting changed: highlight mode.</summary>
    public static readonly Message<int> HighlightTheme = new(MessageNames.HighlightTheme);
    /// <summary>A favourite was added or removed; travels with no record at all.</summary>
    public static readonly Message RefreshCollection = new(MessageNames.RefreshCollection, MessageRecord.None);
    /// <summary>A category's level list was loaded or updated: category name.</summary>
    public static readonly Message<string> ReloadLevel = new(MessageNames.ReloadLevel);

    /// <summary>Every declaration, in the order of <see cref="MessageNames.All"/>.</summary>
    public static readonly IReadOnlyList<TypedMessage> All = new TypedMessage[]
    {
        EnterLevel, SketchSelect, FloatMessage, EnableTouch, RemoveRecord, CloseLibraryPanel, CloseDailyPanel,
        CloseWorksPanel, ResetScroll, WarningDialog, HighlightTheme, RefreshCollection, ReloadLevel,
    };
}
