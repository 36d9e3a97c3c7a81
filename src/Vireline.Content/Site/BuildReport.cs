namespace Vireline.Content.Site;

/// <summary>What a build did.</summary>
public sealed class BuildReport
{
    /// <summary>Pictures packed anew.</summary>
    public int packed;
    /// <summary>Pictures whose package was still current.</summary>
    public int reused;
    /// <summary>Picture folders removed because the catalogue no longer lists them.</summary>
    public int removed;
    /// <summary>Documents (with their check files) written because their text changed.</summary>
    public int documentsWritten;
    /// <summary>Problems that stopped the build; the site's documents are not changed when there are any.</summary>
    public List<string> errors = new();
    /// <summary>Wall-clock time of the build.</summary>
    public TimeSpan elapsed;

    /// <summary>True when the site is complete.</summary>
    public bool Ok => errors.Count == 0;
}
