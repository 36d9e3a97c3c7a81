namespace Vireline.Content.Checking;

/// <summary>One broken rule: where (a site path, optionally with a zone or pixel) and what.</summary>
public sealed record Violation(string place, string message)
{
    /// <inheritdoc />
    public override string ToString() => place + ": " + message;
}

/// <summary>Collects violations from parallel checks.</summary>
public sealed class ViolationList
{
    readonly List<Violation> items = new();

    /// <summary>Adds one violation.</summary>
    public void Add(string place, string message)
    {
        lock (items) items.Add(new Violation(place, message));
    }

    /// <summary>The violations found, sorted by place.</summary>
    public List<Violation> Sorted()
    {
        lock (items) return items.OrderBy(v => v.place, StringComparer.Ordinal).ThenBy(v => v.message, StringComparer.Ordinal).ToList();
    }

    /// <summary>How many were found.</summary>
    public int Count { get { lock (items) return items.Count; } }
}
