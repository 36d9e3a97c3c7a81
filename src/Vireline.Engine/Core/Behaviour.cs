using System.Collections;
using System.Reflection;

namespace Vireline.Engine.Core;

/// <summary>
/// A component with a switch and the frame callbacks: Awake when its object first becomes active,
/// OnEnable/OnDisable as it goes live or stops being live, Start once before its first Update,
/// Update and LateUpdate every frame, FixedUpdate at the fixed rate, OnDestroy when destroyed, and
/// the application's pause, focus and quit notifications. It also owns routines.
/// </summary>
public abstract class Behaviour : Component, IUpdateListItem
{
    internal enum Callback { Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy, Quit }

    private bool enabledFlag = true;
    internal bool awoken;
    internal bool started;
    internal bool isLive;
    internal bool destroyedCalled;
    internal readonly TypeInfoCache callbacks;
    int IUpdateListItem.listIndex { get; set; } = -1;

    /// <summary>Routines this behaviour owns that have not ended yet.</summary>
    internal List<Routine>? routines;

    protected Behaviour()
    {
        callbacks = TypeInfoCache.For(GetType());
    }

    /// <summary>Whether the behaviour runs. Switching it calls OnEnable/OnDisable while the object is active.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (isDestroyed || isDestroyPending) return;
            if (awoken && screenObject.activeInHierarchy) SetLive(value);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => isLive;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>The window was minimised (true) or restored (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>The window gained (true) or lost (false) the keyboard focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>The application is about to quit; objects are destroyed after every behaviour heard this.</summary>
    protected internal virtual void OnApplicationQuit() { }

    internal void OnOwnerActivated()
    {
        if (isDestroyed) return;
        if (!awoken)
        {
            awoken = true;
            Invoke(Callback.Awake);
            if (isDestroyed || !screenObject.activeInHierarchy) return;
        }
        if (enabledFlag) SetLive(true);
    }

    internal void OnOwnerDeactivated()
    {
        SetLive(false);
        RoutineScheduler.StopAllOf(this);
    }

    internal void OnOwnerDestroyed()
    {
        SetLive(false);
        RoutineScheduler.StopAllOf(this);
        if (awoken && !destroyedCalled)
        {
            destroyedCalled = true;
            Invoke(Callback.OnDestroy);
        }
    }

    internal void SetLive(bool live)
    {
        if (isLive == live) return;
        isLive = live;
        if (live)
        {
            World.live.Add(this);
            if (!started) World.pendingStart.Add(this);
            Invoke(Callback.OnEnable);
        }
        else
        {
            World.live.Remove(this);
            Invoke(Callback.OnDisable);
        }
    }

    /// <summary>Runs one callback; an exception is logged and never leaves the frame.</summary>
    internal void Invoke(Callback which)
    {
        try
        {
            switch (which)
            {
                case Callback.Awake: Awake(); break;
                case Callback.OnEnable: OnEnable(); break;
                case Callback.Start: Start(); break;
                case Callback.Update: Update(); break;
                case Callback.LateUpdate: LateUpdate(); break;
                case Callback.FixedUpdate: FixedUpdate(); break;
                case Callback.OnDisable: OnDisable(); break;
                case Callback.OnDestroy: OnDestroy(); break;
                case Callback.Quit: OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"[{GetType().Name}] {which} of '{SafeName()}': {e}");
        }
    }

    private string SafeName()
    {
        try { return name; } catch { return "?"; }
    }

    // ----- routines -----

    /// <summary>Starts a routine owned by this behaviour; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => RoutineScheduler.Start(this, routine, null);

    /// <summary>Starts the parameterless method <paramref name="methodName"/> (returning IEnumerator) as a
    /// routine that can later be stopped by that name.</summary>
    public Routine? StartRoutine(string methodName)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            Type.EmptyTypes);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            Log.Error($"[{GetType().Name}] StartRoutine: no routine method named '{methodName}'");
            return null;
        }
        var e = (IEnumerator?)method.Invoke(this, null);
        return e is null ? null : RoutineScheduler.Start(this, e, methodName);
    }

    /// <summary>Stops a routine started by this behaviour.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.owner, this)) routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour started by the name <paramref name="methodName"/>.</summary>
    public void StopRoutine(string methodName) => RoutineScheduler.StopByName(this, methodName);

    /// <summary>Stops every routine this behaviour owns.</summary>
    public void StopAllRoutines() => RoutineScheduler.StopAllOf(this);

    /// <summary>Calls a parameterless method by name after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => StartRoutine(InvokeLater(methodName, delay));

    private IEnumerator InvokeLater(string methodName, float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null) Log.Error($"[{GetType().Name}] Invoke: no method named '{methodName}'");
        else m.Invoke(this, null);
    }
}
