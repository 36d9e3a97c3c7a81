using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>Shared slot rule of the works rows.</summary>
internal static class WorksSlots
{
    public static void Show(WorksLevelSingleCell? cell, string level, WorksType wt)
    {
        if (cell is null) return;
        if (level.Length == 0) cell.Hide();
        else cell.Show(level, wt);
    }
}
