namespace Vireline.UI;

/// <summary>Which actions a level notice offers.</summary>
public enum NotifyType
{
    /// <summary>A started picture: continue, repaint, delete.</summary>
    Progress = 0,
    /// <summary>A finished picture: repaint, delete, save, share.</summary>
    Finish = 1,
    /// <summary>A locked picture.</summary>
    Unlock = 2,
}
