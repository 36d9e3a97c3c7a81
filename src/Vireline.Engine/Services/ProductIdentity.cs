namespace Vireline.Engine.Services;

/// <summary>
/// Who the running product is, handed to the engine by the application at start-up
/// (<see cref="Application.UseProduct"/>): the name shown to the player, the reverse-domain identifier,
/// and the name of its own folders under the XDG data, configuration and cache folders, which also
/// names its log file.
/// </summary>
public sealed record ProductIdentity
{
    /// <summary>The product's name, shown to the player.</summary>
    public string name { get; }

    /// <summary>The reverse-domain identifier ("org.example.App").</summary>
    public string identifier { get; }

    /// <summary>The name of the product's folder inside each XDG folder: one plain file name.</summary>
    public string folderName { get; }

    /// <summary>The log's file name inside the data folder: the folder name with ".log".</summary>
    public string logFileName => folderName + ".log";

    /// <summary>Checks the parts: none empty, and the folder name one plain name (no separator, not "." or "..").</summary>
    public ProductIdentity(string name, string identifier, string folderName)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a product needs a name", nameof(name));
        if (string.IsNullOrWhiteSpace(identifier)) throw new ArgumentException("a product needs an identifier", nameof(identifier));
        if (string.IsNullOrWhiteSpace(folderName) || folderName is "." or ".." || folderName.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException($"'{folderName}' is not a plain folder name", nameof(folderName));
        this.name = name;
        this.identifier = identifier;
        this.folderName = folderName;
    }
}
