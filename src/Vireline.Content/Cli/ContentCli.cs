using System.CommandLine;
using System.Reflection;

namespace Vireline.Content.Cli;

/// <summary>The command line of the content toolchain: pack, check, build, serve, archive, import and any added verbs.</summary>
public static class ContentCli
{
    /// <summary>The root command with every verb found in this assembly, in name order.</summary>
    public static RootCommand CreateRoot()
    {
        var root = new RootCommand("Vireline content toolchain: packs pictures, builds and checks content sites, serves them.");
        var verbs = typeof(ContentCli).Assembly.GetTypes()
            .Where(t => typeof(IContentVerb).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Where(t => t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not null)
            .Select(t => ((IContentVerb)Activator.CreateInstance(t, nonPublic: true)!).Create())
            .OrderBy(c => c.Name, StringComparer.Ordinal);
        foreach (var verb in verbs) root.Add(verb);
        return root;
    }

    /// <summary>Parses and runs a command line; returns the exit code.</summary>
    public static int Run(string[] args) => CreateRoot().Parse(args).Invoke();
}
