using System.Collections;

namespace Vireline.Engine.Routines;

/// <summary>Keeps every running routine and resumes them once per frame, after Update.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> running = new();
    private static readonly List<Routine> endOfFrame = new();

    internal static int Count => running.Count;

    internal static Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body, name);
        if (owner.isDestroyed || owner.isDestroyPending || !owner.screenObject.activeInHierarchy)
        {
            Log.Warning($"[Routine] {name ?? "routine"} not started: '{owner.name}' is inactive or destroyed");
            r.Stop();
            return r;
        }
        (owner.routines ??= new List<Routine>()).Add(r);
        running.Add(r);
        r.Step();
        return r;
    }

    /// <summary>Resumes every routine whose wait is over (one step each).</summary>
    internal static void ResumeAll()
    {
        int frame = Time.frameCount;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.isDone || r.endOfFrameWait || r.lastStepFrame == frame) continue;
            if (r.Ready()) r.Step();
        }
        running.RemoveAll(static r => r.isDone);
    }

    /// <summary>Resumes the routines that waited for the end of the frame.</summary>
    /// <summary>
    /// Real seconds until the soonest running routine must step again: 0 when one waits for the next
    /// frame or polls a condition; infinite when all wait for work that wakes the loop when it ends.
    /// </summary>
    internal static double RestSeconds()
    {
        double soonest = double.PositiveInfinity;
        foreach (var r in running)
        {
            if (r.isDone) continue;
            if (r.endOfFrameWait) return 0;
            double rest = r.waitingFor switch
            {
                null => 0,
                RoutineWait w => w.restSeconds,
                Routine other => other.isDone ? 0 : double.PositiveInfinity,
                AsyncOperation op => op.isDone ? 0 : double.PositiveInfinity,
                _ => 0,
            };
            if (rest <= 0) return 0;
            if (rest < soonest) soonest = rest;
        }
        return soonest;
    }

    internal static void ResumeEndOfFrame()
    {
        foreach (var r in running)
            if (r.endOfFrameWait && !r.isDone) endOfFrame.Add(r);
        foreach (var r in endOfFrame)
        {
            r.endOfFrameWait = false;
            if (!r.isDone) r.Step();
        }
        endOfFrame.Clear();
    }

    internal static void StopAllOf(Behaviour owner)
    {
        var list = owner.routines;
        if (list is null || list.Count == 0) return;
        foreach (var r in list.ToArray()) r.Stop();
    }

    internal static void StopByName(Behaviour owner, string name)
    {
        var list = owner.routines;
        if (list is null) return;
        foreach (var r in list.ToArray())
            if (r.name == name) r.Stop();
    }

    internal static void Clear()
    {
        running.Clear();
        endOfFrame.Clear();
    }
}
