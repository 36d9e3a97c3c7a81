/*
 * Feeds argument arrays to AppArguments.Parse and checks the two shapes of its result. An accepted
 * line gives options; a line that ends the program gives null options with an exit code and a
 * message. That second shape serves both mistakes, which exit with 2, and help, which exits with
 * 0.
 */
using Vireline.App;
using Vireline.Engine;

namespace Vireline.Window.Tests;

public class AppArgumentsTests
{
    [Theory]
    [InlineData(new string[0], null, 0, 0)]
    [InlineData(new[] { "--window", "540x960" }, null, 540, 960)]
    [InlineData(new[] { "--window=800X600" }, null, 800, 600)]
    [InlineData(new[] { "--data-dir", "some/where", "--window", "300x400" }, "some/where", 300, 400)]
    [InlineData(new[] { "--data-dir=d" }, "d", 0, 0)]
    public void AcceptedCommandLines(string[] args, string? dataDir, int w, int h)
    {
        var parsed = AppArguments.Parse(args);

        Assert.NotNull(parsed.options);
        // The parser returns a full path, so "some/where" is compared after resolving it against
        // the current directory; without the option it stays null.
        Assert.Equal(dataDir is null ? null : Path.GetFullPath(dataDir), parsed.options!.dataDir);
        // A width of 0 in the data means no --window was given, and the size must then be null
        // rather than 0x0.
        Assert.Equal(w == 0 ? null : new Vector2Int(w, h), parsed.options.windowSize);
    }

    /// <summary>
    /// 100x960 and 99999x960 are well formed but out of range, and get the same message as text
    /// that cannot be read as a size.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--window" }, "--window needs a value")]
    [InlineData(new[] { "--window", "540" }, "--window expects WxH")]
    [InlineData(new[] { "--window", "-5x100" }, "--window expects WxH")]
    [InlineData(new[] { "--window", "100x960" }, "--window expects WxH")]
    [InlineData(new[] { "--window", "99999x960" }, "--window expects WxH")]
    [InlineData(new[] { "--window", "5a0x960" }, "--window expects WxH")]
    [InlineData(new[] { "--help=yes" }, "--help takes no value")]
    [InlineData(new[] { "--prepare-site" }, "--prepare-site needs a value")]
    [InlineData(new[] { "--prepare-site=" }, "--prepare-site needs a folder")]
    public void RejectedCommandLinesExitWithUsage(string[] args, string error)
    {
        var parsed = AppArguments.Parse(args);

        Assert.Null(parsed.options);
        Assert.Equal(2, parsed.exitCode);
        Assert.Contains(error, parsed.message);
        Assert.Contains("usage: Vireline", parsed.message);
    }

    [Fact]
    public void HelpPrintsUsageAndExitsCleanly()
    {
        // Help wins even after a valid option, so the parsed window size is dropped.
        var parsed = AppArguments.Parse(new[] { "--window", "540x960", "--help" });

        Assert.Null(parsed.options);
        Assert.Equal(0, parsed.exitCode);
        Assert.StartsWith("usage: Vireline", parsed.message);
        Assert.Contains("--data-dir DIR", parsed.message);
        Assert.Contains("--window WxH", parsed.message);
    }
}
