namespace Vireline.Formats.Names;

/// <summary>
/// Level and category names come from the content server and become folder and file names; only plain
/// names (letters, digits, '_', '-', '.', not starting with '.') are accepted, so no name can reach
/// outside its folder.
/// </summary>
public static class ContentNames
{
    /// <summary>Longest name accepted.</summary>
    public const int MaxLength = 64;

    /// <summary>Whether the name is safe as a single file or folder name.</summary>
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name[0] == '.') return false;
        foreach (var c in name)
        {
            bool ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-' or '.';
            if (!ok) return false;
        }
        return true;
    }
}
