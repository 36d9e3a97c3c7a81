using System.Globalization;
using System.Text;

namespace Vireline.Engine.Services;

/// <summary>
/// A <see cref="Log"/> sink that appends every line, with time and level, to a file in the data
/// folder. When the file passes its size bound it is moved to "NAME.1" (replacing the older one)
/// and a new file starts, so the log never takes more than about twice the bound. Thread-safe.
/// </summary>
public sealed class FileLog : IDisposable
{
    /// <summary>The log's file name inside the data folder: named after the product ("NAME.log").</summary>
    public static string DefaultFileName => Application.productIdentity.logFileName;

    private readonly object gate = new();
    private readonly long maxBytes;
    private readonly Action<LogLevel, string> sink;
    private StreamWriter? writer;
    private bool disposed;

    /// <summary>Starts logging to <paramref name="path"/>, appending to what is there.</summary>
    public FileLog(string path, long maxBytes = 1 << 20)
    {
        if (maxBytes < 1024) throw new ArgumentOutOfRangeException(nameof(maxBytes), "the size bound must be at least 1 KiB");
        this.path = Path.GetFullPath(path);
        this.maxBytes = maxBytes;
        sink = Write;
        Log.AddSink(sink);
    }

    /// <summary>Starts logging to <see cref="DefaultFileName"/> in the persistent data folder.</summary>
    public static FileLog StartInDataFolder() => new(Path.Combine(Application.persistentDataPath, DefaultFileName));

    /// <summary>The log file.</summary>
    public string path { get; }

    private void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (disposed) return;
            try
            {
                var w = writer ??= Open();
                w.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                w.Write(level switch { LogLevel.Error => " [Error] ", LogLevel.Warning => " [Warning] ", _ => " [Info] " });
                w.WriteLine(message);
                w.Flush();
                if (w.BaseStream.Length > maxBytes) Rotate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk or a removed folder must not stop the game; the console still has the line.
                writer?.Dispose();
                writer = null;
            }
        }
    }

    private StreamWriter Open()
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new StreamWriter(fs, new UTF8Encoding(false));
    }

    private void Rotate()
    {
        writer?.Dispose();
        writer = null;
        File.Move(path, path + ".1", overwrite: true);
    }

    /// <summary>Stops logging to the file and closes it.</summary>
    public void Dispose()
    {
        Log.RemoveSink(sink);
        lock (gate)
        {
            disposed = true;
            writer?.Dispose();
            writer = null;
        }
    }
}
