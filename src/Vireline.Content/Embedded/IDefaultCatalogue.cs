using Vireline.Content.Site;

namespace Vireline.Content.Embedded;

/// <summary>
/// The catalogue the game builds for itself when no content origin is configured. The implementation with the
/// highest <see cref="Priority"/> in this assembly is used (the sample catalogue outranks the demo).
/// </summary>
public interface IDefaultCatalogue
{
    /// <summary>Higher wins.</summary>
    int Priority { get; }

    /// <summary>The catalogue; its pictures are drawn by code, so it needs no files.</summary>
    CatalogueDescription Describe();
}
