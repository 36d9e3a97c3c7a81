using Vireline.Content.Site;

namespace Vireline.Content.Cli;

/// <summary>Reports progress straight to a callback on the reporting thread, one report at a time.</summary>
public sealed class CallbackProgress(Action<BuildProgress> callback) : IProgress<BuildProgress>
{
    readonly object gate = new();

    /// <inheritdoc />
    public void Report(BuildProgress value)
    {
        lock (gate) callback(value);
    }
}
