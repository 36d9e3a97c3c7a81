/*
 * Passes the path and the optional limits to SiteChecker and prints what it returns, one violation
 * per line, then a closing summary.
 */
using System.CommandLine;
using Vireline.Content.Checking;

namespace Vireline.Content.Cli;

/// <summary><c>check DIR_OR_SITE</c>: prints every violation with its place; exit code 1 when there is any.</summary>
public sealed class CheckVerb : IContentVerb
{
    /// <inheritdoc />
    public Command Create()
    {
        var path = new Argument<string>("PATH") { Description = "a site, a folder of picture folders, a picture folder or a package" };
        // The options are nullable so that an absent one reaches CheckOptions as null instead of
        // as a limit of zero.
        var minArea = new Option<int?>("--min-area") { Description = "smallest zone area in pixels (default 150 at 2048 px)" };
        var minDiameter = new Option<double?>("--min-diameter") { Description = "smallest inscribed circle in pixels (default 10 at 2048 px)" };
        var command = new Command("check", "Verify every rule of a package or a whole site.") { path, minArea, minDiameter };
        command.SetAction(r => Run(r.GetValue(path)!, new CheckOptions { minArea = r.GetValue(minArea), minDiameter = r.GetValue(minDiameter) }, Console.Out));
        return command;
    }

    /// <summary>Checks <paramref name="path"/>; returns 0 when clean, 1 otherwise.</summary>
    public static int Run(string path, CheckOptions options, TextWriter stdout)
    {
        // A path that does not exist comes back as a violation too, so it ends in exit code 1 like
        // any broken rule.
        var violations = SiteChecker.Check(path, options);
        foreach (var v in violations) stdout.WriteLine(v.ToString());
        // One finding prints "1 violation", three print "3 violations".
        stdout.WriteLine(violations.Count == 0 ? $"{path}: clean" : $"{path}: {violations.Count} violation{(violations.Count == 1 ? "" : "s")}");
        return violations.Count == 0 ? 0 : 1;
    }
}
