using System.Text.Json;

namespace Vireline.Formats.Deployment;

/// <summary>
/// Deployment settings: the content server bases, the policy and terms pages, the feedback mail address,
/// the archive pass phrase and the download timeout. Built-in defaults, optionally replaced by a JSON
/// settings file and then by the command line.
/// </summary>
public sealed class DeploymentSettings
{
    /// <summary>Origin used when nothing else is configured.</summary>
    public const string DefaultOrigin = "https://content.vireline.example";
    /// <summary>The archive pass phrase used when none is configured.</summary>
    public const string DefaultArchivePassPhrase = "Tq4mWz8kLp2vRx7n";
    /// <summary>The settings file name in the configuration folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>Base of the configuration URLs: an origin followed by "/a".</summary>
    public string ConfigUrl { get; private set; } = DefaultOrigin + "/a";
    /// <summary>Base of the per-level URLs: an origin followed by "/dat/".</summary>
    public string LevelUrl { get; private set; } = DefaultOrigin + "/dat/";
    /// <summary>Privacy-policy page.</summary>
    public string PPUrl { get; private set; } = "https://vireline.example/privacy";
    /// <summary>Terms-of-service page.</summary>
    public string TOSUrl { get; private set; } = "https://vireline.example/terms";
    /// <summary>The store page the rating sends the player to; empty: the store address of the application's identifier.</summary>
    public string StoreUrl { get; private set; } = "";
    /// <summary>Where player feedback is mailed.</summary>
    public string FeedbackMail { get; private set; } = "feedback@vireline.example";
    /// <summary>Pass phrase of the archive cipher.</summary>
    public string ArchivePassPhrase { get; private set; } = DefaultArchivePassPhrase;
    /// <summary>Seconds after which a download that has not completed counts as failed.</summary>
    public double DownloadTimeoutSeconds { get; private set; } = 60;
    /// <summary>Whether a content origin was configured (file or command line); without one the app serves its own content.</summary>
    public bool ContentOriginConfigured { get; private set; }

    /// <summary>Scheme, host and port of the configuration base (what reachability and the embedded server care about).</summary>
    public string ContentOrigin => Uri.TryCreate(ConfigUrl, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) : "";

    /// <summary>The settings in use by the game.</summary>
    public static DeploymentSettings Current { get; set; } = new();

    /// <summary>The built-in defaults.</summary>
    public static DeploymentSettings Defaults() => new();

