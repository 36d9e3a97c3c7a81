using System.Collections;
using Vireline.Engine;
using Vireline.GamePlay;
using Vireline.Utility;

namespace Vireline.Module;

/// <summary>
/// Turns a picture name into a texture for the gallery. Requesters hand in their <see cref="ImageLoadTask"/>;
/// a pooled texture answers at once, otherwise a load routine fetches the picture (player thumbnail,
/// then the cached server thumbnail, then the server), at most <see cref="maxLoadTask"/> at a time with
/// one waiting entry per requester beyond that.
/// </summary>
public sealed partial class ImageLoadModule : Singleton<ImageLoadModule>
{
    /// <summary>The module name.</summary>
    public string identify = "ImageLoadModule";
    /// <summary>Most loads in flight at once.</summary>
    public int maxLoadTask = 10;
    /// <summary>Tasks waiting for a free slot, by task id, in slot order.</summary>
    public TexturePoolSlotMap<ImageLoadTask> waitingTaskList = new();
    /// <summary>Loads in flight, keyed by task id followed by the level.</summary>
    public Dictionary<string, ImageLoadTask> runningTaskList = new(StringComparer.Ordinal);
    /// <summary>Set by <see cref="Init"/>.</summary>
    public bool isInited;

    /// <summary>Folder of the player's painted pictures.</summary>
    public static string DataGamePath => Application.persistentDataPath + "/data/game/";
    /// <summary>Folder of downloaded thumbnails.</summary>
    public static string CachePath => Application.persistentDataPath + "/cache/";
    /// <summary>Folder of cached top-bar images.</summary>
    public static string ConfigTopBarDir => Application.persistentDataPath + "/data/config/TopbarPreview/";
    /// <summary>Folder of cached category images.</summary>
    public static string ConfigCateDir => Application.persistentDataPath + "/data/config/CatePreview/";

    protected override void Awake() => BindHooks();

    /// <summary>Empties the pool and queues once per process; run by the launch.</summary>
    public void Init()
    {
        BindHooks();
        if (isInited) return;
        ClearAll();
        isInited = true;
    }

    private void BindHooks()
    {
        GameServices.Current.RemoveTexture = RemoveTexture;
        GameServices.Current.ClearImageCache = ClearAll;
    }

    /// <summary>The requesters' entry point: answers from the pool or queues a load.</summary>
    public void LoadPreviewImage(ImageLoadTask imageLoadTask)
    {
        if (imageLoadTask is null || string.IsNullOrEmpty(imageLoadTask.level)) return;
        preparingTaskList.Remove(imageLoadTask.id);
        var tex = GetTexture(imageLoadTask.level);
        if (tex is not null)
        {
            MarkUse(imageLoadTask.level);
            imageLoadTask.handler?.Invoke(tex);
            return;
        }
        if (WaitForPreparation(imageLoadTask)) return;
        ScheduleTask(imageLoadTask);
    }

    /// <summary>Admits a task, or with none promotes the first waiting one.</summary>
    public void ScheduleTask(ImageLoadTask? imageLoadTask = null)
    {
        var task = imageLoadTask;
        if (task is null)
        {
            if (!waitingTaskList.TryFirst(out var firstId, out var first)) return;
            waitingTaskList.Remove(firstId);
            task = first;
        }
        if (runningTaskList.Count < maxLoadTask)
        {
            var key = task.id + task.level;
            if (!runningTaskList.ContainsKey(key))
            {
                runningTaskList[key] = task;
                task.Run();
            }
            else
            {
                // The load in flight of this very level delivers to this requester.
                task.isCanceled = false;
            }
            return;
        }
        if (!waitingTaskList.ContainsKey(task.id)) waitingTaskList.Set(task.id, task);
    }

    /// <summary>Takes the task out of the waiting queue, if it is there.</summary>
    public void RemoveWaitTask(ImageLoadTask imageLoadTask)
    {
        if (imageLoadTask is null) return;
        waitingTaskList.Remove(imageLoadTask.id);
        if (preparingTaskList.TryGetValue(imageLoadTask.id, out var parked) && ReferenceEquals(parked, imageLoadTask)) preparingTaskList.Remove(imageLoadTask.id);
    }

    /// <summary>Frees a load's slot and promotes the first waiting task.</summary>
    public void FinishTask(string key)
    {
        runningTaskList.Remove(key);
        ScheduleTask(null);
    }

    /// <summary>Starts the load routine of the task's kind; its first step runs now.</summary>
    public void StartLoadImage(ImageLoadTask imageLoadTask)
    {
        var body = imageLoadTask.type switch
        {
            1 => LoadThumbnailImageCoroutine(imageLoadTask),
            2 => LoadTopBarImageCoroutine(imageLoadTask),
            _ => LoadCateImageCoroutine(imageLoadTask),
        };
        StartRoutine(body);
    }

