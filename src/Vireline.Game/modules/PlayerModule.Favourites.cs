namespace Vireline.Module;

/// <summary>The player's favourites ("f_arc"), most recent first.</summary>
public sealed partial class PlayerModule
{
    /// <summary>The favourites, most recent first.</summary>
    public List<string>? favLevelArchive;
    /// <summary>The favourites as a set.</summary>
    public HashSet<string>? favLevelHash;

    /// <summary>Whether the picture is a favourite.</summary>
    public bool IsLevelFav(string level) => favLevelHash is not null && level is not null && favLevelHash.Contains(level);

    /// <summary>Adds the picture at the front of the favourites, or removes it when it is one; saves "f_arc".</summary>
    public void AddOrRemoveFavList(string level)
    {
        if (string.IsNullOrEmpty(level)) return;
        favLevelArchive ??= new List<string>();
        favLevelHash ??= new HashSet<string>(favLevelArchive);
        if (favLevelHash.Remove(level))
        {
            favLevelArchive.Remove(level);
        }
        else
        {
            favLevelArchive.Insert(0, level);
            favLevelHash.Add(level);
        }
        SaveFavArchive();
    }

    /// <summary>The favourites (the list itself), most recent first.</summary>
    public List<string> GetFavList() => favLevelArchive ?? new List<string>();

    /// <summary>Number of favourites.</summary>
    public int FavLevelCount => favLevelArchive?.Count ?? 0;
}
