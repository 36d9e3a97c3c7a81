using System.Text.RegularExpressions;

namespace Vireline.Game.Tests.Conventions;

/// <summary>
/// The source tree's naming rule, checked over every project of the repository: a file's namespace is its
/// project's root namespace plus one part per folder (in the game, the namespace its top folder stands
/// for), no folder is named like a type (a namespace of that name would hide the type from the code
/// around it), and the parts of a partial type share one namespace.
/// </summary>
public sealed class NamespaceLayoutTests
{
    private const string Game = "src/Vireline.Game";

    /// <summary>The game's top folders and the namespace each holds.</summary>
    private static readonly Dictionary<string, string> GameFolders = new()
    {
        [""] = "Vireline", ["modules"] = "Vireline.Module", ["utility"] = "Vireline.Utility",
        ["painting"] = "Vireline.GamePlay", ["gallery"] = "Vireline.Gallery", ["ui"] = "Vireline.UI",
        ["extras"] = "Vireline.Extras",
    };

    /// <summary>The game's own namespaces, which a file elsewhere may keep for a type the game names so.</summary>
    private static readonly HashSet<string> DesignNamespaces = new()
    {
        "Vireline", "Vireline.Module", "Vireline.Utility", "Vireline.GamePlay", "Vireline.Gallery", "Vireline.UI",
    };

    /// <summary>Types of the libraries the code imports beside ours, which a folder must not hide either.</summary>
    private static readonly HashSet<string> LibraryTypes = new()
    {
        "Sound", "Music", "Wave", "Image", "Font", "Color", "Rectangle", "Shader", "Material", "Texture2D", "Camera2D",
    };

    private static readonly Regex NamespaceLine = new(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline);
    private static readonly Regex TypeDeclaration = new(
        @"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|ref|unsafe|file)\s+)*(?:class|struct|enum|interface|record(?:\s+struct|\s+class)?)\s+([A-Z]\w*)",
        RegexOptions.Multiline);
    private static readonly Regex PartialDeclaration = new(
        @"^(?:(?:public|internal|static|sealed|abstract|readonly|unsafe)\s+)*partial\s+(?:class|struct|interface|record)\s+([A-Z]\w*)",
        RegexOptions.Multiline);

    private sealed record Source(string Path, string Project, string Folder, string? Namespace, string Text);

    private static readonly Lazy<List<Source>> Sources = new(ReadSources);

    [Fact]
    public void EveryFileIsInTheNamespaceOfItsFolder()
    {
        var wrong = new List<string>();
        foreach (var s in Sources.Value)
        {
            if (s.Namespace is null)
            {
                // Programs, assembly attributes and global usings declare no type; the game's namespace-less
                // UI helpers live in ui/.
                bool helper = s.Project == Game && s.Folder.Split('/')[0] == "ui";
                if (!helper && TypeDeclaration.IsMatch(s.Text)) wrong.Add($"{s.Path}: types without a namespace");
                continue;
            }
            string? expected = ExpectedNamespace(s);
            if (expected is not null && s.Namespace != expected) wrong.Add($"{s.Path}: {s.Namespace}, expected {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void NoNamespaceHidesAType()
    {
        var types = Sources.Value.SelectMany(s => TypeDeclaration.Matches(s.Text).Select(m => m.Groups[1].Value))
            .Concat(LibraryTypes).ToHashSet();
        var hiding = Sources.Value.Where(s => s.Namespace is not null)
            .SelectMany(s => s.Namespace!.Split('.').Skip(1).Where(types.Contains).Select(part => $"{s.Namespace} ({s.Path}): {part}"))
            .Distinct().ToList();
        Assert.True(hiding.Count == 0, "namespace parts named like a type:\n" + string.Join("\n", hiding));
    }

    [Fact]
    public void ThePartsOfAPartialTypeShareOneNamespace()
    {
        var split = Sources.Value
            .SelectMany(s => PartialDeclaration.Matches(s.Text).Select(m => (type: m.Groups[1].Value, s.Namespace, s.Path)))
            .GroupBy(p => p.type)
            .Where(g => g.Select(p => p.Namespace).Distinct().Count() > 1)
            .Select(g => g.Key + ": " + string.Join(", ", g.Select(p => p.Path)))
            .ToList();
        Assert.True(split.Count == 0, string.Join("\n", split));
    }

    /// <summary>The namespace a file's folder stands for; null when the file may keep its own.</summary>
    private static string? ExpectedNamespace(Source s)
    {
        var parts = s.Folder.Length == 0 ? Array.Empty<string>() : s.Folder.Split('/');
        if (s.Project == Game)
            return GameFolders.TryGetValue(parts.Length == 0 ? "" : parts[0], out var ns) ? ns : $"the namespace of a known game folder, not {parts[0]}/";
        if (DesignNamespaces.Contains(s.Namespace!)) return null;
        var csproj = Directory.GetFiles(Path.Combine(RepositoryRoot.Value, s.Project), "*.csproj").Single();
        var root = Regex.Match(File.ReadAllText(csproj), @"<RootNamespace>([\w.]+)</RootNamespace>") is { Success: true } m
            ? m.Groups[1].Value
            : Path.GetFileNameWithoutExtension(csproj);
        return string.Join(".", parts.Prepend(root));
    }

    private static readonly Lazy<string> RepositoryRoot = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vireline.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Vireline.sln above " + AppContext.BaseDirectory);
    });

    private static List<Source> ReadSources()
    {
        var root = RepositoryRoot.Value;
        string Relative(string path) => Path.GetRelativePath(root, path).Replace('\\', '/');
        var projects = new[] { "src", "tests", "bench", "tools" }
            .Where(top => Directory.Exists(Path.Combine(root, top)))
            .SelectMany(top => Directory.EnumerateFiles(Path.Combine(root, top), "*.csproj", SearchOption.AllDirectories))
            .Select(p => Relative(Path.GetDirectoryName(p)!))
            .Where(p => !p.Split('/').Any(part => part is "bin" or "obj"))
            .ToHashSet();
        var sources = new List<Source>();
        foreach (var project in projects)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, project), "*.cs", SearchOption.AllDirectories))
            {
                var path = Relative(file);
                var folder = Path.GetDirectoryName(path)!.Replace('\\', '/');
                // A file belongs to the nearest project folder above it; bin/ and obj/ hold generated files.
                var owner = folder;
                while (owner.Length > 0 && !projects.Contains(owner)) owner = Path.GetDirectoryName(owner)!.Replace('\\', '/');
                if (owner != project) continue;
                var inside = folder.Length > project.Length ? folder[(project.Length + 1)..] : "";
                if (inside.Split('/').Any(part => part is "bin" or "obj")) continue;
                var text = File.ReadAllText(file);
                var ns = NamespaceLine.Match(text);
                sources.Add(new Source(path, project, inside, ns.Success ? ns.Groups[1].Value : null, text));
            }
        }
        Assert.NotEmpty(sources);
        return sources;
    }
}
