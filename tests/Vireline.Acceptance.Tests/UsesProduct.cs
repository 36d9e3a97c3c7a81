namespace Vireline.Acceptance;

// Before any test runs, the engine gets the game's identity, as the application hands it at start-up.
internal static class UsesProduct
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Use() => TestProduct.Use();
}
