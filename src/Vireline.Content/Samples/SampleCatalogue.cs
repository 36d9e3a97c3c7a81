using Vireline.Content.Embedded;
using Vireline.Content.Site;

namespace Vireline.Content.Samples;

/// <summary>
/// The game's own sample catalogue: six categories of code-drawn pictures, a daily feed that starts 30 days
/// before the build, some pictures released a few days after the first launch, badges, and two daily
/// notifications. It outranks the demo catalogue as the embedded default.
/// </summary>
public sealed class SampleCatalogue : IDefaultCatalogue, ICodeArtProvider
{
    /// <summary>Days before the build day on which the daily feed starts.</summary>
    public const int DailyStartDaysBeforeBuild = 30;

    /// <summary>Palette size given to the packer: above what any sample draws, so its palette is kept exactly.</summary>
    public const int PackColours = 40;

    /// <summary>One listed sample: where it is listed, what draws it, its badge and release day.</summary>
    public sealed record Entry(string category, string level, SampleArt art, int badge, int release);

    /// <summary>The notification title and body keys; the game's string tables hold their texts.</summary>
    public static readonly (int hour, int minute, string title, string body)[] Notifications =
    [
        (12, 30, "NOTIFY_DAILY_TITLE", "NOTIFY_DAILY_BODY"),
        (19, 0, "NOTIFY_EVENING_TITLE", "NOTIFY_EVENING_BODY"),
    ];

    static readonly Lazy<IReadOnlyList<Entry>> Listed = new(BuildEntries);

    /// <inheritdoc />
    public int Priority => 10;

    /// <inheritdoc />
    public CatalogueDescription Describe() => Create(2048);

    /// <inheritdoc />
    public IEnumerable<ICodeArt> Art => Entries.Select(e => (ICodeArt)e.art).DistinctBy(a => a.Id);

    /// <summary>Every listed sample: the library categories first, then the daily feed (category "daily").</summary>
    public static IReadOnlyList<Entry> Entries => Listed.Value;

    /// <summary>The category names in tab order.</summary>
    public static readonly string[] Categories = ["flower", "animal", "landscape", "mandala", "still_life", "pattern"];

    /// <summary>The sample catalogue with pictures of <paramref name="size"/> pixels.</summary>
    public static CatalogueDescription Create(int size)
    {
        var catalogue = new CatalogueDescription
        {
            pack = new PackDefaults { size = size, colors = PackColours },
            daily = new DailyDescription { startDaysBeforeBuild = DailyStartDaysBeforeBuild },
        };
        foreach (var name in Categories)
            catalogue.categories.Add(new CategoryDescription { name = name, pictures = Entries.Where(e => e.category == name).Select(Describe).ToList() });
        catalogue.daily.pictures = Entries.Where(e => e.category == "daily").Select(Describe).ToList();
        foreach (var (hour, minute, title, body) in Notifications)
            catalogue.notifications.Add(new NotificationDescription { hour = hour, minute = minute, title = title, body = body });
        return catalogue;
    }

    static PictureDescription Describe(Entry e) => new() { name = e.level, art = e.art.Id, badge = e.badge, release = e.release };

