using Vireline.Engine;

namespace Vireline.App;

/// <summary>
/// The game's name and ids, handed to the engine first thing at start-up (<c>Application.UseProduct</c>) by
/// every host of the game's code: the game, its content toolchain (which links this file, so that
/// "vireline-content import" finds the game's own data folder) and the test runners.
/// </summary>
internal static class Product
{
    /// <summary>Vireline: its name shown to the player, its desktop identifier (the .desktop file, the
    /// AppStream record), and the folder and log names under the XDG folders that earlier versions used.</summary>
    public static readonly ProductIdentity Identity = new("Vireline", "org.vireline.Vireline", "vireline");
}