    /// <summary>Default location of the settings file: $XDG_CONFIG_HOME/vireline/settings.json.</summary>
    public static string DefaultFilePath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
            config = Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Join(config, "vireline", FileName);
    }

    /// <summary>
    /// The defaults with the members of the settings file at <paramref name="path"/> applied. A missing file
    /// is no error; a file that cannot be read or holds a bad value adds a message to <paramref name="errors"/>
    /// and leaves that value at its default.
    /// </summary>
    public static DeploymentSettings Load(string? path, List<string> errors)
    {
        var settings = new DeploymentSettings();
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return settings;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{FileName}: the settings must be a JSON object.");
                return settings;
            }
            settings.Apply(doc.RootElement, errors);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            errors.Add($"{FileName}: {e.Message}");
        }
        return settings;
    }

    /// <summary>
    /// Start-up in one call: the settings file in <paramref name="configFolder"/> (optional), then the
    /// command line over it; the result becomes <see cref="Current"/>. Returns the arguments not consumed.
    /// </summary>
    public static List<string> Configure(IReadOnlyList<string> args, string configFolder, List<string> errors)
    {
        var settings = Load(Path.Join(configFolder, FileName), errors);
        var rest = settings.ParseCommandLine(args, errors);
        Current = settings;
        return rest;
    }

    /// <summary>
    /// Applies the options this class owns from the command line ("--content-origin URL") and returns the
    /// arguments it did not consume, in order. Bad values add a message to <paramref name="errors"/>.
    /// </summary>
    public List<string> ParseCommandLine(IReadOnlyList<string> args, List<string> errors)
    {
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? value = null;
            if (arg == "--content-origin")
            {
                if (i + 1 >= args.Count) { errors.Add("--content-origin needs a URL."); continue; }
                value = args[++i];
            }
            else if (arg.StartsWith("--content-origin=", StringComparison.Ordinal))
            {
                value = arg["--content-origin=".Length..];
            }
            else
            {
                rest.Add(arg);
                continue;
            }
            if (!TrySetContentOrigin(value, out var error)) errors.Add("--content-origin: " + error);
        }
        return rest;
    }

    /// <summary>Sets both content bases from one origin (scheme, host, optional port and path prefix).</summary>
    public bool TrySetContentOrigin(string? origin, out string error)
    {
        if (!TryNormaliseOrigin(origin, out var normal, out error)) return false;
        ConfigUrl = normal + "/a";
        LevelUrl = normal + "/dat/";
        ContentOriginConfigured = true;
        return true;
    }

    private void Apply(JsonElement root, List<string> errors)
    {
        foreach (var member in root.EnumerateObject())
        {
            var name = member.Name;
            var v = member.Value;
            switch (name)
            {
                case "contentOrigin":
                    if (TryString(v, name, errors, out var origin) && !TrySetContentOrigin(origin, out var e1))
                        errors.Add($"{FileName}: {name}: {e1}");
                    break;
                case "configUrl":
                    if (TryHttpUrl(v, name, errors, out var configUrl)) { ConfigUrl = configUrl.TrimEnd('/'); ContentOriginConfigured = true; }
                    break;
                case "levelUrl":
                    if (TryHttpUrl(v, name, errors, out var levelUrl)) { LevelUrl = levelUrl.EndsWith('/') ? levelUrl : levelUrl + "/"; ContentOriginConfigured = true; }
                    break;
                case "privacyUrl":
                    if (TryHttpUrl(v, name, errors, out var pp)) PPUrl = pp;
                    break;
                case "termsUrl":
                    if (TryHttpUrl(v, name, errors, out var tos)) TOSUrl = tos;
                    break;
                case "storeUrl":
                    if (TryString(v, name, errors, out var store))
                    {
                        if (IsStoreAddress(store)) StoreUrl = store;
                        else errors.Add($"{FileName}: {name}: '{store}' is not a market, http or https address.");
                    }
                    break;
                case "feedbackMail":
                    if (TryString(v, name, errors, out var mail))
                    {
                        if (mail.Contains('@') && !mail.Any(char.IsWhiteSpace) && !mail.Contains('?')) FeedbackMail = mail;
                        else errors.Add($"{FileName}: {name}: '{mail}' is not a mail address.");
                    }
                    break;
                case "archivePassPhrase":
                    if (TryString(v, name, errors, out var phrase))
                    {
                        if (phrase.Length > 0) ArchivePassPhrase = phrase;
                        else errors.Add($"{FileName}: {name} must not be empty.");
                    }
                    break;
                case "downloadTimeoutSeconds":
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var seconds) && seconds > 0 && seconds <= 3600)
                        DownloadTimeoutSeconds = seconds;
                    else
                        errors.Add($"{FileName}: {name} must be a number of seconds between 0 and 3600.");
                    break;
                default:
                    errors.Add($"{FileName}: unknown setting '{name}' ignored.");
                    break;
            }
        }
    }

    private static bool TryString(JsonElement v, string name, List<string> errors, out string value)
    {
        value = "";
        if (v.ValueKind != JsonValueKind.String) { errors.Add($"{FileName}: {name} must be a string."); return false; }
        value = v.GetString() ?? "";
        return true;
    }

    private static bool IsStoreAddress(string value) =>
        !value.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)) && Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && (uri.Scheme == "market" || ((uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0));

    private static bool TryHttpUrl(JsonElement v, string name, List<string> errors, out string value)
    {
        if (!TryString(v, name, errors, out value)) return false;
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            return true;
        errors.Add($"{FileName}: {name}: '{value}' is not an http or https address.");
        return false;
    }

    private static bool TryNormaliseOrigin(string? origin, out string normal, out string error)
    {
        normal = "";
        error = "";
        if (string.IsNullOrWhiteSpace(origin)) { error = "an address is needed."; return false; }
        if (!Uri.TryCreate(origin.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            error = $"'{origin}' is not an http or https address.";
            return false;
        }
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            error = $"'{origin}' must not carry a query or fragment.";
            return false;
        }
        normal = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return true;
    }
}
