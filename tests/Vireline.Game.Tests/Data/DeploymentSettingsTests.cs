using Vireline.Utility;

namespace Vireline.Game.Tests.Data;

[Collection(StaticStateCollection.Name)]
public sealed class DeploymentSettingsTests : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Defaults_hold_the_built_in_values()
    {
        var s = DeploymentSettings.Defaults();
        Assert.Equal("Tq4mWz8kLp2vRx7n", s.ArchivePassPhrase);
        Assert.EndsWith("/a", s.ConfigUrl);
        Assert.EndsWith("/dat/", s.LevelUrl);
        Assert.StartsWith("https://", s.ConfigUrl);
        Assert.False(s.ContentOriginConfigured);
        Assert.True(s.DownloadTimeoutSeconds > 0);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/a", "http://127.0.0.1:8080/dat/")]
    [InlineData("https://cdn.example.org/", "https://cdn.example.org/a", "https://cdn.example.org/dat/")]
    [InlineData("https://cdn.example.org/game/v2/", "https://cdn.example.org/game/v2/a", "https://cdn.example.org/game/v2/dat/")]
    public void Content_origin_on_the_command_line_sets_both_bases(string origin, string config, string level)
    {
        var s = DeploymentSettings.Defaults();
        var errors = new List<string>();
        var rest = s.ParseCommandLine(new[] { "--data-dir", "x", "--content-origin", origin, "--other" }, errors);
        Assert.Empty(errors);
        Assert.Equal(new[] { "--data-dir", "x", "--other" }, rest);
        Assert.Equal((config, level), (s.ConfigUrl, s.LevelUrl));
        Assert.True(s.ContentOriginConfigured);

        var s2 = DeploymentSettings.Defaults();
        s2.ParseCommandLine(new[] { "--content-origin=" + origin }, errors);
        Assert.Equal((config, level), (s2.ConfigUrl, s2.LevelUrl));
    }

    [Theory]
    [InlineData("ftp://host")]
    [InlineData("not a url")]
    [InlineData("http://host/?q=1")]
    [InlineData("")]
    public void Bad_content_origin_is_reported_and_changes_nothing(string origin)
    {
        var s = DeploymentSettings.Defaults();
        var errors = new List<string>();
        s.ParseCommandLine(new[] { "--content-origin", origin }, errors);
        Assert.Single(errors);
        Assert.Equal(DeploymentSettings.Defaults().ConfigUrl, s.ConfigUrl);
        Assert.False(s.ContentOriginConfigured);
    }

    [Fact]
    public void Missing_value_is_reported()
    {
        var errors = new List<string>();
        DeploymentSettings.Defaults().ParseCommandLine(new[] { "--content-origin" }, errors);
        Assert.Single(errors);
    }

    [Fact]
    public void Settings_file_replaces_the_defaults_and_the_command_line_wins_over_it()
    {
        File.WriteAllText(temp["settings.json"], """
            {
              // comments are allowed in a hand-written settings file
              "contentOrigin": "https://files.example.net",
              "privacyUrl": "https://example.net/p",
              "termsUrl": "https://example.net/t",
              "feedbackMail": "help@example.net",
              "archivePassPhrase": "phrase two",
              "downloadTimeoutSeconds": 5,
            }
            """);
        var errors = new List<string>();
        var s = DeploymentSettings.Load(temp["settings.json"], errors);
        Assert.Empty(errors);
        Assert.Equal("https://files.example.net/a", s.ConfigUrl);
        Assert.Equal("https://files.example.net/dat/", s.LevelUrl);
        Assert.Equal(("https://example.net/p", "https://example.net/t", "help@example.net", "phrase two", 5.0),
            (s.PPUrl, s.TOSUrl, s.FeedbackMail, s.ArchivePassPhrase, s.DownloadTimeoutSeconds));
        s.ParseCommandLine(new[] { "--content-origin", "http://127.0.0.1:9" }, errors);
        Assert.Equal("http://127.0.0.1:9/a", s.ConfigUrl);
    }

    [Theory]
    [InlineData("{\"archivePassPhrase\":\"\"}")]
    [InlineData("{\"archivePassPhrase\":5}")]
    [InlineData("{\"privacyUrl\":\"javascript:alert(1)\"}")]
    [InlineData("{\"feedbackMail\":\"a@b?subject=x\"}")]
    [InlineData("{\"downloadTimeoutSeconds\":-1}")]
    [InlineData("{\"unknown\":1}")]
    [InlineData("[1]")]
    [InlineData("{ not json")]
    public void Bad_settings_are_reported_and_keep_the_default(string json)
    {
        File.WriteAllText(temp["settings.json"], json);
        var errors = new List<string>();
        var s = DeploymentSettings.Load(temp["settings.json"], errors);
        Assert.NotEmpty(errors);
        var d = DeploymentSettings.Defaults();
        Assert.Equal((d.ArchivePassPhrase, d.PPUrl, d.FeedbackMail, d.DownloadTimeoutSeconds), (s.ArchivePassPhrase, s.PPUrl, s.FeedbackMail, s.DownloadTimeoutSeconds));
    }

    [Fact]
    public void Configure_reads_the_file_in_the_config_folder_then_the_command_line_and_installs_the_result()
    {
        File.WriteAllText(temp["settings.json"], "{\"contentOrigin\":\"https://files.example.net\",\"feedbackMail\":\"m@example.net\"}");
        var errors = new List<string>();
        try
        {
            var rest = DeploymentSettings.Configure(new[] { "--window", "800x600" }, temp.Path, errors);
            Assert.Equal(new[] { "--window", "800x600" }, rest);
            Assert.Equal("https://files.example.net/a", ConfigUtility.ConfigUrl);
            Assert.Equal("https://files.example.net/dat/", RuntimeDef.LevelUrl);
            Assert.Equal("m@example.net", RuntimeDef.FeedbackMail);
            Assert.Equal("https://files.example.net", DeploymentSettings.Current.ContentOrigin);

            DeploymentSettings.Configure(new[] { "--content-origin", "http://127.0.0.1:4000/" }, temp.Path, errors);
            Assert.Equal("http://127.0.0.1:4000/a", ConfigUtility.ConfigUrl);
            Assert.Equal("http://127.0.0.1:4000", DeploymentSettings.Current.ContentOrigin);
            Assert.Empty(errors);
        }
        finally
        {
            DeploymentSettings.Current = DeploymentSettings.Defaults();
        }
    }

    [Fact]
    public void Missing_settings_file_is_no_error()
    {
        var errors = new List<string>();
        DeploymentSettings.Load(temp["absent.json"], errors);
        DeploymentSettings.Load(null, errors);
        Assert.Empty(errors);
    }
}