    static IReadOnlyList<Entry> BuildEntries()
    {
        var list = new List<Entry>();
        void Add(string category, Func<string, int, SampleArt> make, int seed, int badge = 0, int release = 0)
        {
            int n = list.Count(e => e.category == category) + 1;
            string level = category == "daily" ? $"daily_{n:00}" : $"{category}_{n:00}";
            list.Add(new Entry(category, level, make("sample-" + level, seed), badge, release));
        }

        Add("flower", (i, s) => new RoseArt(i, s), 1, badge: 1);
        Add("flower", (i, s) => new BloomArt(i, s), 1);
        Add("flower", (i, s) => new BloomArt(i, s), 2, badge: 2);
        Add("flower", (i, s) => new RoseArt(i, s), 2);
        Add("flower", (i, s) => new BloomArt(i, s), 3);
        Add("flower", (i, s) => new BloomArt(i, s), 4, badge: 3);
        Add("flower", (i, s) => new RoseArt(i, s), 3, release: 2);
        Add("flower", (i, s) => new BloomArt(i, s), 5, release: 4);

        Add("animal", (i, s) => new FoxArt(i, s), 1, badge: 1);
        Add("animal", (i, s) => new OwlArt(i, s), 1);
        Add("animal", (i, s) => new FishArt(i, s), 1);
        Add("animal", (i, s) => new CatArt(i, s), 1, badge: 2);
        Add("animal", (i, s) => new ButterflyArt(i, s), 1);
        Add("animal", (i, s) => new FoxArt(i, s), 2);
        Add("animal", (i, s) => new FishArt(i, s), 2, release: 1);
        Add("animal", (i, s) => new ButterflyArt(i, s), 2, release: 3);

        for (int k = 1; k <= 8; k++) Add("landscape", (i, s) => new LandscapeArt(i, s), k, badge: k == 1 ? 1 : k == 5 ? 3 : 0, release: k == 8 ? 2 : 0);
        for (int k = 1; k <= 8; k++) Add("mandala", (i, s) => new MandalaArt(i, s), k, badge: k == 2 ? 2 : k == 4 ? 1 : 0, release: k >= 7 ? k - 5 : 0);

        Add("still_life", (i, s) => new FruitBowlArt(i, s), 1, badge: 1);
        Add("still_life", (i, s) => new VaseArt(i, s), 1);
        Add("still_life", (i, s) => new TeapotArt(i, s), 1, badge: 2);
        Add("still_life", (i, s) => new FruitBowlArt(i, s), 2);
        Add("still_life", (i, s) => new VaseArt(i, s), 2);
        Add("still_life", (i, s) => new TeapotArt(i, s), 2);
        Add("still_life", (i, s) => new VaseArt(i, s), 3, release: 3);
        Add("still_life", (i, s) => new FruitBowlArt(i, s), 3, release: 5);
        Add("pattern", (i, s) => new StainedGlassArt(i, s), 1, badge: 3);
        Add("pattern", (i, s) => new TessellationArt(i, s), 1);
        Add("pattern", (i, s) => new ScalesArt(i, s), 1);
        Add("pattern", (i, s) => new QuiltArt(i, s), 1, badge: 1);
        Add("pattern", (i, s) => new StainedGlassArt(i, s), 2);
        Add("pattern", (i, s) => new TessellationArt(i, s), 2);
        Add("pattern", (i, s) => new QuiltArt(i, s), 2, release: 2);
        Add("pattern", (i, s) => new ScalesArt(i, s), 2, release: 4);

        // The daily feed walks through every design with seeds of its own.
        Func<string, int, SampleArt>[] designs =
        [
            (i, s) => new RoseArt(i, s), (i, s) => new MandalaArt(i, s), (i, s) => new FoxArt(i, s), (i, s) => new LandscapeArt(i, s),
            (i, s) => new BloomArt(i, s), (i, s) => new StainedGlassArt(i, s), (i, s) => new OwlArt(i, s), (i, s) => new FruitBowlArt(i, s),
            (i, s) => new FishArt(i, s), (i, s) => new QuiltArt(i, s), (i, s) => new ButterflyArt(i, s), (i, s) => new VaseArt(i, s),
            (i, s) => new CatArt(i, s), (i, s) => new TessellationArt(i, s), (i, s) => new TeapotArt(i, s), (i, s) => new ScalesArt(i, s),
            (i, s) => new LandscapeArt(i, s), (i, s) => new MandalaArt(i, s),
        ];
        for (int k = 0; k < DailyCount; k++) Add("daily", designs[k % designs.Length], 100 + k, badge: k % 7 == 3 ? 2 : 0);

        return list;
    }

    /// <summary>Pictures in the daily feed: past the build day, so a fresh install has days to come.</summary>
    public const int DailyCount = 40;
}
