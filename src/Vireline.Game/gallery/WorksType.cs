namespace Vireline.Gallery;

/// <summary>The tabs of the works panel.</summary>
public enum WorksType
{
    InProgress = 0,
    Finished = 1,
    Collection = 2,
}
