using SharpFuzz;
using Vireline.Fuzz;

// "Vireline.Fuzz TARGET": one input on standard input per run, under afl-fuzz (SharpFuzz's fork server).
// "Vireline.Fuzz TARGET --mutate SECONDS SEEDS CRASHES": the same target under a plain random mutation
// loop over the seed files, for machines without AFL; every input that throws is written to CRASHES.
// No game code may run before the fuzzer is set up: instrumented code writes to AFL's shared map.
string[] names = { "archive", "json", "package", "zonemap" };
if (args.Length == 0 || !names.Contains(args[0]))
{
    Console.Error.WriteLine("usage: Vireline.Fuzz (" + string.Join("|", names) + ") [--mutate SECONDS SEEDS CRASHES]");
    return 2;
}
var name = args[0];
if (args.Length == 5 && args[1] == "--mutate")
    return MutationLoop.Run(name, FuzzTargets.All[name], double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args[3], args[4]);

Fuzzer.OutOfProcess.Run(stream =>
{
    using var ms = new MemoryStream();
    stream.CopyTo(ms);
    FuzzTargets.All[name](ms.ToArray());
});
return 0;
