namespace Vireline.Module;

/// <summary>Knows every module class so that a fresh engine run (tests, a restarted engine) can forget their instances.</summary>
public static class SingletonRegistry
{
    private static readonly List<Action> resets = new();
    private static readonly object gate = new();

    internal static void Register(Action reset)
    {
        lock (gate) resets.Add(reset);
    }

    /// <summary>Forgets every module instance and quitting flag; call only when the engine was started afresh.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (gate) all = resets.ToArray();
        foreach (var reset in all) reset();
    }
}
