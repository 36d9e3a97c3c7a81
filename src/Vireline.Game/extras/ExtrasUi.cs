using System.Numerics;
using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Extras;

/// <summary>Small building blocks for the extras' screens, in the game's look (white pills, dark ink, orange accent).</summary>
public static class ExtrasUi
{
    /// <summary>Text colour.</summary>
    public static readonly Color Ink = new(0.16f, 0.16f, 0.2f, 1f);
    /// <summary>Accent colour.</summary>
    public static readonly Color Accent = new(1f, 0.47f, 0.16f, 1f);

    private static Sprite? pill;

    /// <summary>The extras' rounded sprite that stretches (corners kept), made once.</summary>
    public static Sprite Pill() => pill ??= UiBuild.Pill(64, 28, "ExtrasPill");

    /// <summary>A UI element under <paramref name="parent"/> (<see cref="UiBuild.Element(string, ScreenObject, Vector2, Vector2, Vector2, Vector2, Vector2)"/>).</summary>
    public static RectTransform Element(string name, ScreenObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size) =>
        UiBuild.Element(name, parent, anchorMin, anchorMax, pivot, pos, size);

    /// <summary>A one-line text filling <paramref name="parent"/> (<see cref="UiBuild.Label(ScreenObject, string, string, float, TextAnchor, Color)"/>).</summary>
    public static Text Label(ScreenObject parent, string name, string text, float size, TextAnchor anchor, Color color) =>
        UiBuild.Label(parent, name, text, size, anchor, color);

    /// <summary>A pill button with a label; returns the button and its label.</summary>
    public static (Button button, Text label) PillButton(string name, ScreenObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, Color fill, Color ink) =>
        UiBuild.MakeButton(UiBuild.Element(name, parent, anchor, anchor, new Vector2(0.5f), pos, size), Pill(), ImageType.Sliced, fill, "Label", text, 34, ink);

    /// <summary>The current language's text for <paramref name="key"/>, or <paramref name="fallback"/> when the tables lack it.</summary>
    public static string Tr(string key, string fallback)
    {
        var t = key.ToLocale();
        return string.IsNullOrEmpty(t) || t == key ? fallback : t;
    }

    /// <summary><see cref="Tr(string, string)"/> with <paramref name="arg"/> put in place of {0}.</summary>
    public static string Tr(string key, string fallback, object arg)
    {
        try { return string.Format(System.Globalization.CultureInfo.CurrentCulture, Tr(key, fallback), arg); }
        catch (FormatException) { return string.Format(System.Globalization.CultureInfo.InvariantCulture, fallback, arg); }
    }

    /// <summary>An import message in the current language (the messages are made in English on the packing thread).</summary>
    public static string TrMessage(string message) => message switch
    {
        PictureImport.NotAnImageMessage => Tr("IMPORT_NOT_AN_IMAGE", message),
        PictureImport.TooLargeMessage => Tr("IMPORT_TOO_LARGE", message),
        PictureImport.MissingMessage => Tr("IMPORT_MISSING", message),
        PictureImport.UnavailableMessage => Tr("IMPORT_UNAVAILABLE", message),
        PictureImport.FailedMessage => Tr("IMPORT_FAILED", message),
        ImportWindowCtrl.ChooseHint => Tr("IMPORT_CHOOSE_HINT", message),
        _ => message,
    };
}
