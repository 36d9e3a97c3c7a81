/*
 * Checks the links LinksUtility builds and opens: the feedback mail, the terms and policy pages,
 * and the store page read from the deployment settings. The constructor replaces
 * GameServices.Current.OpenUrl with a recorder, so no browser starts and each test can compare the
 * exact URLs handed over. Escaping is checked against fixed strings and against the runtime's own
 * method. Both the services and DeploymentSettings.Current are static, so Dispose puts them back.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Utility;

namespace Vireline.Game.Tests.Services;

[Collection(StaticStateCollection.Name)]
public sealed class LinksTests : IDisposable
{
    private readonly List<string> opened = new();
    private bool opens = true;

    /// <summary>
    /// The lambda reads the field when it is called, so a test can set opens to false later and
    /// make opening fail from then on.
    /// </summary>
    public LinksTests() => GameServices.Current.OpenUrl = url => { opened.Add(url); return opens; };

    public void Dispose()
    {
        GameServices.Reset();
        DeploymentSettings.Current = DeploymentSettings.Defaults();
    }

    private const string ExpectedMail =
        "mailto:feedback@vireline.example?subject=FeedBack&body=You%20and%20your%20opinions%20are%20important%20to%20us." +
        "Please%20share%20with%20us%20so%20that%20we%20can%20make%20our%20game%20better.Thank%20you.";

    [Fact]
    public void The_feedback_mail_link_escapes_subject_and_body()
    {
        Assert.Equal(ExpectedMail, LinksUtility.FeedbackMailUrl);
        Assert.True(LinksUtility.OpenFeedbackMail());
        Assert.Equal([ExpectedMail], opened);
    }

    [Fact]
    public void The_desktop_opener_hands_the_mail_link_over_unchanged()
    {
        // The link already contains % escapes; escaping it a second time would turn %20 into
        // %2520.
        Assert.Equal(ExpectedMail, UrlOpener.Validate(ExpectedMail));
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a b\tc", "a%20b%09c")]
    [InlineData("reserved ?&=/#:@!$'()*+,;[]", "reserved%20?&=/#:@!$'()*+,;[]")]
    [InlineData("unreserved -._~ and 100%", "unreserved%20-._~%20and%20100%25")]
    [InlineData("\"<>\\^`{|}", "%22%3C%3E%5C%5E%60%7B%7C%7D")]
    [InlineData("Grüße 漢", "Gr%C3%BC%C3%9Fe%20%E6%BC%A2")]
    [InlineData("🎨", "%F0%9F%8E%A8")]
    [InlineData("line\nend", "line%0Aend")]
    public void Uri_string_escaping_encodes_only_what_a_URI_may_not_hold(string text, string expected)
    {
        Assert.Equal(expected, LinksUtility.EscapeUriString(text));
    }

    [Fact]
    public void Escaping_matches_the_runtime_s_uri_string_escaping()
    {
        // "%41" covers text that already looks escaped.
        foreach (var text in new[] { LinksUtility.FeedbackBody, "a b?c&d=e#f", "x<y>z\"q", "é ñ 漢字", "tab\there", "%41" })
        {
#pragma warning disable SYSLIB0013 // the reference the escaping must agree with
            Assert.Equal(Uri.EscapeUriString(text), LinksUtility.EscapeUriString(text));
#pragma warning restore SYSLIB0013
        }
    }

    [Fact]
    public void Terms_and_policy_open_the_deployment_pages()
    {
        LinksUtility.OpenTerms();
        LinksUtility.OpenPolicy();
        Assert.Equal([RuntimeDef.TOSUrl, RuntimeDef.PPUrl], opened);
    }

    [Fact]
    public void Without_a_store_page_in_the_settings_there_is_none_and_nothing_opens()
    {
        Assert.Null(LinksUtility.StorePageUrl);
        Assert.False(LinksUtility.OpenStorePage());
        Assert.Empty(opened);
    }

    /// <summary>
    /// Goes through a real settings file, so the loader's own validation runs and its complaints
    /// land in errors. Serialize quotes and escapes the URL, which keeps the JSON valid for any
    /// test text.
    /// </summary>
    private static void UseStoreSetting(TempDir temp, string url, List<string> errors)
    {
        File.WriteAllText(temp["settings.json"], "{\"storeUrl\":" + System.Text.Json.JsonSerializer.Serialize(url) + "}");
        DeploymentSettings.Current = DeploymentSettings.Load(temp["settings.json"], errors);
    }

    [Fact]
    public void A_store_that_cannot_be_opened_only_warns()
    {
        using var temp = new TempDir();
        UseStoreSetting(temp, "https://store.example.net/app/vireline", new List<string>());
        opens = false;
        using var log = new LogCapture();
        Assert.False(LinksUtility.OpenStorePage());
        // The opener was asked once and refused, so the false result comes from the refusal and
        // not from a missing page.
        Assert.Single(opened);
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.text.StartsWith("[LinksUtility]"));
    }

    [Theory]
    [InlineData("https://store.example.net/app/vireline", true, true)]
    [InlineData("http://store.example.net/vireline", true, true)]
    [InlineData("market://details?id=org.example.other", true, false)]
    [InlineData("javascript:alert(1)", false, false)]
    [InlineData("file:///etc/passwd", false, false)]
    [InlineData("https://store.example.net/a b", false, false)]
    [InlineData("", false, false)]
    public void The_store_page_comes_from_the_settings_file_and_only_a_web_page_counts(string url, bool accepted, bool page)
    {
        using var temp = new TempDir();
        var errors = new List<string>();
        UseStoreSetting(temp, url, errors);
        Assert.Equal(accepted, errors.Count == 0);
        Assert.Equal(page ? url : null, LinksUtility.StorePageUrl);
        Assert.Equal(page, LinksUtility.OpenStorePage());
        // A rejected or non-web URL must not reach the opener at all, so the list stays empty.
        Assert.Equal(page ? [url] : [], opened);
    }
}
