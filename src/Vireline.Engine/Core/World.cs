namespace Vireline.Engine.Core;

/// <summary>
/// Every live screen object and the bookkeeping of the frame: the roots in order, the behaviours
/// that are enabled and active, those waiting for Start, and the destroys waiting for the end of
/// the frame. Main thread only.
/// </summary>
internal static class World
{
    internal static readonly List<ScreenObject> roots = new();
    internal static readonly UpdateList<Behaviour> live = new();
    internal static readonly List<Behaviour> pendingStart = new();
    internal static readonly List<EngineObject> pendingDestroy = new();
    internal static readonly List<(EngineObject target, float dueTime)> delayedDestroy = new();

    /// <summary>
    /// Forgets every object without running callbacks (a fresh start of the engine). The forgotten
    /// objects count as destroyed, so anything still holding one sees it is gone.
    /// </summary>
    internal static void Clear()
    {
        foreach (var root in roots) MarkGone(root);
        roots.Clear();
        live.Clear();
        pendingStart.Clear();
        pendingDestroy.Clear();
        delayedDestroy.Clear();
    }

    private static void MarkGone(ScreenObject obj)
    {
        foreach (var c in obj.children) MarkGone(c);
        foreach (var c in obj.components)
        {
            if (c is Behaviour b) b.isLive = false;
            c.isDestroyPending = c.isDestroyed = true;
        }
        obj.isDestroyPending = obj.isDestroyed = true;
    }

    /// <summary>Calls <paramref name="visit"/> for every object in tree order (parents before children).</summary>
    internal static void ForEachObject(Action<ScreenObject> visit)
    {
        var snapshot = roots.ToArray();
        foreach (var root in snapshot) Walk(root, visit);
    }

    private static void Walk(ScreenObject obj, Action<ScreenObject> visit)
    {
        visit(obj);
        var kids = obj.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], visit);
    }

    /// <summary>Destroys every object whose destroy is due; children go before their parents.</summary>
    internal static void FlushDestroys()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (target, due) = delayedDestroy[i];
            if (Time.time < due) continue;
            delayedDestroy.RemoveAt(i);
            if (!target.isDestroyed && !target.isDestroyPending)
            {
                target.isDestroyPending = true;
                pendingDestroy.Add(target);
            }
        }
        // Destroying may queue more (OnDestroy destroying others); those go in the same pass.
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var target = pendingDestroy[i];
            if (target.isDestroyed) continue;
            try
            {
                if (target is ScreenObject obj) obj.DestroyNow();
                else if (target is Component c) c.screenObject.DestroyComponentNow(c);
            }
            catch (Exception e)
            {
                Log.Error($"[World] destroying '{target.name}' failed: {e}");
            }
        }
        pendingDestroy.Clear();
        live.Compact();
    }

    /// <summary>Game time of the soonest delayed destroy, or infinity when none is waiting.</summary>
    internal static double NextDelayedDestroy()
    {
        double soonest = double.PositiveInfinity;
        foreach (var (_, due) in delayedDestroy)
            if (due < soonest) soonest = due;
        return soonest;
    }

    /// <summary>Runs Start on every behaviour that became live since the last pass.</summary>
    internal static void RunStarts()
    {
        // Starts may enable further behaviours; they start in this pass too.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.started || !b.isLive) continue;
            b.started = true;
            b.Invoke(Behaviour.Callback.Start);
        }
        pendingStart.Clear();
    }
}
