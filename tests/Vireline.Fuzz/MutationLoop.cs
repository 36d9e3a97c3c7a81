/*
 * Run loads the seeds into a pool, then until the time is up mutates a random pair of them and
 * passes the result to the target. Mutate works on a copy, so the pool stays unchanged and
 * mutations do not build up between runs.
 */
namespace Vireline.Fuzz;

/// <summary>
/// A small mutation fuzzer: takes seed files, applies random byte flips, insertions, deletions, splices
/// and interesting values, runs the target and keeps every input that throws. Used where AFL is not at hand.
/// </summary>
internal static class MutationLoop
{
    private static readonly byte[] Interesting = { 0, 1, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'{', (byte)'[', (byte)'-', (byte)'9', (byte)'/', (byte)'.' };

    public static int Run(string name, Action<byte[]> target, double seconds, string seeds, string crashes)
    {
        var pool = Directory.Exists(seeds) ? Directory.GetFiles(seeds).Select(File.ReadAllBytes).Where(b => b.Length <= 1 << 20).ToList() : new();
        // One single-byte seed keeps the random picks below valid when the folder is missing or
        // has no file of at most 1 MiB.
        if (pool.Count == 0) pool.Add(new byte[] { 0 });
        Directory.CreateDirectory(crashes);
        // String hash codes differ between .NET processes, so a run cannot be repeated from its
        // seed; the saved input is what reproduces a crash.
        var random = new Random(name.GetHashCode() ^ Environment.ProcessId);
        var until = DateTime.UtcNow.AddSeconds(seconds);
        long runs = 0;
        int found = 0;
        var seen = new HashSet<string>();
        while (DateTime.UtcNow < until)
        {
            var input = Mutate(pool[random.Next(pool.Count)], pool[random.Next(pool.Count)], random);
            runs++;
            try
            {
                target(input);
            }
            catch (Exception e)
            {
                // One file per distinct exception type and throwing method.
                var key = e.GetType().Name + "@" + (e.TargetSite?.Name ?? "?");
                if (seen.Add(key))
                {
                    found++;
                    File.WriteAllBytes(Path.Combine(crashes, $"{name}-{found}-{e.GetType().Name}"), input);
                    Console.WriteLine($"{name}: {key}: {e.Message}");
                }
            }
        }
        Console.WriteLine($"{name}: {runs} runs in {seconds:0} s, {found} distinct crashes");
        return 0;
    }

    /// <summary>
    /// Applies one to eight random steps. A step whose guard fails does nothing, so once the data
    /// is empty only the insertions of cases 2 and 4 have an effect.
    /// </summary>
    private static byte[] Mutate(byte[] seed, byte[] other, Random r)
    {
        var data = new List<byte>(seed);
        int steps = 1 + r.Next(8);
        for (int s = 0; s < steps; s++)
        {
            int at = data.Count == 0 ? 0 : r.Next(data.Count);
            switch (r.Next(6))
            {
                case 0 when data.Count > 0: data[at] ^= (byte)(1 << r.Next(8)); break;
                case 1 when data.Count > 0: data[at] = Interesting[r.Next(Interesting.Length)]; break;
                case 2: data.Insert(at, (byte)r.Next(256)); break;
                case 3 when data.Count > 1: data.RemoveRange(at, Math.Min(data.Count - at, 1 + r.Next(16))); break;
                case 4 when other.Length > 0:
                    int from = r.Next(other.Length);
                    // Take stops at the end of other: with 10 bytes and from = 8, at most 2 are
                    // inserted.
                    data.InsertRange(at, other.Skip(from).Take(1 + r.Next(64)));
                    break;
                case 5 when data.Count > 0: data.RemoveRange(at, data.Count - at); break;
            }
        }
        return data.ToArray();
    }
}
