namespace Vireline;

/// <summary>The gallery's three panels.</summary>
public enum GalleryType
{
    Library = 0,
    Daily = 1,
    Works = 2,
}
