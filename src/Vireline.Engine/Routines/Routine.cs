using System.Collections;

namespace Vireline.Engine.Routines;

/// <summary>
/// A routine resumed on later frames: an iterator owned by a behaviour. Yield <c>null</c> or
/// <see cref="WaitForNextFrame"/> to wait a frame, a <see cref="RoutineWait"/> (seconds, a condition),
/// another <see cref="Routine"/> or an <see cref="AsyncOperation"/> to wait for it, or an
/// <see cref="IEnumerator"/> to run it as a nested step. Stops when its owner is destroyed or deactivated.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new(2);
    internal object? waitingFor;
    internal int lastStepFrame = -1;
    internal bool endOfFrameWait;

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        this.owner = owner;
        this.name = name;
        stack.Push(body);
    }

    /// <summary>The behaviour that owns the routine.</summary>
    public Behaviour owner { get; }

    /// <summary>The method name it was started by, or null when started from an iterator.</summary>
    public string? name { get; }

    /// <summary>True once the routine ended, was stopped, or failed.</summary>
    public bool isDone { get; private set; }

    /// <summary>True when it ended because it was stopped (by call, or its owner going away).</summary>
    public bool wasStopped { get; private set; }

    /// <summary>True when it ended because its body threw (the error is logged).</summary>
    public bool failed { get; private set; }

    /// <summary>Stops the routine; it is not resumed again. Routines waiting for it resume.</summary>
    public void Stop()
    {
        if (isDone) return;
        wasStopped = true;
        Finish();
    }

    private void Finish()
    {
        isDone = true;
        stack.Clear();
        waitingFor = null;
        owner.routines?.Remove(this);
    }

    /// <summary>True when whatever the routine waits for is over; a wait that throws ends the routine.</summary>
    internal bool Ready()
    {
        try
        {
            return ReadyUnguarded();
        }
        catch (Exception e)
        {
            Log.Error($"[Routine] {name ?? "routine"} of {owner.GetType().Name}: its wait failed: {e}");
            failed = true;
            Finish();
            return false;
        }
    }

    private bool ReadyUnguarded()
    {
        switch (waitingFor)
        {
            case null: return true;
            case RoutineWait w:
                if (w.keepWaiting) return false;
                break;
            case Routine r:
                if (!r.isDone) return false;
                break;
            case AsyncOperation op:
                if (!op.isDone) return false;
                break;
        }
        waitingFor = null;
        return true;
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step()
    {
        lastStepFrame = Time.frameCount;
        // Nested iterators that finish hand control back to the one that yielded them, in the same step.
        while (!isDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"[Routine] {name ?? "routine"} of {owner.GetType().Name} '{owner.name}' failed: {e}");
                failed = true;
                Finish();
                return;
            }
            if (isDone) return;
            if (!more)
            {
                stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                case WaitForNextFrame:
                    return;
                case WaitForEndOfFrame:
                    endOfFrameWait = true;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine r when ReferenceEquals(r, this):
                    return;
                case RoutineWait w:
                    bool waiting;
                    try
                    {
                        w.Begin();
                        waiting = w.keepWaiting;
                    }
                    catch (Exception e)
                    {
                        Log.Error($"[Routine] {name ?? "routine"} of {owner.GetType().Name}: its wait failed: {e}");
                        failed = true;
                        Finish();
                        return;
                    }
                    if (waiting) waitingFor = w;
                    return;
                default:
                    waitingFor = y;
                    return;
            }
        }
        if (!isDone) Finish();
    }
}
