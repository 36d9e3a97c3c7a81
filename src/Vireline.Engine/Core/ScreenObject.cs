namespace Vireline.Engine.Core;

/// <summary>
/// A node of the scene tree: a name, an active switch, a parent and children in sibling order, and
/// components, the first of which is always its <see cref="Transform"/> (or a subclass of it).
/// </summary>
public sealed class ScreenObject : EngineObject
{
    private string objectName;
    private bool activeSelfFlag = true;
    private bool survives;
    internal readonly List<Component> components = new(4);
    internal readonly List<ScreenObject> children = new();
    internal ScreenObject? parentObject;
    internal bool activeInHierarchyFlag;
    private Transform transformComponent = null!;

    /// <summary>Creates an active root object with a plain <see cref="Transform"/>.</summary>
    public ScreenObject() : this("ScreenObject") { }

    /// <summary>
    /// Creates an active root object with the given components. A type derived from
    /// <see cref="Transform"/> among them takes the transform's place.
    /// </summary>
    public ScreenObject(string name, params Type[] componentTypes)
    {
        objectName = name ?? "";
        var transformType = typeof(Transform);
        foreach (var t in componentTypes)
            if (typeof(Transform).IsAssignableFrom(t)) { transformType = t; break; }
        activeInHierarchyFlag = true;
        World.roots.Add(this);
        transformComponent = (Transform)Component.Create(transformType, this);
        components.Add(transformComponent);
        foreach (var t in componentTypes)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    /// <summary>Creates an object for the cloner: not yet in the tree, without a transform yet.</summary>
    internal ScreenObject(string name, bool activeSelf)
    {
        objectName = name;
        activeSelfFlag = activeSelf;
    }

    /// <summary>The object's name, used by paths and logs.</summary>
    public override string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    /// <summary>The object's transform (a <see cref="RectTransform"/>-like subclass where one was chosen).</summary>
    public Transform transform => transformComponent;

    /// <summary>The object's own active switch.</summary>
    public bool activeSelf => activeSelfFlag;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool activeInHierarchy => activeInHierarchyFlag;

    /// <summary>When set on an object or any ancestor, scene loads leave the object alone.</summary>
    public bool survivesSceneLoad
    {
        get => survives;
        set => survives = value;
    }

    /// <summary>True when this object or an ancestor is marked to survive scene loads.</summary>
    public bool SurvivesSceneLoadInHierarchy()
    {
        for (var o = this; o is not null; o = o.parentObject)
            if (o.survives) return true;
        return false;
    }

    /// <summary>The parent, or null for a root object.</summary>
    public ScreenObject? parent => parentObject;

    /// <summary>The topmost ancestor (this object when it is a root).</summary>
    public ScreenObject root
    {
        get
        {
            var o = this;
            while (o.parentObject is not null) o = o.parentObject;
            return o;
        }
    }

    /// <summary>Number of children.</summary>
    public int childCount => children.Count;

    /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
    public ScreenObject GetChild(int index) => children[index];

    /// <summary>Position among its siblings (among the roots for a root object).</summary>
    public int GetSiblingIndex() => Siblings.IndexOf(this);

    /// <summary>Moves the object to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Siblings;
        int cur = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (cur < 0 || cur == index) return;
        list.RemoveAt(cur);
        list.Insert(index, this);
        parentObject?.transform.OnChildrenChanged();
    }

    /// <summary>Moves the object to the front of its siblings (drawn first).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the object to the end of its siblings (drawn last, on top).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private List<ScreenObject> Siblings => parentObject?.children ?? World.roots;

    /// <summary>True when <paramref name="ancestor"/> is this object or one of its ancestors.</summary>
    public bool IsChildOf(ScreenObject ancestor)
    {
        for (var o = this; o is not null; o = o.parentObject)
            if (ReferenceEquals(o, ancestor)) return true;
        return false;
    }

    /// <summary>
    /// Moves the object under <paramref name="newParent"/> (null: to the roots), as the last child.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(ScreenObject? newParent, bool worldPositionStays = true)
    {
        if (isDestroyed) return;
        if (ReferenceEquals(newParent, parentObject)) return;
        if (newParent is { isDestroyed: true })
            throw new InvalidOperationException($"'{name}' cannot be put under destroyed '{newParent.name}'");
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{newParent.name}'");
        var t = transform;
        var worldMatrix = worldPositionStays ? t.localToWorldMatrix : default;
        var oldParent = parentObject;
        Siblings.Remove(this);
        parentObject = newParent;
        Siblings.Add(this);
        if (worldPositionStays) t.SetWorldMatrixKeepingParent(worldMatrix);
        t.MarkDirty();
        oldParent?.transform.OnChildrenChanged();
        newParent?.transform.OnChildrenChanged();
        t.OnParentChanged();
        UpdateActiveInHierarchy();
    }

