namespace Vireline.Engine.Core;

/// <summary>
/// Work that finishes on a later frame (a web request, a texture decode). Routines can wait for one;
/// completion is always reported on the main thread.
/// </summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    /// <summary>True once the operation has finished, successfully or not.</summary>
    public bool isDone { get; private set; }

    /// <summary>Progress from 0 to 1.</summary>
    public float progress { get; protected set; }

    /// <summary>Raised on the main thread when the operation finishes; runs at once if it already has.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (isDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Marks the operation finished and raises <see cref="Completed"/>. Call on the main thread.</summary>
    protected void Finish()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}
