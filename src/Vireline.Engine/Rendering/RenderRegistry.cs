namespace Vireline.Engine.Rendering;

/// <summary>
/// The drawables the frame draws: world drawables (asked by each camera) and screen drawables
/// (canvases). Components register when enabled and unregister when disabled.
/// </summary>
public static class RenderRegistry
{
    private static readonly List<IWorldDrawable> world = new();
    private static readonly List<IScreenDrawable> screen = new();
    private static readonly List<IWorldDrawable> worldSorted = new();
    private static readonly List<IScreenDrawable> screenSorted = new();
    private static readonly Comparison<IWorldDrawable> worldOrder = (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);
    private static readonly Comparison<IScreenDrawable> screenOrder = (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);

    /// <summary>Adds a world drawable (drawn by every camera).</summary>
    public static void Register(IWorldDrawable d) { if (!world.Contains(d)) world.Add(d); }
    /// <summary>Removes a world drawable.</summary>
    public static void Unregister(IWorldDrawable d) => world.Remove(d);
    /// <summary>Adds a screen drawable (a canvas).</summary>
    public static void Register(IScreenDrawable d) { if (!screen.Contains(d)) screen.Add(d); }
    /// <summary>Removes a screen drawable.</summary>
    public static void Unregister(IScreenDrawable d) => screen.Remove(d);

    /// <summary>The registered world drawables.</summary>
    public static IReadOnlyList<IWorldDrawable> worldDrawables => world;

    /// <summary>The registered screen drawables.</summary>
    public static IReadOnlyList<IScreenDrawable> screenDrawables => screen;

    /// <summary>World drawables sorted by order (stable: registration order breaks ties).</summary>
    internal static List<IWorldDrawable> SortedWorld()
    {
        worldSorted.Clear();
        worldSorted.AddRange(world);
        StableSort(worldSorted, worldOrder);
        return worldSorted;
    }

    internal static List<IScreenDrawable> SortedScreen()
    {
        screenSorted.Clear();
        screenSorted.AddRange(screen);
        StableSort(screenSorted, screenOrder);
        return screenSorted;
    }

    private static void StableSort<T>(List<T> list, Comparison<T> cmp)
    {
        // Insertion sort: stable, allocation-free, and the lists are short and nearly sorted.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && cmp(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    internal static void Clear()
    {
        world.Clear();
        screen.Clear();
    }
}