    /// <summary>Loads a level's thumbnail: the player's, the cached download, or the server's.</summary>
    public IEnumerator LoadThumbnailImageCoroutine(ImageLoadTask task)
    {
        string level = task.level, id = task.id;
        var key = id + level;
        if (task.isCanceled || !IsSafeName(level))
        {
            if (!IsSafeName(level)) Log.Warning("[ImageLoadModule] refused level name '" + level + "'");
            FinishTask(key);
            yield break;
        }
        var pngDataPath = Path.Join(DataGamePath + level, "thumbnail.png");
        var pngCachePath = Path.Join(CachePath + level, level + ".png");
        var sources = new[]
        {
            new Source(pngDataPath, null),
            new Source(pngCachePath, null),
            new Source(null, ArchiveUtility.LevelPngUrl(level)),
        };
        var loading = LoadFromSources(task, level, level, sources, CachePath + level, level + ".png");
        while (loading.MoveNext()) yield return loading.Current;
    }

    /// <summary>Loads a top-bar image by URL, from its cached copy or the URL.</summary>
    public IEnumerator LoadTopBarImageCoroutine(ImageLoadTask task) => LoadPreviewByUrl(task, ConfigTopBarDir);

    /// <summary>Loads a category image by URL, from its cached copy or the URL.</summary>
    public IEnumerator LoadCateImageCoroutine(ImageLoadTask task) => LoadPreviewByUrl(task, ConfigCateDir);

    private IEnumerator LoadPreviewByUrl(ImageLoadTask task, string folder)
    {
        string url = task.level, id = task.id;
        var title = FileTitle(url);
        if (task.isCanceled || !IsSafeName(title))
        {
            if (!IsSafeName(title)) Log.Warning("[ImageLoadModule] no usable file name in '" + url + "'");
            FinishTask(id + url);
            yield break;
        }
        var sources = new[] { new Source(Path.Join(folder, title + ".png"), null), new Source(null, url) };
        var loading = LoadFromSources(task, url, url, sources, folder, title + ".png");
        while (loading.MoveNext()) yield return loading.Current;
    }

    private readonly record struct Source(string? file, string? url);

    // The shared body of every load: pick the first source that exists, fetch it, pool and deliver.
    private IEnumerator LoadFromSources(ImageLoadTask task, string key, string wanted, Source[] sources, string saveDir, string saveFile)
    {
        var runKey = task.id + wanted;
        Texture2D? ret = null;
        IImageFetch? fetch = null;
        bool finished = false;
        try
        {
            int chosen = sources.Length - 1;
            for (int i = 0; i < sources.Length; i++)
            {
                if (sources[i].file is null || File.Exists(sources[i].file)) { chosen = i; break; }
            }
            var source = sources[chosen];
            var url = source.file is not null ? FileUrl(source.file) : source.url!;
            fetch = GameServices.Current.FetchImage(url);
            while (!fetch.isDone) yield return null;

            if (!fetch.isError)
            {
                var texture = fetch.texture;
                if (task.isCanceled || task.level != wanted)
                {
                    texture?.Destroy();
                }
                else if (texture is not null)
                {
                    texture.filterMode = FilterMode.Bilinear;
                    ret = AddTexture(key, texture);
                    ret.name = key;
                    MarkUse(key);
                    if (source.file is null && fetch.bytes is { Length: > 0 } bytes)
                        ArchiveUtility.SavePng(bytes, saveDir, saveFile);
                }
                else if (source.file is not null)
                {
                    // An undecodable local copy is dropped so the next request falls through to the next source.
                    try { ArchiveUtility.DelArchive(source.file); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Warning("[ImageLoadModule] could not delete " + Path.GetFileName(source.file) + ": " + e.Message);
                    }
                }
            }
            fetch.Dispose();
            fetch = null;
            finished = true;
            FinishTask(runKey);
        }
        finally
        {
            fetch?.Dispose();
            // A load that ended any other way (stopped, failed) still gives its slot back.
            if (!finished) runningTaskList.Remove(runKey);
        }
        if (ret is not null) task.handler?.Invoke(ret);
    }

    /// <summary>The file title of a URL: after its last "/", before its last ".".</summary>
    public static string FileTitle(string url)
    {
        var name = url ?? "";
        int q = name.IndexOfAny(new[] { '?', '#' });
        if (q >= 0) name = name[..q];
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        int dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    /// <summary>Whether a name can be used as one folder or file name under the data folders.</summary>
    public static bool IsSafeName(string name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." &&
        name.IndexOfAny(new[] { '/', '\\', ':', '\0' }) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private static string FileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;
}
