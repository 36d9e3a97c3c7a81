using System.Text;
using Vireline.Utility;

namespace Vireline.Game.Tests.Data;

public class ArchiveCipherTests
{
    private static readonly string[] LegacyDes = { "enc", "-des-cbc", "-provider", "legacy", "-provider", "default" };

    private static string[] OpensslArgs(string passPhrase, bool decrypt)
    {
        var (key, iv) = ArchiveCipher.DeriveKeyAndIv(passPhrase);
        var args = new List<string>(LegacyDes);
        if (decrypt) args.Add("-d");
        args.AddRange(new[] { "-K", Convert.ToHexString(key), "-iv", Convert.ToHexString(iv), "-nosalt" });
        return args.ToArray();
    }

    public static TheoryData<string, string> Texts => new()
    {
        { DeploymentSettings.DefaultArchivePassPhrase, "{\"n\":\"c0130\",\"b\":1,\"u\":0}" },
        { DeploymentSettings.DefaultArchivePassPhrase, "" },
        { DeploymentSettings.DefaultArchivePassPhrase, "exactly8" },
        { "another phrase", "{\"t\":\"Ünïcødé – 日本語 العربية\"}" },
        { "p", new string('x', 5000) },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Our_cipher_text_deciphers_with_openssl(string passPhrase, string text)
    {
        var cipher = Convert.FromBase64String(ArchiveCipher.Encrypt(text, passPhrase));
        var plain = ExternalTool.RunOk("openssl", OpensslArgs(passPhrase, decrypt: true), cipher);
        Assert.Equal(text, Encoding.UTF8.GetString(plain));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Openssl_cipher_text_deciphers_with_ours(string passPhrase, string text)
    {
        var cipher = ExternalTool.RunOk("openssl", OpensslArgs(passPhrase, decrypt: false), Encoding.UTF8.GetBytes(text));
        Assert.Equal(text, ArchiveCipher.Decrypt(Convert.ToBase64String(cipher), passPhrase));
    }

    [Fact]
    public void Key_and_iv_are_pbkdf2_sha1_over_the_phrase_salted_with_its_check_value()
    {
        // Cross-checked with openssl's own PBKDF2 so the derivation is not only compared with itself.
        var phrase = DeploymentSettings.DefaultArchivePassPhrase;
        var salt = ArchiveUtility.MD5(phrase)!;
        var (code, stdout, stderr) = ExternalTool.Run("openssl", new[]
        {
            "kdf", "-keylen", "16", "-kdfopt", "digest:SHA1", "-kdfopt", "pass:" + phrase,
            "-kdfopt", "salt:" + salt, "-kdfopt", "iter:1000", "PBKDF2",
        });
        Assert.True(code == 0, stderr);
        var expected = Encoding.ASCII.GetString(stdout).Trim().Replace(":", "");
        var (key, iv) = ArchiveCipher.DeriveKeyAndIv(phrase);
        Assert.Equal(expected, Convert.ToHexString(key) + Convert.ToHexString(iv), ignoreCase: true);
    }

    [Fact]
    public void Output_is_padded_base64_of_whole_blocks()
    {
        var cipher = ArchiveCipher.Encrypt("abc", "phrase");
        Assert.Equal(8, Convert.FromBase64String(cipher).Length);
        Assert.Equal(16, Convert.FromBase64String(ArchiveCipher.Encrypt("exactly8", "phrase")).Length);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]            // 3 bytes: not a whole block
    [InlineData("AAAAAAAAAAA=")]    // one block of zeros: bad padding
    public void Damaged_cipher_text_throws_a_crypto_or_format_error(string cipher)
    {
        var e = Record.Exception(() => ArchiveCipher.Decrypt(cipher, "phrase"));
        Assert.True(e is FormatException or System.Security.Cryptography.CryptographicException or DecoderFallbackException, e?.ToString());
    }

    [Fact]
    public void Another_pass_phrase_does_not_read_the_text()
    {
        var cipher = ArchiveCipher.Encrypt("{\"a\":1}", "one");
        string? result = null;
        try { result = ArchiveCipher.Decrypt(cipher, "two"); } catch (Exception) { }
        Assert.NotEqual("{\"a\":1}", result);
    }
}
