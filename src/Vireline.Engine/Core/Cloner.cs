/*
 * Duplicates a screen object tree in two passes. CopyObject first builds the new objects and
 * constructs their components, recording each original and its copy in a map. The second pass
 * fills in fields by looking references up in that map, so it must wait until the tree exists: a
 * parent's field may point at a child. Fields go through a copier compiled per type, with
 * per-field reflection as the fallback, and both pass references to the recursive CloneValue. The
 * copy is linked to its parent or World.roots, and its active state updated, after the fields are
 * filled.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Vireline.Engine.Core;

/// <summary>
/// Copies a screen object tree. Every component is copied field by field; references to objects or
/// components inside the copied tree are re-pointed into the copy, also inside arrays, lists,
/// dictionaries, sets, delegates and [Serializable] plain objects (which are copied, not shared).
/// References outside the tree and assets (textures, materials) are shared. Fields marked
/// [NonSerialized] keep the value the new component's constructor gave them.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    /// <summary>
    /// FieldsOf stops at these types. Their fields hold per-instance state such as the owner,
    /// awoken, started and isLive; copied over, they would make a fresh component claim the
    /// original's owner and life cycle.
    /// </summary>
    private static readonly HashSet<Type> engineBases = new()
    {
        typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform),
    };

    internal static ScreenObject Clone(ScreenObject original, ScreenObject? parent) => Clone(original, parent, out _);

    /// <summary>
    /// A null parent makes the copy a root. The map goes out to the caller and leads from each
    /// copied object and component to its counterpart, matched by identity.
    /// </summary>
    internal static ScreenObject Clone(ScreenObject original, ScreenObject? parent,
        out Dictionary<EngineObject, EngineObject> map)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.isDestroyed) throw new InvalidOperationException($"cannot clone destroyed '{original.name}'");
        if (parent is { isDestroyed: true }) throw new InvalidOperationException($"cannot clone under destroyed '{parent.name}'");
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var copy = CopyObject(original, null, map, pairs);

        var ctx = new Context(map);
        foreach (var (src, dst) in pairs)
        {
            // Local transform values and the enabled flag sit in engine base types, which FieldsOf
            // leaves out, so they are carried over here. The enabled setter merely stores the flag
            // at this point, because the copy is not awoken yet; OnEnable does not run.
            if (src is Transform st) ((Transform)dst).CopyLocalFrom(st);
            if (src is Behaviour sb) ((Behaviour)dst).enabled = sb.enabled;
            CopyFields(src, dst, ctx);
        }

        copy.parentObject = parent;
        if (parent is null) World.roots.Add(copy);
        else parent.children.Add(copy);
        copy.transform.MarkDirty();
        parent?.transform.OnChildrenChanged();
        copy.transform.OnParentChanged();
        // Comes last, so that anything activation sets off finds the fields filled and the parent
        // linked.
        copy.UpdateActiveInHierarchy();
        return copy;
    }

    /// <summary>
    /// Builds the bare tree, parents before children, without copying component fields. Destroyed
    /// components and children are skipped and get no map entry, so a reference to one still points
    /// at the original afterwards.
    /// </summary>
    private static ScreenObject CopyObject(ScreenObject src, ScreenObject? dstParent,
        Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var dst = new ScreenObject(src.name, src.activeSelf);
        map[src] = dst;
        dst.parentObject = dstParent;
        foreach (var c in src.components)
        {
            if (c.isDestroyed) continue;
            var cc = Component.Create(c.GetType(), dst);
            if (cc is Transform t) dst.AttachClonedTransform(t);
            else dst.components.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in src.children)
        {
            if (child.isDestroyed) continue;
            dst.children.Add(CopyObject(child, dst, map, pairs));
        }
        return dst;
    }

    /// <summary>
    /// Shared by the whole Clone call, so two components that hold the same list end up sharing one
    /// copied list.
    /// </summary>
    private sealed class Context(Dictionary<EngineObject, EngineObject> map)
    {
        public readonly Dictionary<EngineObject, EngineObject> map = map;
        public readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// Walks from the type up to the first engine base, taking each level's declared fields, since
    /// GetFields on a derived type does not return private fields of its bases. For B : A :
    /// Behaviour it gives B's fields, then A's, and stops.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t) => fieldCache.GetOrAdd(t, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && !engineBases.Contains(cur) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private delegate void FieldCopier(object src, object dst, Context ctx);

    private static readonly ConcurrentDictionary<Type, FieldCopier?> copierCache = new();

    /// <summary>
    /// Both objects must have the same runtime type. If the compiled copier throws, the slow path
    /// starts again from the first field; objects already in ctx.copies are reused, not copied
    /// twice.
    /// </summary>
    private static void CopyFields(object src, object dst, Context ctx)
    {
        var copier = copierCache.GetOrAdd(src.GetType(), static t => BuildCopier(t));
        if (copier is not null)
        {
            try
            {
                copier(src, dst, ctx);
                return;
            }
            catch (Exception)
            {
                // Fall back to field-by-field copying, which names the field that cannot be copied.
            }
        }
        CopyFieldsSlowly(src, dst, ctx);
    }

    /// <summary>
    /// Compiles a copier for one component type: value fields are copied directly, reference fields
    /// through <see cref="CloneValue"/>. Reflection per field would make cloning a template with a
    /// thousand labels take many times longer. Null when the type cannot be compiled for.
    /// </summary>
    private static FieldCopier? BuildCopier(Type t)
    {
        try
        {
            var fields = FieldsOf(t);
            var dm = new DynamicMethod("Clone_" + t.Name, null, new[] { typeof(object), typeof(object), typeof(Context) },
                typeof(Cloner).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            var cloneValue = typeof(Cloner).GetMethod(nameof(CloneValue), BindingFlags.Static | BindingFlags.NonPublic)!;
            foreach (var f in fields)
            {
                // Emits dst.f = src.f, or dst.f = (FieldType)CloneValue(src.f, ctx) for references
                // other than strings. A struct field is copied whole, so references inside it are
                // not re-pointed.
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, f.DeclaringType!);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, f.DeclaringType!);
                il.Emit(OpCodes.Ldfld, f);
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                {
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, cloneValue);
                    il.Emit(OpCodes.Castclass, f.FieldType);
                }
                il.Emit(OpCodes.Stfld, f);
            }
            il.Emit(OpCodes.Ret);
            return (FieldCopier)dm.CreateDelegate(typeof(FieldCopier));
        }
        catch (Exception e)
        {
            Log.Warning($"[Clone] {t.Name} is copied by reflection: {e.Message}");
            // The null is cached too, so compiling is not tried again for this type.
            return null;
        }
    }

    private static void CopyFieldsSlowly(object src, object dst, Context ctx)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            // Caught per field: one that fails keeps its constructor value and the rest are still
            // copied.
            try
            {
                f.SetValue(dst, CloneValue(f.GetValue(src), ctx));
            }
            catch (Exception e)
            {
                Log.Warning($"[Clone] field {src.GetType().Name}.{f.Name} not copied: {e.Message}");
            }
        }
    }

    private static object? CloneValue(object? v, Context ctx)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // An object outside the tree has no map entry and is returned itself, which is how
            // outside references and assets stay shared.
            case EngineObject eo: return ctx.map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Delegate d: return CloneDelegate(d, ctx);
        }
        var type = v.GetType();
        if (type.IsValueType) return v;
        if (ctx.copies.TryGetValue(v, out var done)) return done;

        if (v is Array arr)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            // Registered before it is filled, as in the branches below, so that a cycle ends: an
            // array that contains itself finds this copy instead of recursing forever.
            ctx.copies[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CloneValue(arr.GetValue(i), ctx), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var src = (IList)v;
                var copy = (IList)Activator.CreateInstance(type, src.Count)!;
                ctx.copies[v] = copy;
                foreach (var item in src) copy.Add(CloneValue(item, ctx));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)v;
                // The comparer is kept so lookups behave alike; a case-insensitive dictionary
                // stays case-insensitive.
                var comparer = type.GetProperty("Comparer")!.GetValue(v);
                var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                ctx.copies[v] = copy;
                foreach (DictionaryEntry kv in src) copy[CloneValue(kv.Key, ctx)!] = CloneValue(kv.Value, ctx);
                return copy;
            }
            if (def == typeof(HashSet<>))
            {
                var comparer = type.GetProperty("Comparer")!.GetValue(v);
                var copy = Activator.CreateInstance(type, comparer)!;
                ctx.copies[v] = copy;
                // HashSet has no non-generic interface for adding, hence the reflection call.
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)v) add.Invoke(copy, new[] { CloneValue(item, ctx) });
                return copy;
            }
        }
        if (IsPlainSerializable(type))
        {
            // No constructor runs, so the type needs no parameterless one, and CopyPlainFields has
            // to set each field.
            var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            ctx.copies[v] = copy;
            CopyPlainFields(v, copy, type, ctx);
            return copy;
        }
        // Other types are shared, including collections not handled above, such as Queue, and
        // subclasses of List without [Serializable].
        return v;
    }

    private static bool IsPlainSerializable(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) && !(t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false) && !typeof(EngineObject).IsAssignableFrom(t);

    /// <summary>
    /// Unlike in components, a [NonSerialized] field takes the source's value as it is, because no
    /// constructor gave the copy one.
    /// </summary>
    private static void CopyPlainFields(object src, object dst, Type type, Context ctx)
    {
        for (var cur = type; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = f.GetValue(src);
                f.SetValue(dst, f.IsDefined(typeof(NonSerializedAttribute), false) ? value : CloneValue(value, ctx));
            }
        }
    }

    /// <summary>
    /// Rebinds each handler separately. With one handler on a button inside the tree and one static
    /// handler, the copy calls the copied button and the same static method. A lambda that captured
    /// variables targets its closure, not the component, so it is kept unchanged.
    /// </summary>
    private static Delegate? CloneDelegate(Delegate d, Context ctx)
    {
        var parts = d.GetInvocationList();
        Delegate? result = null;
        foreach (var p in parts)
        {
            var part = p;
            if (p.Target is EngineObject eo && ctx.map.TryGetValue(eo, out var mapped))
                part = Delegate.CreateDelegate(p.GetType(), mapped, p.Method);
            result = Delegate.Combine(result, part);
        }
        return result;
    }
}
