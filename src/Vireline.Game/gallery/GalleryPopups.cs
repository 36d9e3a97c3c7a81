using System.Numerics;
using Vireline.Engine;
using Vireline.Module;
using Vireline.UI;

namespace Vireline.Gallery;

/// <summary>
/// Opens the gallery's panels and windows from their templates: panels go first under the gallery
/// canvas (below any open popup), windows last under their parent. Each is set up before it is shown.
/// </summary>
public static class GalleryPopups
{
    /// <summary>The library panel.</summary>
    public static LibraryPanelCtrl? PopLibraryPanel(Transform? parent)
    {
        var panel = Place<LibraryPanelCtrl>("LibraryPanel", parent, true);
        panel?.SetData();
        panel?.Show();
        return panel;
    }

    /// <summary>The daily panel.</summary>
    public static DailyPanelCtrl? PopDailyPanel(Transform? parent)
    {
        var panel = Place<DailyPanelCtrl>("DailyPanel", parent, true);
        panel?.dailyLevelCellControl?.SetData();
        panel?.Show();
        return panel;
    }

    /// <summary>The works panel.</summary>
    public static WorksPanelCtrl? PopWorksPanel(Transform? parent)
    {
        var panel = Place<WorksPanelCtrl>("WorksPanel", parent, true);
        panel?.SetData();
        panel?.Show();
        return panel;
    }

    /// <summary>The notice of a started or finished picture.</summary>
    public static UINotifyWithTexture? PopNotifyWithTexture(Transform? parent, string level, NotifyType type)
    {
        var notice = Place<UINotifyWithTexture>("NotifyWithTexture", parent, false);
        notice?.screenObject.AddComponent<Vireline.Extras.NoticePrintSheetCtrl>();
        notice?.SetData(level, type);
        notice?.Show();
        return notice;
    }

    /// <summary>The welcome notice of the first opening.</summary>
    public static FirstLevelNotify? PopFirstLevelNotify(Transform? parent)
    {
        var notice = Place<FirstLevelNotify>("FirstLevelNotify", parent, false);
        notice?.Show();
        return notice;
    }

    /// <summary>The options window.</summary>
    public static UIOptionWindow? PopOptionWindow(Transform? parent)
    {
        var window = Place<UIOptionWindow>("OptionWindow", parent, false);
        window?.SetData();
        window?.Show();
        return window;
    }

    /// <summary>The rate dialog.</summary>
    public static UIRateDialog? PopRateDialog(Transform? parent)
    {
        var dialog = Place<UIRateDialog>("RateDialog", parent, false);
        dialog?.SetData();
        dialog?.Show();
        return dialog;
    }

    private static T? Place<T>(string template, Transform? parent, bool first) where T : Component =>
        PrefabModule.Instance?.Place<T>(template, parent, first);
}
