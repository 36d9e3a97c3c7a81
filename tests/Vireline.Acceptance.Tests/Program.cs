using Vireline.Acceptance.Corpus;
using Vireline.Acceptance.Faults;

namespace Vireline.Acceptance;

/// <summary>
/// Console modes of the acceptance project: "make-corpus DIR" writes the bad-input corpus,
/// "save-loop DIR" saves archives until killed (the kill test's helper process),
/// "soak [PICTURES] [SIZE]" paints sample pictures one after another in a window.
/// </summary>
public static class Program
{
    /// <summary>Runs one console mode; status 2 for an unknown one.</summary>
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "make-corpus") return CorpusMaker.Make(args[1]);
        if (args.Length == 2 && args[0] == "save-loop") return SaveLoop.Run(args[1]);
        if (args.Length >= 1 && args[0] == "soak")
            return Soak.SoakRun.Run(args.Length > 1 ? int.Parse(args[1]) : 50, args.Length > 2 ? int.Parse(args[2]) : 1024);
        Console.Error.WriteLine("usage: Vireline.Acceptance.Tests make-corpus DIR | save-loop DIR | soak [PICTURES=50] [SIZE=1024]");
        return 2;
    }
}
