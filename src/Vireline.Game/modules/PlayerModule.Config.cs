using System.Collections;
using Vireline.Engine;
using Vireline.Utility;

namespace Vireline.Module;

public sealed partial class PlayerModule
{
    /// <summary>The game configuration in use, or null.</summary>
    public GameConfig? gameConfig;
    /// <summary>The category configuration in use, or null.</summary>
    public CategoryConfig? categoryConfig;
    /// <summary>The daily configuration in use, or null.</summary>
    public DailyConfig? dailyConfig;
    /// <summary>When each category's list was last compared with the server or downloaded (UTC).</summary>
    public Dictionary<string, DateTime> levelUTDict = new();
    /// <summary>Categories whose list download has started and not finished.</summary>
    public Dictionary<string, bool> cateLoadDict = new();

    /// <summary>The configuration folder.</summary>
    public static string ConfigDir => PersistentPath + "/data/config";
    /// <summary>Stored game configuration.</summary>
    public static string GameConfigFile => "gc.dat";
    /// <summary>Check value of the stored game configuration.</summary>
    public static string GameConfigCheckFile => "gc.ck";
    /// <summary>Stored category configuration.</summary>
    public static string CategoryConfigFile => "cc.dat";
    /// <summary>Check value of the stored category configuration.</summary>
    public static string CategoryConfigCheckFile => "cc.ck";
    /// <summary>Stored daily configuration.</summary>
    public static string DailyConfigFile => "dc.dat";
    /// <summary>Check value of the stored daily configuration.</summary>
    public static string DailyConfigCheckFile => "dc.ck";

    /// <summary>Game configuration address: the check file when <paramref name="ver"/>, else the document.</summary>
    public static string GameUrl(bool ver) => ConfigUtility.ConfigUrl + "/gc/" + (ver ? "gc.ck" : "gc.dat");
    /// <summary>Category configuration address.</summary>
    public static string CategoryUrl(bool ver) => ConfigUtility.ConfigUrl + "/cc/" + (ver ? "cc.ck" : "cc.dat");
    /// <summary>Daily configuration address.</summary>
    public static string DailyUrl(bool ver) => ConfigUtility.ConfigUrl + "/dc/" + (ver ? "dc.ck" : "dc.dat");
    /// <summary>Level list address of category <paramref name="cate"/>.</summary>
    public static string LevelListUrl(string cate, bool ver) => ConfigUtility.ConfigUrl + "/lc/" + cate + (ver ? ".ck" : ".dat");

    /// <summary>Number of library categories; 0 without category configuration.</summary>
    public int CategoryCount => categoryConfig?.data?.Count ?? 0;

    /// <summary>The daily notifications, or null without game configuration.</summary>
    public List<NotifyContent>? GetNotifyContents() => gameConfig?.nc;

    /// <summary>Whether the category's list has not been compared with the server yet today (UTC).</summary>
    public bool IsLevelNeedUpdate(string cate) =>
        !levelUTDict.TryGetValue(cate, out var at) || at.Date != utcNow().Date;

    /// <summary>Records that the category's list was compared with the server now.</summary>
    public void MarkLevelUpdate(string cate) => levelUTDict[cate] = utcNow();

    /// <summary>Whether a download of the category's list is running.</summary>
    public bool IsCateLoading(string cate) => cateLoadDict.TryGetValue(cate, out var loading) && loading;

    /// <summary>Marks a download of the category's list as running or finished.</summary>
    public void MarkCateLoading(string cate, bool loading) => cateLoadDict[cate] = loading;

    /// <summary>The whole launch chain: the three configurations in turn, then the daily feed; marks the module initialised.</summary>
    public IEnumerator LoadAssetCoroutine()
    {
        yield return LoadGameConfigCoroutine();
        yield return LoadCategoryConfigCoroutine();
        yield return LoadDailyConfigCoroutine();
        BuildDailyLevelList();
        // Only a launch that obtained every configuration counts as complete and clears the failure count;
        // otherwise a failure in the last load would reset the count and the player would never be told.
        var gameModule = GameModule.Instance;
        if (gameModule is not null && !gameModule.configError) gameModule.InitGalleryData();
        isInited = true;
    }

    /// <summary>Loads the game configuration (stored copy when its check value still matches, else a download).</summary>
    public IEnumerator LoadGameConfigCoroutine() =>
        LoadConfigCoroutine<GameConfig>(GameUrl(true), GameUrl(false), GameConfigFile, GameConfigCheckFile, c => gameConfig = c, null);

    /// <summary>Loads the category configuration.</summary>
    public IEnumerator LoadCategoryConfigCoroutine() =>
        LoadConfigCoroutine<CategoryConfig>(CategoryUrl(true), CategoryUrl(false), CategoryConfigFile, CategoryConfigCheckFile,
            c => categoryConfig = c, SafeCategories);

