namespace Vireline.Engine.Services;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log. Lines go to every registered sink; the console sink is registered by default.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly List<Action<LogLevel, string>> sinks = new() { WriteConsole };

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Adds a sink that receives every later line.</summary>
    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (gate) sinks.Add(sink);
    }

    /// <summary>Removes a sink added before.</summary>
    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    private static string[] hidden = [];

    /// <summary>Keeps <paramref name="secret"/> out of every later line: it is written as "…" wherever it appears.</summary>
    public static void Hide(string secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (gate) hidden = [.. hidden, secret];
    }

    /// <summary>Silences or restores the console sink (tests keep their output short).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] current;
        string[] secrets;
        lock (gate) { current = sinks.ToArray(); secrets = hidden; }
        foreach (var secret in secrets) message = message.Replace(secret, "…", StringComparison.Ordinal);
        foreach (var sink in current)
        {
            try { sink(level, message); }
            catch { /* a broken sink must never take the game down */ }
        }
    }

    private static void WriteConsole(LogLevel level, string message)
    {
        if (!ConsoleEnabled) return;
        var line = $"[{level}] {message}";
        if (level == LogLevel.Error) Console.Error.WriteLine(line);
        else Console.WriteLine(line);
    }
}
