using System.Reflection;
using Vireline.Engine;

namespace Vireline.UI;

/// <summary>
/// The component types a template may name: every concrete component of the engine and of the game,
/// by simple name ("Image", "UIDialogWarningCtrl") or, where a simple name is shared, by full name.
/// </summary>
public static class TemplateTypes
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, Type?> byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> assemblies = new();

    static TemplateTypes()
    {
        Register(typeof(ScreenObject).Assembly);
        Register(typeof(TemplateTypes).Assembly);
    }

    /// <summary>Adds the components of another assembly (plug-ins, tests).</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!assemblies.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                byName[t.FullName!] = t;
                // A simple name shared by two types resolves to neither: the template must use the full name.
                byName[t.Name] = byName.TryGetValue(t.Name, out var seen) && seen != t ? null : t;
            }
        }
    }

    /// <summary>The component type of <paramref name="name"/>, or null when there is none or the name is ambiguous.</summary>
    public static Type? Resolve(string name)
    {
        lock (gate) return byName.TryGetValue(name, out var t) ? t : null;
    }
}
