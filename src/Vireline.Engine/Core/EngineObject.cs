namespace Vireline.Engine;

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

    public override string ToString() => $"{name} ({GetType().Name})";
}
