using System.Reflection;

namespace Vireline.Content.Site;

/// <summary>
/// All code-drawn pictures known to the toolchain: every <see cref="ICodeArtProvider"/> with a parameterless
/// constructor in this assembly, plus any added at run time.
/// </summary>
public static class CodeArtRegistry
{
    static readonly Lazy<Dictionary<string, ICodeArt>> Builtin = new(Discover);
    static readonly Dictionary<string, ICodeArt> Added = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    static Dictionary<string, ICodeArt> Discover()
    {
        var found = new Dictionary<string, ICodeArt>(StringComparer.Ordinal);
        foreach (var type in typeof(CodeArtRegistry).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || !typeof(ICodeArtProvider).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is null) continue;
            var provider = (ICodeArtProvider)Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var art in provider.Art) found[art.Id] = art;
        }
        return found;
    }

    /// <summary>Adds pictures (later additions with the same id win).</summary>
    public static void Add(IEnumerable<ICodeArt> art)
    {
        lock (Gate) foreach (var a in art) Added[a.Id] = a;
    }

    /// <summary>The picture named <paramref name="id"/>, or null.</summary>
    public static ICodeArt? Find(string id)
    {
        lock (Gate) if (Added.TryGetValue(id, out var a)) return a;
        return Builtin.Value.GetValueOrDefault(id);
    }
}
