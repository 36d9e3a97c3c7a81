/*
 * Runs the archive verb in process and compares its output with what ArchiveUtility produces for
 * the same text and pass phrase. Run collects standard output as bytes and errors as text, and
 * returns both with the exit code. The tests cover the round trip, the source of the pass phrase
 * (argument, settings file or default), and failure on bad input or a wrong key.
 */
using System.Text;
using Vireline.Content.Cli;
using Vireline.Content.Tests.Support;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Content.Tests.Cli;

public class ArchiveVerbTests
{
    static (int code, string output, string errors) Run(bool encrypt, string file, string? passphrase, string? settings = null)
    {
        var stdout = new MemoryStream();
        var stderr = new StringWriter();
        int code = ArchiveVerb.Run(encrypt, file, passphrase, settings, stdout, stderr);
        // Nothing is trimmed, so a stray line break after the archive text would show up in the
        // comparisons.
        return (code, Encoding.UTF8.GetString(stdout.ToArray()), stderr.ToString());
    }

    [Fact]
    public void Encrypt_prints_exactly_the_archive_text_and_decrypt_gives_the_json_back()
    {
        using var temp = new TempFolder();
        var json = JsonMapping.ToJson(new LevelConfig { cid = "Flowers", data = [new LevelData { n = "f1", b = 1, u = 2 }] });
        File.WriteAllText(temp["doc.json"], json);

        var (code, cipher, _) = Run(true, temp["doc.json"], "pass phrase");
        Assert.Equal(0, code);
        // Comparing with a second encryption works because the same text and pass phrase give the
        // same archive text each time.
        Assert.Equal(ArchiveUtility.DESEncryption(json, "pass phrase"), cipher);
        Assert.DoesNotContain('\n', cipher);

        File.WriteAllText(temp["doc.arc"], cipher);
        var (code2, plain, _) = Run(false, temp["doc.arc"], "pass phrase");
        Assert.Equal(0, code2);
        Assert.Equal(json, plain);
    }

    [Fact]
    public void Archives_the_game_writes_decrypt_with_the_default_setting()
    {
        using var temp = new TempFolder();
        var record = new DailyConfig { sd = "01/12/2026", data = [new LevelData { n = "d1" }] };
        ArchiveUtility.SaveArchive(record, temp.Path, "dc.dat", encryp: true);
        // An empty settings object names no pass phrase, so the verb has to fall back on the one
        // SaveArchive used.
        File.WriteAllText(temp["settings.json"], "{}");

        var (code, plain, errors) = Run(false, temp["dc.dat"], null, temp["settings.json"]);

        Assert.True(code == 0, errors);
        Assert.Equal(JsonMapping.ToJson(record), plain);
    }

    [Fact]
    public void The_settings_file_pass_phrase_is_used_unless_overridden()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["doc.json"], "{\"nc\":[]}");
        File.WriteAllText(temp["settings.json"], "{ \"archivePassPhrase\": \"from-settings-1\" }");
        var errors = new List<string>();
        // Loaded through DeploymentSettings and not repeated as a literal, so the expected value
        // is the one the loader yields for this file.
        var fromSettings = DeploymentSettings.Load(temp["settings.json"], errors).ArchivePassPhrase;

        var (_, viaSettings, _) = Run(true, temp["doc.json"], null, temp["settings.json"]);
        var (_, viaOption, _) = Run(true, temp["doc.json"], "other");

        Assert.Equal(ArchiveUtility.DESEncryption("{\"nc\":[]}", fromSettings), viaSettings);
        Assert.Equal(ArchiveUtility.DESEncryption("{\"nc\":[]}", "other"), viaOption);
    }

    [Theory]
    [InlineData(true, "this is not json", "not JSON text")]
    [InlineData(false, "@@@ not base64 @@@", "not an archive")]
    public void Bad_input_fails_with_exit_code_1(bool encrypt, string content, string message)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["in"], content);
        var (code, output, errors) = Run(encrypt, temp["in"], "key");
        Assert.Equal(1, code);
        // A failed run leaves standard output empty, so redirecting it to a file cannot store a
        // partial result.
        Assert.Empty(output);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void A_wrong_pass_phrase_does_not_decrypt()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["a.arc"], ArchiveUtility.DESEncryption("{\"a\":1}", "right"));
        var (code, output, _) = Run(false, temp["a.arc"], "wrong");
        // A wrong key mostly fails on the padding, but garbled bytes can end in valid padding by
        // chance. Exit code 0 is therefore accepted as long as the text differs.
        Assert.True(code == 1 || output != "{\"a\":1}");
    }
}
