using System.Collections.Concurrent;
using System.Reflection;

namespace Vireline.Engine.Core;

/// <summary>Which per-frame callbacks a behaviour type overrides, so the loop skips the empty ones.</summary>
internal sealed class TypeInfoCache
{
    private static readonly ConcurrentDictionary<Type, TypeInfoCache> cache = new();

    public readonly bool hasUpdate, hasLateUpdate, hasFixedUpdate;

    private TypeInfoCache(Type t)
    {
        hasUpdate = Overrides(t, "Update");
        hasLateUpdate = Overrides(t, "LateUpdate");
        hasFixedUpdate = Overrides(t, "FixedUpdate");
    }

    public static TypeInfoCache For(Type t) => cache.GetOrAdd(t, static t => new TypeInfoCache(t));

    private static bool Overrides(Type t, string name)
    {
        // Walk up to the most derived override; a method hiding the callback with 'new' is not one.
        for (var cur = t; cur is not null && cur != typeof(Behaviour); cur = cur.BaseType)
        {
            var m = cur.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
