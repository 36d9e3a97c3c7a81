/*
 * Checks how command-line options and settings.json combine into the current DeploymentSettings
 * and the URLs derived from them. The constructor points XDG_CONFIG_HOME at a private folder,
 * where a test may write settings.json before it calls GameSetup.Configure. Both the variable and
 * DeploymentSettings.Current belong to the whole process, so Dispose restores them and the
 * collection keeps these tests from running in parallel with others.
 */
using Vireline.App;
using Vireline.Utility;

namespace Vireline.Window.Tests;

/// <summary>The content origin from the settings file and the command line, and the switch to the start-up screen alone.</summary>
[Collection(GameSetupCollection.Name)]
public sealed class GameSetupTests : IDisposable
{
    private readonly string config = Path.Combine(Path.GetTempPath(), "vireline-setup-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Null when the variable was not set; passing null back in Dispose removes it again.
    /// </summary>
    private readonly string? savedConfigHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");

    public GameSetupTests()
    {
        Directory.CreateDirectory(Path.Combine(config, "vireline"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", savedConfigHome);
        DeploymentSettings.Current = DeploymentSettings.Defaults();
        GameProcess.TryDelete(config);
    }

    /// <summary>
    /// For arguments that must parse: a refusal throws with the parser's message instead of failing
    /// later on null options.
    /// </summary>
    private static AppOptions Parse(params string[] args) => AppArguments.Parse(args).options ?? throw new InvalidOperationException(AppArguments.Parse(args).message);

    /// <summary>
    /// The rows cover neither source, the file alone, the command line alone and both. The third
    /// shows that a base path is kept and its trailing slash does not double: "/base/" becomes
    /// "/base/a".
    /// </summary>
    [Theory]
    [InlineData(null, null, "https://content.vireline.example/a", false)]
    [InlineData(null, "https://file.example", "https://file.example/a", true)]
    [InlineData("http://127.0.0.1:8080/base/", null, "http://127.0.0.1:8080/base/a", true)]
    [InlineData("https://cli.example", "https://file.example", "https://cli.example/a", true)]
    public void The_command_line_wins_over_the_settings_file_which_wins_over_the_defaults(string? cli, string? file, string configUrl, bool configured)
    {
        // With a null file no settings.json exists at all, which is the case for falling through
        // to the defaults.
        if (file is not null) File.WriteAllText(Path.Combine(config, "vireline", "settings.json"), $$"""{"contentOrigin": "{{file}}"}""");
        var options = cli is null ? Parse() : Parse("--content-origin", cli);
        var settings = GameSetup.Configure(options);
        Assert.Same(settings, DeploymentSettings.Current);
        Assert.Equal(configUrl, ConfigUtility.ConfigUrl);
        Assert.Equal(configUrl[..^2] + "/dat/", RuntimeDef.LevelUrl);
        Assert.Equal(configured, settings.ContentOriginConfigured);
    }

    [Theory]
    [InlineData("ftp://files.example")]
    [InlineData("not a url")]
    [InlineData("https://x.example/?q=1")]
    public void A_bad_content_origin_is_refused_with_the_usage(string origin)
    {
        // Calls the parser directly, because the Parse helper would throw on the null options
        // expected here.
        var parsed = AppArguments.Parse(new[] { "--content-origin", origin });
        Assert.Null(parsed.options);
        Assert.Equal(2, parsed.exitCode);
        Assert.Contains("--content-origin: ", parsed.message);
    }

    [Fact]
    public void The_game_is_the_default_and_the_start_up_screen_alone_is_asked_for_by_name()
    {
        Assert.False(Parse().placeholder);
        Assert.False(Parse("--game-scenes").placeholder);
        Assert.True(Parse("--placeholder").placeholder);
        Assert.Contains("--placeholder", AppArguments.Usage);
        Assert.Contains("--content-origin URL", AppArguments.Usage);
    }
}

/// <summary>Tests that change the process's settings and environment run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameSetupCollection
{
    public const string Name = "Game setup";
}
