namespace Vireline.Formats.Catalogue;

/// <summary>The game configuration document ("gc.dat").</summary>
public class GameConfig
{
    /// <summary>The daily local notifications.</summary>
    public List<NotifyContent> nc = new();
}
