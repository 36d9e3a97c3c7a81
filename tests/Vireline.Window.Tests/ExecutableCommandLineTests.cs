namespace Vireline.Window.Tests;

/// <summary>The real executable's behaviour before any window opens; needs no display.</summary>
public class ExecutableCommandLineTests
{
    [Fact]
    public void WithoutADisplayItPrintsOneLineAndExitsWithOne()
    {
        using var game = GameProcess.Start(display: null);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game kept running without a display");
        Assert.Equal(1, game.ExitCode);
        // Blank lines and line-end characters are removed, so the comparison proves that exactly
        // one line of text was printed.
        var lines = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(new[] { "Vireline needs a graphical display (DISPLAY is not set)." }, lines);
    }

    [Fact]
    public void WithAnUnreachableDisplayItSaysSoAndExitsWithOne()
    {
        using var game = GameProcess.Start(display: ":4999");

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game kept running with a dead display");
        Assert.Equal(1, game.ExitCode);
        Assert.Equal("Vireline cannot open the display ':4999'.", game.Output.Trim());
    }

    [Theory]
    [InlineData(new[] { "--no-such-flag" }, 2, "unknown option '--no-such-flag'")]
    [InlineData(new[] { "--window", "12x12" }, 2, "--window expects WxH")]
    [InlineData(new[] { "--help" }, 0, "usage: Vireline")]
    public void CommandLineIsCheckedBeforeTheDisplay(string[] args, int exitCode, string expected)
    {
        // No display is given on purpose: if the display were checked first, these runs would end
        // with 1 and the display message instead.
        using var game = GameProcess.StartRaw(display: null, args);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(exitCode, game.ExitCode);
        Assert.Contains(expected, game.Output);
        Assert.Contains("--data-dir DIR", game.Output);
    }
}
