using Vireline.GamePlay;

namespace Vireline.Extras;

/// <summary>
/// Counts the zones left of every colour of a picture and says which are the last ones: a colour with
/// <see cref="Threshold"/> or fewer unpainted zones has each of them marked. Fed the progress record's
/// painted zones as they grow.
/// </summary>
public sealed class LastZonesTracker
{
    /// <summary>A colour with at most this many zones left has them marked.</summary>
    public const int Threshold = 5;

    private readonly Dictionary<int, int> left = new();
    private readonly Dictionary<int, int> done = new();
    private readonly Dictionary<int, PaintZone> zones = new();
    private readonly HashSet<int> painted = new();
    private int consumed;

    /// <summary>The mark record tracked.</summary>
    public PaintMarkData mark { get; }

    /// <summary>Counts the zones of <paramref name="mark"/> and takes in the zones already painted.</summary>
    public LastZonesTracker(PaintMarkData mark, IReadOnlyList<int>? finished)
    {
        this.mark = mark;
        foreach (var z in mark.zones)
        {
            if (z == null || !zones.TryAdd(z.uid, z)) continue;
            left[z.sketchId] = left.GetValueOrDefault(z.sketchId) + 1;
        }
        if (finished != null) Sync(finished, null);
    }

    /// <summary>Zones of this colour not yet painted.</summary>
    public int Left(int sketchId) => left.GetValueOrDefault(sketchId);

    /// <summary>Zones of this colour the player has painted.</summary>
    public int Painted(int sketchId) => done.GetValueOrDefault(sketchId);

    /// <summary>Whether this colour's remaining zones are marked (1 to <see cref="Threshold"/> left).</summary>
    public bool IsLastFew(int sketchId) => left.GetValueOrDefault(sketchId) is > 0 and <= Threshold;

    /// <summary>Whether the zone is painted.</summary>
    public bool IsPainted(int uid) => painted.Contains(uid);

    /// <summary>
    /// Takes in the zones painted since the last call (the list only grows; a shorter list starts over)
    /// and adds each newly painted zone to <paramref name="newlyPainted"/>.
    /// </summary>
    public void Sync(IReadOnlyList<int> finished, List<int>? newlyPainted)
    {
        if (finished.Count < consumed) Reset();
        for (; consumed < finished.Count; consumed++)
        {
            int id = finished[consumed];
            if (!zones.TryGetValue(id, out var z) || !painted.Add(id)) continue;
            left[z.sketchId]--;
            done[z.sketchId] = done.GetValueOrDefault(z.sketchId) + 1;
            newlyPainted?.Add(id);
        }
    }

    /// <summary>
    /// Adds to <paramref name="result"/> every unpainted zone whose colour has only a few left and which the
    /// player has begun: an untouched colour (0 %) is not ringed, however few zones it has.
    /// </summary>
    public void MarkedZones(List<PaintZone> result)
    {
        foreach (var z in zones.Values)
            if (!painted.Contains(z.uid) && IsLastFew(z.sketchId) && Painted(z.sketchId) > 0) result.Add(z);
    }

    private void Reset()
    {
        foreach (var id in painted)
            if (zones.TryGetValue(id, out var z)) left[z.sketchId]++;
        painted.Clear();
        done.Clear();
        consumed = 0;
    }
}
