namespace Vireline.Engine.Core;

/// <summary>
/// A part attached to a screen object. Created only through <see cref="ScreenObject.AddComponent{T}"/>
/// (or by constructing a <see cref="ScreenObject"/> with component types); never with <c>new</c> alone.
/// </summary>
public abstract class Component : EngineObject
{
    [ThreadStatic] private static ScreenObject? constructingOwner;
    private readonly ScreenObject owner;

    protected Component()
    {
        owner = constructingOwner
            ?? throw new InvalidOperationException($"Create {GetType().Name} with ScreenObject.AddComponent, not with new");
        constructingOwner = null;
    }

    internal static Component Create(Type type, ScreenObject owner)
    {
        var previous = constructingOwner;
        constructingOwner = owner;
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
        finally
        {
            constructingOwner = previous;
        }
    }

    /// <summary>The screen object this component is attached to.</summary>
    public ScreenObject screenObject => owner;

    /// <summary>The transform of the screen object.</summary>
    public Transform transform => owner.transform;

    /// <summary>The screen object's name.</summary>
    public override string name
    {
        get => owner.name;
        set => owner.name = value;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();
    /// <summary>The first component of the given type on this object, or null.</summary>
    public Component? GetComponent(Type type) => owner.GetComponent(type);
    /// <summary>Finds the first component of type T on this object; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class => owner.TryGetComponent(out component);
    /// <summary>Every component of type T on this object.</summary>
    public T[] GetComponents<T>() where T : class => owner.GetComponents<T>();
    /// <summary>The first T on this object or a descendant.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        owner.GetComponentInChildren<T>(includeInactive);
    /// <summary>Every T on this object and its descendants.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        owner.GetComponentsInChildren<T>(includeInactive);
    /// <summary>The first T on this object or its nearest ancestor having one.</summary>
    public T? GetComponentInParent<T>() where T : class => owner.GetComponentInParent<T>();
}
