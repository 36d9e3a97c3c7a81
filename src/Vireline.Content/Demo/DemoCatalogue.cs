/*
 * Describes a small built-in site as plain data, with DemoArt as the source of its pictures.
 * Create builds a new description for a given picture size, and Describe asks for 512 pixels.
 * EmbeddedSite.DefaultCatalogue finds this class by reflection and uses it unless another
 * catalogue ranks higher.
 */
using Vireline.Content.Embedded;
using Vireline.Content.Site;

namespace Vireline.Content.Demo;

/// <summary>A tiny catalogue of generated shapes: two categories, a short daily feed and one notification.</summary>
public sealed class DemoCatalogue : IDefaultCatalogue
{
    /// <inheritdoc />
    public int Priority => 0;

    /// <inheritdoc />
    public CatalogueDescription Describe() => Create(512);

    /// <summary>The demo catalogue with pictures of <paramref name="size"/> pixels.</summary>
    public static CatalogueDescription Create(int size) => new()
    {
        categories =
        [
            new CategoryDescription
            {
                // The art strings must match the ids in DemoArt. The name demo-shapes-2 appears
                // here and in the daily feed; BackgroundPreparation.Order keeps it once, at its
                // first place.
                name = "Shapes",
                pictures =
                [
                    new PictureDescription { name = "demo-shapes", art = "demo-shapes", badge = 1 },
                    new PictureDescription { name = "demo-shapes-2", art = "demo-shapes-2" },
                ],
            },
            new CategoryDescription
            {
                name = "Photos",
                pictures = [new PictureDescription { name = "demo-photo", art = "demo-photo", colors = 12, release = 2 }],
            },
        ],
        daily = new DailyDescription
        {
            startDaysBeforeBuild = 1,
            pictures = [new PictureDescription { name = "demo-shapes-3", art = "demo-shapes-3" }, new PictureDescription { name = "demo-shapes-2", art = "demo-shapes-2" }],
        },
        notifications = [new NotificationDescription { hour = 19, minute = 30, title = "NOTIFY_TITLE", body = "NOTIFY_BODY" }],
        pack = new PackDefaults { size = size, colors = 8 },
    };
}
