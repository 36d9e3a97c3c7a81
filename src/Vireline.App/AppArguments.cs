using System.Globalization;
using Vireline.Engine;

namespace Vireline.App;

/// <summary>Outcome of reading the command line: options to run with, or an exit with a message.</summary>
public sealed class ParsedArguments
{
    /// <summary>The options when the program should run; null when it should exit.</summary>
    public AppOptions? options;

    /// <summary>Exit status when <see cref="options"/> is null: 0 for help, 2 for a bad command line.</summary>
    public int exitCode;

    /// <summary>What to print before exiting (an error line and the usage, or the usage alone).</summary>
    public string message = "";
}

/// <summary>
/// Reads the executable's flags. Each flag is one entry of a table, so adding one is adding a row.
/// Both <c>--flag value</c> and <c>--flag=value</c> are accepted.
/// </summary>
public static class AppArguments
{
    /// <summary>Smallest and largest window edge accepted by <c>--window</c>.</summary>
    public const int MinWindowEdge = 200, MaxWindowEdge = 16384;

    private sealed record Flag(string name, string? valueName, string help, Func<AppOptions, string, string?> apply);

    private static readonly Flag[] flags =
    {
        new("--data-dir", "DIR", "keep all player data, the preferences and the log in DIR", (o, v) =>
        {
            if (v.Length == 0) return "--data-dir needs a folder";
            o.dataDir = Path.GetFullPath(v);
            return null;
        }),
        new("--window", "WxH", "open the window at W by H points (default 540x960, or the last size)", (o, v) =>
        {
            if (!TryParseSize(v, out var size))
                return $"--window expects WxH with each edge from {MinWindowEdge} to {MaxWindowEdge}, got '{v}'";
            o.windowSize = size;
            return null;
        }),
        new("--ui-demo", null, "show the interface toolkit's demo screen instead of the game", (o, _) =>
        {
            o.uiDemo = true;
            return null;
        }),
        new("--content-origin", "URL", "take the configurations from URL/a and the pictures from URL/dat/", (o, v) =>
        {
            if (!DeploymentSettings.Defaults().TrySetContentOrigin(v, out var error)) return "--content-origin: " + error;
            o.contentOrigin = v;
            return null;
        }),
        new("--placeholder", null, "show only the start-up screen instead of the game (for checks of the window)", (o, _) =>
        {
            o.placeholder = true;
            return null;
        }),
        new("--prepare-site", "DIR", "prepare the sample pictures into DIR and exit (for packaging; needs no display)", (o, v) =>
        {
            if (v.Length == 0) return "--prepare-site needs a folder";
            o.prepareSite = Path.GetFullPath(v);
            return null;
        }),
        new("--game-scenes", null, "run the game's own scenes (the default; accepted for older scripts)", (_, _) => null),
        new("--help", null, "show this help and exit", (_, _) => null),
    };

    /// <summary>The usage text printed for --help and after a bad command line.</summary>
    public static string Usage
    {
        get
        {
            var lines = new List<string> { "usage: Vireline [options]" };
            foreach (var f in flags)
            {
                var head = f.valueName is null ? f.name : $"{f.name} {f.valueName}";
                lines.Add($"  {head,-18} {f.help}");
            }
            return string.Join(Environment.NewLine, lines);
        }
    }

    /// <summary>Parses <paramref name="args"/>; never throws.</summary>
    public static ParsedArguments Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            var flag = Array.Find(flags, f => f.name == name);
            if (flag is null)
                return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            string value;
            if (flag.valueName is null)
            {
                if (inline is not null) return Fail($"{flag.name} takes no value");
                if (flag.name == "--help") return new ParsedArguments { exitCode = 0, message = Usage };
                value = "";
            }
            else if (inline is not null) value = inline;
            else if (i + 1 < args.Count) value = args[++i];
            else return Fail($"{flag.name} needs a value ({flag.valueName})");

            var error = flag.apply(options, value);
            if (error is not null) return Fail(error);
        }
        return new ParsedArguments { options = options };
    }

    /// <summary>Reads "WxH" (also "W*H" or with a capital X) into a size within the accepted range.</summary>
    public static bool TryParseSize(string text, out Vector2Int size)
    {
        size = default;
        var parts = text.Trim().Split('x', 'X', '*');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (!IsAcceptedSize(new Vector2Int(w, h))) return false;
        size = new Vector2Int(w, h);
        return true;
    }

    /// <summary>True when both edges lie from <see cref="MinWindowEdge"/> to <see cref="MaxWindowEdge"/>.</summary>
    public static bool IsAcceptedSize(Vector2Int size) =>
        size.x >= MinWindowEdge && size.y >= MinWindowEdge && size.x <= MaxWindowEdge && size.y <= MaxWindowEdge;

    private static ParsedArguments Fail(string error) =>
        new() { exitCode = 2, message = "Vireline: " + error + Environment.NewLine + Usage };
}
