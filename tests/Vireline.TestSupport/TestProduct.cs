using Vireline.Engine;

namespace Vireline.TestSupport;

/// <summary>
/// The game's identity for the hosts of its code other than the application (the test runners, the bench):
/// they hand it to the engine as the application does, before anything asks for its names or folders.
/// </summary>
public static class TestProduct
{
    /// <summary>Hands the game's identity (the application's own, src/Vireline.App/Product.cs) to the engine.</summary>
    public static void Use() => Application.UseProduct(Vireline.App.Product.Identity);
}
