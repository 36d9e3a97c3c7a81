using System.Numerics;

namespace Vireline.Engine.Core;

/// <summary>
/// Position, rotation and scale of a screen object relative to its parent, and the conversions
/// between local and world space. Subclasses (rectangle layout) hook the parent/children/activation
/// changes and may supply their own local matrix.
/// </summary>
public class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Matrix4x4 inverseWorldMatrix = Matrix4x4.Identity;
    private bool worldDirty = true;
    private bool inverseDirty = true;

    /// <summary>Set whenever this transform or an ancestor changes; users clear it when they have reacted.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>Increases on every change of this transform or an ancestor (cheap change detection).</summary>
    public int version { get; private set; }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => localPos;
        set { if (localPos != value) { localPos = value; MarkDirty(); } }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get => localRot;
        set { if (localRot != value) { localRot = value; MarkDirty(); } }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => localScl;
        set { if (localScl != value) { localScl = value; MarkDirty(); } }
    }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z applied z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => ToEuler(localRot);
        set => localRotation = FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set
        {
            var p = parent;
            localPosition = p is null ? value : p.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            var q = localRot;
            for (var p = parent; p is not null; p = p.parent) q = p.localRot * q;
            return q;
        }
        set
        {
            var p = parent;
            localRotation = p is null ? value : Quaternion.Inverse(p.rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 eulerAngles
    {
        get => ToEuler(rotation);
        set => rotation = FromEuler(value);
    }

    /// <summary>The approximate world scale (product of the local scales up the tree).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parent; p is not null; p = p.parent) s *= p.localScl;
            return s;
        }
    }

    /// <summary>The parent's transform, or null at the roots. Setting it keeps the world position.</summary>
    public Transform? parent
    {
        get => screenObject.parent?.transform;
        set => screenObject.SetParent(value?.screenObject, true);
    }

    /// <summary>The root's transform.</summary>
    public Transform root => screenObject.root.transform;

    /// <summary>Number of children.</summary>
    public int childCount => screenObject.childCount;

    /// <summary>Moves this object under <paramref name="newParent"/>; see <see cref="ScreenObject.SetParent"/>.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true) =>
        screenObject.SetParent(newParent?.screenObject, worldPositionStays);

    /// <summary>The transform of the child at index in sibling order.</summary>
    public Transform GetChild(int index) => screenObject.GetChild(index).transform;

    /// <summary>Finds a descendant by a '/'-separated path of names; null when there is none.</summary>
    public Transform? Find(string path) => screenObject.Find(path)?.transform;

    /// <summary>Position among the siblings.</summary>
    public int GetSiblingIndex() => screenObject.GetSiblingIndex();
    /// <summary>Moves the object to index among its siblings.</summary>
    public void SetSiblingIndex(int index) => screenObject.SetSiblingIndex(index);
    /// <summary>Moves the object to the front of its siblings.</summary>
    public void SetAsFirstSibling() => screenObject.SetAsFirstSibling();
    /// <summary>Moves the object to the end of its siblings.</summary>
    public void SetAsLastSibling() => screenObject.SetAsLastSibling();
    /// <summary>True when ancestor is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform ancestor) => screenObject.IsChildOf(ancestor.screenObject);

    /// <summary>Children in sibling order (allocates; prefer <see cref="GetChild"/> in per-frame code).</summary>
    public IEnumerable<Transform> children
    {
        get
        {
            for (int i = 0; i < childCount; i++) yield return GetChild(i);
        }
    }

    /// <summary>Local-to-parent matrix (row vectors: p' = p · M). Subclasses may add their own offsets.</summary>
    protected virtual Matrix4x4 GetLocalMatrix() =>
        Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);

    /// <summary>Local-to-world matrix (row vectors).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = GetLocalMatrix();
                var p = parent;
                worldMatrix = p is null ? local : local * p.localToWorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>World-to-local matrix (row vectors); cached until the transform or an ancestor changes.</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (inverseDirty || worldDirty)
            {
                inverseWorldMatrix = Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
                inverseDirty = false;
            }
            return inverseWorldMatrix;
        }
    }

    /// <summary>Local point to world point.</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    /// <summary>World point to local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>Local vector to world (scaled and rotated, not moved).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    /// <summary>World vector to local.</summary>
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);
    /// <summary>Local direction to world (rotated only).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    /// <summary>World direction to local (rotated only).</summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Moves the local position by delta.</summary>
    public void Translate(Vector3 delta) => localPosition += delta;

    /// <summary>Sets local position and rotation together.</summary>
    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        localPos = p;
        localRot = r;
        MarkDirty();
    }

    /// <summary>Invalidates the cached world matrix of this transform and its subtree.</summary>
    public void MarkDirty() => MarkDirty(changedHere: true);

    private void MarkDirty(bool changedHere)
    {
        // A stale descendant already has a stale subtree (reading a matrix refreshes every ancestor
        // first), so a second change before anything was read stops there.
        if (!changedHere && worldDirty && hasChanged) return;
        worldDirty = true;
        inverseDirty = true;
        hasChanged = true;
        version++;
        OnTransformChanged();
        var so = screenObject;
        for (int i = 0; i < so.childCount; i++) so.GetChild(i).transform.MarkDirty(changedHere: false);
    }

    /// <summary>Called when this transform changed, or when an ancestor changed and this one's world
    /// placement was up to date (not again for further ancestor changes until it is read).</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>Called after the object moved to another parent (or became a root).</summary>
    protected internal virtual void OnParentChanged() { }

    /// <summary>Called after a child was added, removed or reordered.</summary>
    protected internal virtual void OnChildrenChanged() { }

    /// <summary>Called after the object's active-in-hierarchy state changed.</summary>
    protected internal virtual void OnHierarchyActiveChanged() { }

    /// <summary>Copies local position, rotation and scale; subclasses copy their own state too.</summary>
    protected internal virtual void CopyLocalFrom(Transform other)
    {
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
        worldDirty = true;
        inverseDirty = true;
    }

    internal void SetWorldMatrixKeepingParent(Matrix4x4 world)
    {
        var p = parent;
        var local = world;
        if (p is not null && Matrix4x4.Invert(p.localToWorldMatrix, out var inv)) local = world * inv;
        if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
        {
            localScl = s;
            localRot = r;
            localPos = t;
        }
        else localPos = local.Translation;
        worldDirty = true;
        inverseDirty = true;
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler (yaw about y, pitch about x, roll about z), in degrees within 0..360.
        var m = Matrix4x4.CreateFromQuaternion(q);
        float pitch = MathF.Asin(Math.Clamp(-m.M32, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(m.M32) < 0.99999f)
        {
            yaw = MathF.Atan2(m.M31, m.M33);
            roll = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            yaw = MathF.Atan2(-m.M13, m.M11);
            roll = 0;
        }
        return new Vector3(Deg(pitch), Deg(yaw), Deg(roll));
    }

    private static float Deg(float rad)
    {
        float d = rad * (180f / MathF.PI);
        d %= 360f;
        if (d < 0) d += 360f;
        return d;
    }

    private static Quaternion FromEuler(Vector3 deg)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(deg.Y * k, deg.X * k, deg.Z * k);
    }
}
