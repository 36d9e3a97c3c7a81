using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>Shared slot rule of the daily rows.</summary>
internal static class DailySlots
{
    public static void Show(DailyLevelSingleCell? cell, LevelData? d, int day)
    {
        if (cell is null) return;
        if (d is not null) cell.Show(d, day);
        else cell.Hide();
    }
}
