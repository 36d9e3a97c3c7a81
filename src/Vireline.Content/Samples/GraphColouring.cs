namespace Vireline.Content.Samples;

/// <summary>Greedy colouring of a graph from per-node choices, keeping neighbours different as far as the choices allow.</summary>
public static class GraphColouring
{
    /// <summary>A colour index per node from its choices; a node whose every choice is taken falls back to any free colour.</summary>
    public static int[] Colour(int count, Func<int, IReadOnlyList<int>> neighbours, Func<int, IReadOnlyList<int>> allowed, SampleRandom rng)
    {
        var result = new int[count];
        Array.Fill(result, -1);
        var uses = new Dictionary<int, int>();
        // Smallest-last order: the node with the fewest remaining neighbours goes last, so each node, when coloured,
        // has few coloured neighbours (a planar graph then never needs more than six colours).
        var degree = new int[count];
        var removed = new bool[count];
        for (int i = 0; i < count; i++) degree[i] = neighbours(i).Count;
        var stack = new List<int>(count);
        for (int step = 0; step < count; step++)
        {
            int best = -1;
            for (int i = 0; i < count; i++) if (!removed[i] && (best < 0 || degree[i] < degree[best])) best = i;
            removed[best] = true;
            stack.Add(best);
            foreach (int j in neighbours(best)) if (!removed[j]) degree[j]--;
        }
        for (int k = stack.Count - 1; k >= 0; k--)
        {
            int i = stack[k];
            var taken = new HashSet<int>();
            foreach (int j in neighbours(i)) if (result[j] >= 0) taken.Add(result[j]);
            var choices = allowed(i).Where(c => !taken.Contains(c)).ToList();
            if (choices.Count == 0) choices = allowed(i).ToList();
            int fewest = choices.Min(c => uses.GetValueOrDefault(c));
            var least = choices.Where(c => uses.GetValueOrDefault(c) == fewest).ToList();
            int pick = least[rng.Int(0, least.Count)];
            result[i] = pick;
            uses[pick] = fewest + 1;
        }
        return result;
    }
}
