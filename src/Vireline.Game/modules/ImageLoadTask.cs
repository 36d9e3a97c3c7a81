using Vireline.Engine;

namespace Vireline.Module;

/// <summary>
/// One requester's ticket to the image loader: the picture it wants now (<see cref="level"/>), who it is
/// and where the texture goes. A requester keeps one task for its whole life and rewrites
/// <see cref="level"/> before each request.
/// </summary>
public sealed class ImageLoadTask
{
    /// <summary>Set by <see cref="Cancel"/> on a started task; a load that finds it set throws its texture away.</summary>
    public bool isCanceled;
    /// <summary>Set by <see cref="Run"/>; tells <see cref="Cancel"/> that the task has been started.</summary>
    public bool isRunning;
    /// <summary>Receives the finished texture.</summary>
    public Action<Texture2D>? handler;
    /// <summary>What to load: a level name for thumbnails, a full URL for the two preview kinds.</summary>
    public string level = "";
    /// <summary>The requester's identity (its instance number in decimal); the waiting map's key.</summary>
    public readonly string id;
    /// <summary>1 thumbnail, 2 top-bar image, anything else a category image.</summary>
    public readonly int type;
    /// <summary>The loader this task belongs to.</summary>
    public ImageLoadModule? module;

    /// <summary>Builds the task of a requester; the picture is set later through <see cref="level"/>.</summary>
    public ImageLoadTask(string _id, int _type, Action<Texture2D>? _handler)
    {
        id = _id ?? "";
        type = _type;
        handler = _handler;
        isCanceled = false;
        isRunning = false;
        module = ImageLoadModule.Instance;
    }

    /// <summary>Starts the load of the current picture.</summary>
    public void Run()
    {
        if (module is null) return;
        isCanceled = false;
        isRunning = true;
        module.StartLoadImage(this);
    }

    /// <summary>Withdraws the request: a waiting task leaves the queue, a started one discards its result.</summary>
    /// <remarks>
    /// A task that ran before and waits again must leave the queue too: left there, it would start later
    /// for a requester that is gone and count a use of its texture that nobody gives back.
    /// </remarks>
    public void Cancel()
    {
        module?.RemoveWaitTask(this);
        if (isRunning) isCanceled = true;
    }
}
