namespace Vireline.Engine.Core;

/// <summary>
/// Base of screen objects and components: an instance number and the destroyed state. A destroyed
/// object converts to false, so <c>if (obj)</c> tests "exists and not destroyed".
/// </summary>
public abstract class EngineObject
{
    private static int lastInstanceId;
    private readonly int instanceId = Interlocked.Increment(ref lastInstanceId);

    /// <summary>A number unique to this object for the life of the process.</summary>
    public int GetInstanceID() => instanceId;

    /// <summary>True once the object has been destroyed at the end of a frame.</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>True from the call to Destroy until the object is gone.</summary>
    public bool isDestroyPending { get; internal set; }

    /// <summary>The object's name (a component reports its screen object's name).</summary>
    public abstract string name { get; set; }

    /// <summary>True when <paramref name="obj"/> exists and has not been destroyed.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.isDestroyed;

    /// <summary>True when <paramref name="obj"/> exists and has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.isDestroyed;


    // ----- creating, finding and destroying objects (callable unqualified inside components) -----

    /// <summary>Marks <paramref name="obj"/> (a screen object or a component's object) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        switch (obj)
        {
            case ScreenObject so: so.survivesSceneLoad = true; break;
            case Component c: c.screenObject.survivesSceneLoad = true; break;
        }
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in any object, in tree order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in World.roots.ToArray())
            if (!root.isDestroyed) root.GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first live component of type <typeparamref name="T"/> in any object, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in World.roots.ToArray())
        {
            if (root.isDestroyed) continue;
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Destroys a screen object (with its children) or a component at the end of the frame, or after
    /// <paramref name="delay"/> seconds of game time. Children are destroyed before their parents.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.isDestroyed || obj.isDestroyPending) return;
        if (obj is Transform)
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its screen object");
        if (delay > 0f)
        {
            World.delayedDestroy.Add((obj, Time.time + delay));
            return;
        }
        obj.isDestroyPending = true;
        World.pendingDestroy.Add(obj);
    }

    /// <summary>Destroys at once, running OnDisable/OnDestroy now. Prefer <see cref="Destroy"/> during a frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.isDestroyed) return;
        if (obj is ScreenObject so) so.DestroyNow();
        else if (obj is Component c and not Transform) c.screenObject.DestroyComponentNow(c);
    }

    /// <summary>Destroys a texture or render target now (textures are not part of the frame's objects).</summary>
    public static void Destroy(Texture? texture)
    {
        if (texture is { IsDestroyed: false }) texture.Destroy();
    }

    /// <summary>
    /// Copies <paramref name="original"/> and its subtree: every component and every field that refers
    /// to an object or component inside the copied tree is re-pointed into the copy. The copy is placed
    /// under <paramref name="parent"/> (a screen object, or the object of a component such as a
    /// transform; null for the roots) keeping the original's local values.
    /// </summary>
    public static ScreenObject Clone(ScreenObject original, EngineObject? parent = null) =>
        Cloner.Clone(original, ParentObject(parent));

    /// <summary>Clones the screen object of <paramref name="component"/> and returns the matching component in the copy.</summary>
    public static T Clone<T>(T component, EngineObject? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        Cloner.Clone(component.screenObject, ParentObject(parent), out var map);
        return (T)map[component];
    }

    private static ScreenObject? ParentObject(EngineObject? parent) => parent switch
    {
        null => null,
        ScreenObject so => so,
        Component c => c.screenObject,
        _ => throw new ArgumentException("parent must be a screen object or a component", nameof(parent)),
    };

    public override string ToString() => $"{name} ({GetType().Name})";
}
