using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Extras;

/// <summary>
/// The library's "MyPictures" category: always present and first, opening with the "+" card that starts
/// an import, and listing the player's own pictures from the data folder whatever the content origin.
/// </summary>
public static class MyPicturesLibrary
{
    /// <summary>The category of the player's own pictures.</summary>
    public const string Category = "MyPictures";
    /// <summary>Name of the list entry that stands for the "+" card; never a picture name (not a plain name).</summary>
    public const string AddCardName = "+";
    /// <summary>Locale key of the "+" card's hint.</summary>
    public const string HintKey = "IMPORT_ADD_HINT";

    /// <summary>Whether a list entry is the "+" card.</summary>
    public static bool IsAddCard(LevelData? d) => d is not null && d.n == AddCardName;

    /// <summary>
    /// Puts the category among the library's categories: first once it holds a picture, last (where the
    /// "+" card stays reachable without pushing the catalogue aside) while it holds none. Its list comes from
    /// the data folder when the catalogue has none.
    /// </summary>
    public static void EnsureCategory()
    {
        if (PlayerModule.Instance is not { } player) return;
        if (!player.unlockLevelDict.ContainsKey(Category)) Refresh(post: false);
        else foreach (var d in player.unlockLevelDict[Category]) SeedCache(d.n);
        var config = player.categoryConfig ??= new CategoryConfig();
        config.data ??= new List<CategoryConfigEntity>();
        bool holdsPictures = player.unlockLevelDict.TryGetValue(Category, out var mine) && mine.Count > 0;
        int at = config.data.FindIndex(c => c?.n == Category);
        int want = holdsPictures ? 0 : config.data.Count - (at >= 0 ? 1 : 0);
        if (at != want)
        {
            if (at >= 0) config.data.RemoveAt(at);
            config.data.Insert(want, new CategoryConfigEntity { n = Category });
        }
        if (GameModule.Instance is { } game && game.curCategoryOffsetY.Length != config.data.Count)
            game.curCategoryOffsetY = new float[config.data.Count];
    }

    /// <summary>The category's list with the "+" card in front; other categories' lists unchanged.</summary>
    public static List<LevelData> WithAddCard(string category, List<LevelData> list)
    {
        if (category != Category) return list;
        var shown = new List<LevelData>(list.Count + 1) { new LevelData { n = AddCardName } };
        foreach (var d in list) if (!IsAddCard(d)) shown.Add(d);
        return shown;
    }

    /// <summary>
    /// Takes the player's own pictures again from the data folder (the importer's record), stores the list
    /// where the catalogue keeps category lists, and with <paramref name="post"/> tells the open pages.
    /// </summary>
    public static void Refresh(bool post = true)
    {
        if (PlayerModule.Instance is not { } player) return;
        var mine = GameServices.Current.PictureImportPacker?.OwnPictures();
        if (mine is not null)
        {
            mine.cid = Category;
            mine.data ??= new List<LevelData>();
            mine.data.RemoveAll(d => d is null || !ContentNames.IsSafe(d.n));
            ArchiveUtility.SaveJsonFile(mine, PlayerModule.ConfigDir, Category + ".dat");
            player.BuildUnlockLevels(mine);
            foreach (var d in mine.data) SeedCache(d.n);
            // The list is the player's own: no remote comparison today may replace it.
            player.MarkLevelUpdate(Category);
        }
        else if (!player.unlockLevelDict.ContainsKey(Category)) player.unlockLevelDict[Category] = new List<LevelData>();
        if (!post) return;
        int before = player.categoryConfig?.data?.FindIndex(c => c?.n == Category) ?? -1;
        if (before < 0) return;
        EnsureCategory();
        int after = player.categoryConfig!.data.FindIndex(c => c?.n == Category);
        if (after == before)
        {
            Messages.ReloadLevel.Post(null, Category);
            return;
        }
        // The tab moved (its first picture puts it first): the library rebuilds its tabs and pages there.
        if (GameModule.Instance is { } game) game.curCategoryIndex = after;
        foreach (var panel in ScreenObject.FindObjectsOfType<Vireline.Gallery.LibraryPanelCtrl>(includeInactive: true))
            if (!panel.isDestroyed && !panel.screenObject.isDestroyPending) panel.SetData();
    }

    /// <summary>
    /// Copies an own picture's package and thumbnail from the data folder to where pictures are cached, so
    /// they load from the player's files and never from the content origin (which does not have them).
    /// </summary>
    public static void SeedCache(string level)
    {
        if (GameServices.Current.PictureImportPacker is not { } packer || !ContentNames.IsSafe(level)) return;
        Copy(packer.OwnPictureFile(level, thumbnail: false), LevelPackage.ZipFile(level));
        Copy(packer.OwnPictureFile(level, thumbnail: true), Path.Join(PlayerModule.CacheDir + level, level + ".png"));
    }

    private static void Copy(string? from, string to)
    {
        if (from is null || File.Exists(to)) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[MyPictures] " + e.Message);
        }
    }

    /// <summary>The "+" card's press: the import window in its choosing state over the UI canvas.</summary>
    public static void OpenImport()
    {
        var canvas = GameModule.Instance?.uiCanvasTrans?.screenObject;
        if (canvas is null) { Log.Warning("[Import] no screen can show the import window"); return; }
        if (ImportWindowCtrl.Current?.job is not null) return;
        ImportWindowCtrl.Open(canvas, "");
    }
}
