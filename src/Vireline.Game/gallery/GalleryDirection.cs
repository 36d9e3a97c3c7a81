using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>Reading direction of the player's language: right-to-left languages mirror the gallery.</summary>
public static class GalleryDirection
{
    /// <summary>Overrides the language's direction (tests); null follows the language.</summary>
    public static bool? MirroredOverride { get; set; }

    /// <summary>True while the interface language reads right to left.</summary>
    public static bool Mirrored => MirroredOverride ?? (IsRightToLeft(LocaleModule.Exists ? LocaleModule.Instance?.curLocale : null)
        || Vireline.Engine.UI.Text.IsRightToLeftLanguage(Vireline.Engine.UI.Text.defaultLanguage));

    /// <summary>True for the tables of right-to-left languages.</summary>
    public static bool IsRightToLeft(string? locale) => locale == LocaleType.Arabic;
}
