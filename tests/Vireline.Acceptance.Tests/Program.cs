using Vireline.Acceptance.Corpus;
using Vireline.Acceptance.Faults;

namespace Vireline.Acceptance;

/// <summary>
/// Console modes of the acceptance project: "make-corpus DIR" writes the bad-input corpus,
/// "save-loop DIR" saves archives until killed (the kill test's helper process).
/// </summary>
public static class Program
{
    /// <summary>Runs one console mode; status 2 for an unknown one.</summary>
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "make-corpus") return CorpusMaker.Make(args[1]);
        if (args.Length == 2 && args[0] == "save-loop") return SaveLoop.Run(args[1]);
        Console.Error.WriteLine("usage: Vireline.Acceptance.Tests make-corpus DIR | save-loop DIR");
        return 2;
    }
}
