namespace Vireline.Module;

/// <summary>State of a picture as the gallery shows it.</summary>
public enum LevelState
{
    Normal = 0,
    Locked = 1,
    InProgress = 2,
    Finished = 3,
}
