/*
 * Registers a sink with the engine's static Log on construction and removes it on Dispose, so an
 * instance left undisposed would go on collecting.
 */
using Vireline.Engine;

namespace Vireline.Game.Tests.Services;

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel level, string text)> lines = new();
    private readonly Action<LogLevel, string> sink;

    public LogCapture()
    {
        // Locked because lines may be logged from other threads while Count reads the list.
        sink = (level, text) => { lock (lines) lines.Add((level, text)); };
        Log.AddSink(sink);
    }

    public int Count(LogLevel level, string text)
    {
        lock (lines) return lines.Count(l => l.level == level && l.text == text);
    }

    public void Dispose() => Log.RemoveSink(sink);
}
