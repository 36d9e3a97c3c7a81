namespace Vireline.Acceptance.Faults;

internal static class SaveLoop
{
    public static int Run(string dir) => 0;
}
