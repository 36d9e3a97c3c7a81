using System.Text;
using Vireline.Engine;

namespace Vireline.Utility;

/// <summary>
/// The pages and links the options window and the rate dialog open: the terms and policy pages, the
/// store page, and the feedback mail. Everything goes through the desktop's URL opener; where nothing
/// can handle an address (a store link on a desktop), nothing further happens.
/// </summary>
public static class LinksUtility
{
    /// <summary>The store address of an application before its identifier.</summary>
    public const string StorePrefix = "market://details?id=";
    /// <summary>The feedback mail's subject.</summary>
    public const string FeedbackSubject = "FeedBack";
    /// <summary>The feedback mail's body.</summary>
    public const string FeedbackBody = "You and your opinions are important to us.Please share with us so that we can make our game better.Thank you.";

    /// <summary>
    /// The store page: the web page the deployment's settings name, or null when they name none (a
    /// "market:" store address has nothing to open it on a desktop, so it counts as none).
    /// </summary>
    public static string? StorePageUrl =>
        DeploymentSettings.Current.StoreUrl is { Length: > 0 } configured
        && Uri.TryCreate(configured, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            ? configured : null;

    /// <summary>The feedback mail link: address, escaped subject and escaped body.</summary>
    public static string FeedbackMailUrl => BuildMailUrl(RuntimeDef.FeedbackMail, FeedbackSubject, FeedbackBody);

    /// <summary>Opens the terms-of-service page.</summary>
    public static bool OpenTerms() => Open(RuntimeDef.TOSUrl);

    /// <summary>Opens the privacy-policy page.</summary>
    public static bool OpenPolicy() => Open(RuntimeDef.PPUrl);

    /// <summary>Opens the store page to rate the game.</summary>
    public static bool OpenStorePage() => StorePageUrl is { } page && Open(page);

    /// <summary>Opens a feedback mail to the deployment's address in the desktop's mail program.</summary>
    public static bool OpenFeedbackMail() => Open(FeedbackMailUrl);

    /// <summary>"mailto:" + address + "?subject=" + escaped subject + "&amp;body=" + escaped body.</summary>
    public static string BuildMailUrl(string address, string subject, string body) =>
        "mailto:" + address + "?subject=" + EscapeUriString(subject) + "&body=" + EscapeUriString(body);

    /// <summary>
    /// Escapes what may not appear in a URI (spaces, controls, non-ASCII as UTF-8 bytes, and the
    /// characters outside the URI alphabet such as quotes and angle brackets) as %XX, leaving letters,
    /// digits, the unreserved marks and the reserved delimiters as they are ('%' itself is escaped).
    /// </summary>
    public static string EscapeUriString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder(text.Length + 16);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < 0x80 && IsKept(c))
            {
                sb.Append(c);
                continue;
            }
            int n;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                n = Encoding.UTF8.GetBytes(text.AsSpan(i, 2), utf8);
                i++;
            }
            else
            {
                // A lone surrogate has no UTF-8 form; it becomes the replacement character.
                n = Encoding.UTF8.GetBytes(char.IsSurrogate(c) ? "\uFFFD" : c.ToString(), utf8);
            }
            for (int k = 0; k < n; k++) sb.Append('%').Append(utf8[k].ToString("X2"));
        }
        return sb.ToString();
    }

    private static bool IsKept(char c) =>
        char.IsAsciiLetterOrDigit(c) || "-._~:/?#[]@!$&'()*+,;=".Contains(c);

    private static bool Open(string url)
    {
        if (GameServices.Current.OpenUrl(url)) return true;
        Log.Warning("[LinksUtility] nothing opened '" + url + "'");
        return false;
    }
}