    /// <summary>
    /// Finds a descendant by a path of child names separated by '/' ("Panel/Title"); a leading '/'
    /// searches from the roots. Inactive objects are found too. Null when there is none.
    /// </summary>
    public ScreenObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        return FindPath(children, path);
    }

    /// <summary>Finds a root object by name, or an object by an absolute path ("/Root/Child"). Null when none.</summary>
    public static ScreenObject? FindByPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return FindPath(World.roots, path.TrimStart('/'));
    }

    private static ScreenObject? FindPath(List<ScreenObject> start, string path)
    {
        var list = start;
        ScreenObject? current = null;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            current = null;
            foreach (var c in list)
                if (!c.isDestroyed && c.objectName == part) { current = c; break; }
            if (current is null) return null;
            list = current.children;
        }
        return current;
    }

    /// <summary>The path of names from the root to this object ("Root/Panel/Title").</summary>
    public string GetPath() => parentObject is null ? objectName : parentObject.GetPath() + "/" + objectName;

    /// <summary>Switches the object on or off; components hear OnEnable/OnDisable and routines of
    /// deactivated objects stop.</summary>
    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || isDestroyed) return;
        activeSelfFlag = value;
        UpdateActiveInHierarchy();
    }

    internal void UpdateActiveInHierarchy()
    {
        bool should = activeSelfFlag && (parentObject is null || parentObject.activeInHierarchyFlag);
        if (should == activeInHierarchyFlag) return;
        if (should) Activate();
        else Deactivate();
    }

    private void Activate()
    {
        activeInHierarchyFlag = true;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) b.OnOwnerActivated();
            // An Awake or OnEnable may switch the object off again or destroy it.
            if (!activeInHierarchyFlag || isDestroyed) return;
        }
        transformComponent.OnHierarchyActiveChanged();
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.activeSelfFlag && !c.activeInHierarchyFlag) c.Activate();
            if (!activeInHierarchyFlag || isDestroyed) return;
        }
    }

    private void Deactivate()
    {
        activeInHierarchyFlag = false;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) b.OnOwnerDeactivated();
        transformComponent.OnHierarchyActiveChanged();
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.activeInHierarchyFlag) c.Deactivate();
        }
        // An OnDisable may have switched the object on again; settle on what the switches say now.
        if (activeSelfFlag && (parentObject is null || parentObject.activeInHierarchyFlag) && !isDestroyPending) Activate();
    }

    // ----- components -----

    /// <summary>Adds a component of type <typeparamref name="T"/>. Adding a Transform subclass replaces
    /// the plain transform (keeping its local position, rotation and scale).</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of <paramref name="type"/>; see <see cref="AddComponent{T}"/>.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        if (isDestroyed) throw new InvalidOperationException($"'{name}' is destroyed");
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        var c = Component.Create(type, this);
        components.Add(c);
        if (c is Behaviour b && activeInHierarchyFlag) b.OnOwnerActivated();
        return c;
    }

    private Transform ReplaceTransform(Type type)
    {
        var old = transformComponent;
        if (old.GetType() == type) return old;
        if (old.GetType() != typeof(Transform))
            throw new InvalidOperationException($"'{name}' already has a {old.GetType().Name}");
        var t = (Transform)Component.Create(type, this);
        t.CopyLocalFrom(old);
        transformComponent = t;
        components[0] = t;
        old.isDestroyed = true;
        t.MarkDirty();
        t.OnParentChanged();
        return t;
    }

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].isDestroyed) return t;
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].isDestroyed) return components[i];
        return null;
    }

    /// <summary>Finds the first component of type T; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component assignable to <typeparamref name="T"/>, in order.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends every component assignable to <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].isDestroyed) results.Add(t);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, in tree order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Appends every <typeparamref name="T"/> of this subtree to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag) return;
        GetComponents(results);
        for (int i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its nearest ancestor having one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parentObject)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The root objects in order.</summary>
    public static IReadOnlyList<ScreenObject> GetRootObjects() => World.roots;

    // ----- destroying and cloning -----

    internal void DestroyNow()
    {
        if (isDestroyed) return;
        isDestroyPending = true;
        if (activeInHierarchyFlag) Deactivate();
        DestroySubtree();
        var p = parentObject;
        Siblings.Remove(this);
        parentObject = null;
        p?.transform.OnChildrenChanged();
    }

    private void DestroySubtree()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].DestroySubtree();
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.isDestroyed) continue;
            if (c is Behaviour b) b.OnOwnerDestroyed();
            c.isDestroyPending = true;
            c.isDestroyed = true;
        }
        isDestroyed = true;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.isDestroyed) return;
        if (c is Behaviour b)
        {
            b.SetLive(false);
            b.OnOwnerDestroyed();
        }
        c.isDestroyed = true;
        components.Remove(c);
    }

    // ----- used by the cloner -----

    internal void AttachClonedTransform(Transform t)
    {
        transformComponent = t;
        components.Insert(0, t);
    }

    internal void SetActiveSelfRaw(bool value) => activeSelfFlag = value;
}
