namespace Vireline.GamePlay;

/// <summary>The painting state of one picture: painted zones in painting order, time and hints used.</summary>
public class PaintProgress
{
    /// <summary>Painted zone ids in the order they were painted (the replay follows it).</summary>
    public List<int> finishedZones = new();
    /// <summary>Whole seconds spent painting this picture, over all visits.</summary>
    public int usedTime;
    /// <summary>Hints used on this picture.</summary>
    public int usedTips;

    // Membership set for the per-tap test; not stored, rebuilt after loading.
    private HashSet<int> hashZones = new();

    /// <summary>Rebuilds the membership set from <see cref="finishedZones"/> (after loading).</summary>
    public void ToHash()
    {
        hashZones = finishedZones == null ? new HashSet<int>() : new HashSet<int>(finishedZones);
    }

    /// <summary>Whether the zone has been painted.</summary>
    public bool HasFilled(int id) => hashZones.Contains(id);

    /// <summary>Records a painted zone.</summary>
    public void AddFilled(int id)
    {
        finishedZones ??= new();
        finishedZones.Add(id);
        hashZones.Add(id);
    }

    /// <summary>Whether at least as many zones were painted as the picture has.</summary>
    public bool HasCompleted(PaintMarkData? prd)
    {
        if (prd == null || finishedZones == null) return false;
        return finishedZones.Count >= prd.ZoneCount;
    }

    /// <summary>Forgets every painted zone; the counters stay.</summary>
    public void Clear()
    {
        finishedZones?.Clear();
        finishedZones ??= new();
        hashZones.Clear();
    }
}