    /// <summary>Loads the daily configuration.</summary>
    public IEnumerator LoadDailyConfigCoroutine() =>
        LoadConfigCoroutine<DailyConfig>(DailyUrl(true), DailyUrl(false), DailyConfigFile, DailyConfigCheckFile, c => dailyConfig = c, null);

    private IEnumerator LoadConfigCoroutine<T>(string checkUrl, string dataUrl, string dataFile, string checkFile,
        Action<T> use, Func<T, T>? sanitize) where T : class
    {
        using (var check = ContentRequest.Get(checkUrl, dataDocument: false))
        {
            yield return check.SendWebRequest();
            if (ContentRequest.Succeeded(check)
                && ArchiveUtility.LoadStringFile(Path.Join(ConfigDir, checkFile)) == ContentRequest.CheckBody(check))
            {
                var stored = ArchiveUtility.LoadJsonFile<T>(Path.Join(ConfigDir, dataFile));
                if (stored is not null)
                {
                    use(sanitize is null ? stored : sanitize(stored));
                    yield break;
                }
            }
        }

        using var data = ContentRequest.Get(dataUrl, dataDocument: true);
        yield return data.SendWebRequest();
        if (!ContentRequest.Succeeded(data))
        {
            Log.Warning($"[PlayerModule] {dataUrl}: {data.error}");
            GameModule.Instance?.PopConfigError();
            yield break;
        }
        if (!TryDecode<T>(data.bytes!, out var text, out var record))
        {
            Log.Warning($"[PlayerModule] {dataUrl}: the document does not map.");
            GameModule.Instance?.PopConfigError();
            yield break;
        }
        if (sanitize is not null) record = sanitize(record);
        use(record);
        StoreDocument(record, dataFile, checkFile, text);
    }

    /// <summary>
    /// Stores a downloaded document: the data file first, the check file last and only once the data file
    /// is written, so a check value never vouches for an older copy. Interrupted or failed anywhere, the
    /// stored check value still differs from the server's and the document is downloaded again.
    /// </summary>
    private static void StoreDocument<T>(T record, string dataFile, string checkFile, string text)
    {
        if (ArchiveUtility.SaveJsonFile(record, ConfigDir, dataFile))
            ArchiveUtility.SaveStringFile(ConfigDir, checkFile, ArchiveUtility.MD5(text));
    }

    private static bool TryDecode<T>(byte[] body, out string text, out T record) where T : class
    {
        text = "";
        record = null!;
        try
        {
            text = ContentBody.DecodeText(body);
        }
        catch (InvalidDataException)
        {
            return false;
        }
        var mapped = JsonMapping.TryFromJson<T>(text);
        if (mapped is null) return false;
        record = mapped;
        return true;
    }

    // Category names become file names in the configuration folder; one that could leave it is dropped.
    private static CategoryConfig SafeCategories(CategoryConfig config)
    {
        config.data ??= new List<CategoryConfigEntity>();
        int removed = config.data.RemoveAll(c => c is null || !ContentNames.IsSafe(c.n));
        if (removed > 0) Log.Warning($"[PlayerModule] {removed} categories with unusable names were left out.");
        return config;
    }

    /// <summary>Compares a stored category list with the server once per UTC day and downloads it again when it changed.</summary>
    public IEnumerator LevelRemoteUpdate(string cate)
    {
        if (!IsLevelNeedUpdate(cate)) yield break;
        MarkCateLoading(cate, true);
        using (var check = ContentRequest.Get(LevelListUrl(cate, true), dataDocument: false))
        {
            yield return check.SendWebRequest();
            if (ContentRequest.Succeeded(check)
                && ArchiveUtility.LoadStringFile(Path.Join(ConfigDir, cate + ".ck")) == ContentRequest.CheckBody(check))
            {
                MarkCateLoading(cate, false);
                MarkLevelUpdate(cate);
                yield break;
            }
        }
        yield return DownloadLevelList(cate);
    }

    /// <summary>Downloads a category list that is neither in memory nor stored.</summary>
    public IEnumerator LevelRemoteLoad(string cate)
    {
        MarkCateLoading(cate, true);
        yield return DownloadLevelList(cate);
    }

    private IEnumerator DownloadLevelList(string cate)
    {
        using var data = ContentRequest.Get(LevelListUrl(cate, false), dataDocument: true);
        yield return data.SendWebRequest();
        if (!ContentRequest.Succeeded(data))
        {
            // No mark is set or cleared: the next request of the category tries again.
            yield break;
        }
        if (!TryDecode<LevelConfig>(data.bytes!, out var text, out var lc) || !ContentNames.IsSafe(lc.cid))
        {
            MarkLevelUpdate(cate);
            MarkCateLoading(cate, false);
            yield break;
        }
        StoreDocument(lc, lc.cid + ".dat", cate + ".ck", text);
        BuildUnlockLevels(lc);
        MarkLevelUpdate(cate);
        MarkCateLoading(cate, false);
        Messages.ReloadLevel.Post(null, cate);
    }
}
