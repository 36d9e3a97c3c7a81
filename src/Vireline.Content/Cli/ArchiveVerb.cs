/*
 * Defines the archive command with two subcommands that share one Run method and differ in a flag.
 * Run settles the pass phrase, reads the file as UTF-8, converts it and writes the result to the
 * output stream, while messages go to the error writer. It returns 0 on success, 1 when the file
 * cannot be read or converted, and 2 when the pass phrase is empty.
 */
using System.CommandLine;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vireline.Content.Cli;

/// <summary>
/// <c>archive encrypt FILE</c> prints the cipher text the game would write for FILE's JSON text;
/// <c>archive decrypt FILE</c> prints the JSON text of an archive. The pass phrase is the deployment setting
/// unless <c>--passphrase</c> gives one.
/// </summary>
public sealed class ArchiveVerb : IContentVerb
{
    /// <inheritdoc />
    public Command Create()
    {
        var command = new Command("archive", "Encrypt JSON text as the game's archives hold it, or decrypt an archive.");
        command.Add(Sub("encrypt", "Print the cipher text of FILE's JSON text.", encrypt: true));
        command.Add(Sub("decrypt", "Print the JSON text of the archive FILE.", encrypt: false));
        return command;
    }

    static Command Sub(string name, string description, bool encrypt)
    {
        var file = new Argument<FileInfo>("FILE") { Description = encrypt ? "a JSON document" : "an archive (cipher text)" };
        var passphrase = new Option<string?>("--passphrase") { Description = "the archive pass phrase (default: the deployment setting)" };
        var settings = new Option<FileInfo?>("--settings") { Description = "the deployment settings file to take the pass phrase from" };
        var command = new Command(name, description) { file, passphrase, settings };
        command.SetAction(r => Run(encrypt, r.GetValue(file)!.FullName, r.GetValue(passphrase), r.GetValue(settings)?.FullName, Console.OpenStandardOutput(), Console.Error));
        return command;
    }

    /// <summary>Runs one direction; writes exactly the resulting text (no added line break) to <paramref name="stdout"/>.</summary>
    public static int Run(bool encrypt, string path, string? passphrase, string? settingsPath, Stream stdout, TextWriter stderr)
    {
        var verb = encrypt ? "encrypt" : "decrypt";
        // Only an absent option falls back to the settings. An explicit empty --passphrase is kept
        // and ends at the length test below.
        if (passphrase is null)
        {
            var errors = new List<string>();
            passphrase = DeploymentSettings.Load(settingsPath ?? DeploymentSettings.DefaultFilePath(), errors).ArchivePassPhrase;
            // Settings errors are printed but do not end the run; it goes on with whatever pass
            // phrase the load returned.
            foreach (var e in errors) stderr.WriteLine($"archive {verb}: {e}");
        }
        if (passphrase.Length == 0) { stderr.WriteLine($"archive {verb}: the pass phrase is empty"); return 2; }
        string text;
        try { text = Encoding.UTF8.GetString(InputFile.ReadAll(path, InputFile.MaxDocumentBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { stderr.WriteLine($"archive {verb}: {e.Message}"); return 1; }
        string result;
        if (encrypt)
        {
            // Parsing is only a test. The text itself is encrypted, so its spacing and key order
            // are kept.
            if (!IsJson(text, out var why)) { stderr.WriteLine($"archive encrypt: {path} is not JSON text: {why}"); return 1; }
            result = ArchiveCipher.Encrypt(text, passphrase);
        }
        else
        {
            // The cipher text may have gained a line break at its end when it was saved, so
            // surrounding white space is cut before decrypting.
            try { result = ArchiveCipher.Decrypt(text.Trim(), passphrase); }
            catch (Exception e) when (e is FormatException or CryptographicException or DecoderFallbackException or ArgumentException)
            {
                stderr.WriteLine($"archive decrypt: {path} is not an archive of this pass phrase ({e.Message})");
                return 1;
            }
        }
        // The bytes go straight to the stream, so neither the console's encoding nor a line break
        // changes the text when it is redirected to a file.
        var bytes = new UTF8Encoding(false).GetBytes(result);
        stdout.Write(bytes);
        stdout.Flush();
        return 0;
    }

    static bool IsJson(string text, out string why)
    {
        why = "";
        // The document is disposed at once, as only the success or failure of parsing matters.
        try { using var _ = JsonDocument.Parse(text); return true; }
        catch (JsonException e) { why = e.Message; return false; }
    }
}
