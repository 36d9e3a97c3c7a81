namespace Vireline.Module;

/// <summary>The player data module's small decision rules, kept free of storage and engine state.</summary>
public static class PlayerRules
{
    /// <summary>Stored "rate" value meaning the dialog was never shown.</summary>
    public const int RateNeverShown = -1;
    /// <summary>Finished pictures needed since the last prompt before asking again.</summary>
    public const int PicturesBetweenPrompts = 4;

    /// <summary>
    /// Whether to show the rate dialog: never after a rating; the first time once more than one picture
    /// is finished; after a dismissal once more than four further pictures are finished, in which case
    /// <paramref name="newLastRate"/> is the count to store as the last prompt.
    /// </summary>
    public static bool CanShowRateDialog(int rate, int? finishCount, int lastRate, out int? newLastRate)
    {
        newLastRate = null;
        if (rate > 0) return false;
        if (rate == RateNeverShown) return finishCount > 1;
        int finished = finishCount ?? 0;
        if (finished - lastRate <= PicturesBetweenPrompts) return false;
        newLastRate = finished;
        return true;
    }

    /// <summary>Index of the in-progress picture to suggest: uniform over all but the last entry; -1 for none.</summary>
    public static int PickInProgressIndex(int count, Random random)
    {
        if (count <= 0) return -1;
        int upper = count - 1;
        return upper <= 0 ? 0 : random.Next(0, upper);
    }
}
