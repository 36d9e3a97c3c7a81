using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Vireline.Engine;

namespace Vireline.Utility;

/// <summary>
/// The local analytics record: every event appended as one JSON line
/// ({"event":…,"params":{…in order…},"time":"…Z"}) to "analytics.jsonl" in the data folder. When a line
/// would take the file past <see cref="maxBytes"/>, the file is rotated to "analytics.1.jsonl" (older
/// ones shift up to <see cref="keepFiles"/>), so the record never grows without bound. A failing write
/// is logged once and the event is dropped; the game is never affected. Safe from any thread.
/// </summary>
public sealed class AnalyticsSink : IAnalyticsSink
{
    /// <summary>The current file's name in the data folder.</summary>
    public const string FileName = "analytics.jsonl";
    /// <summary>Default size bound of one file.</summary>
    public const long DefaultMaxBytes = 1L << 20;
    /// <summary>Default number of rotated files kept besides the current one.</summary>
    public const int DefaultKeepFiles = 3;
    /// <summary>Longest text value recorded; longer ones are cut, so one line can never outgrow the bound.</summary>
    public const int MaxTextLength = 128;

    private static readonly JsonWriterOptions writerOptions = new()
    {
        // Level names are plain, but keep any text readable and the line valid.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private readonly Func<string> folder;
    private readonly object gate = new();
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private bool warned;

    /// <summary>A sink writing into the folder <paramref name="folder"/> returns at the time of each write.</summary>
    public AnalyticsSink(Func<string> folder, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles)
    {
        this.folder = folder ?? throw new ArgumentNullException(nameof(folder));
        if (maxBytes < 1024) throw new ArgumentOutOfRangeException(nameof(maxBytes), "at least 1024 bytes");
        if (keepFiles < 0) throw new ArgumentOutOfRangeException(nameof(keepFiles));
        this.maxBytes = maxBytes;
        this.keepFiles = keepFiles;
    }

    /// <summary>The sink of the running game: the application's data folder.</summary>
    public static AnalyticsSink InDataFolder() => new(() => Application.persistentDataPath);

    /// <summary>Size bound of one file in bytes.</summary>
    public long maxBytes { get; }

    /// <summary>Rotated files kept besides the current one.</summary>
    public int keepFiles { get; }

    /// <summary>The clock events are stamped with (tests replace it).</summary>
    public Func<DateTime> utcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The current file's path.</summary>
    public string CurrentPath => Path.Combine(folder(), FileName);

    /// <summary>The path of rotated file <paramref name="index"/> (1 is the newest).</summary>
    public string RotatedPath(int index) => Path.Combine(folder(), $"analytics.{index}.jsonl");

    public void LogEvent(string eventName, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        lock (gate)
        {
            buffer.ResetWrittenCount();
            WriteLine(buffer, eventName, parameters, utcNow());
            try
            {
                var path = CurrentPath;
                var length = File.Exists(path) ? new FileInfo(path).Length : 0;
                if (length > 0 && length + buffer.WrittenCount > maxBytes) Rotate(path);
                // Shared, so a second copy of the game running at the same time can record too.
                using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                fs.Write(buffer.WrittenSpan);
                warned = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (warned) return;
                warned = true;
                Log.Warning("[AnalyticsSink] cannot record events, e = " + e.Message);
            }
        }
    }

    /// <summary>Writes one event as a JSON line ending in a newline.</summary>
    internal static void WriteLine(IBufferWriter<byte> output, string eventName, ReadOnlySpan<AnalyticsParameter> parameters, DateTime time)
    {
        using (var w = new Utf8JsonWriter(output, writerOptions))
        {
            w.WriteStartObject();
            w.WriteString("event", eventName);
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                if (p.isText) w.WriteString(p.name, Clip(p.textValue!));
                else w.WriteNumber(p.name, p.intValue);
            }
            w.WriteEndObject();
            w.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        output.Write("\n"u8);
    }

    private static string Clip(string text)
    {
        if (text.Length <= MaxTextLength) return text;
        int cut = MaxTextLength;
        if (char.IsHighSurrogate(text[cut - 1])) cut--; // never split a character in two
        return text[..cut];
    }

    private void Rotate(string current)
    {
        if (keepFiles == 0)
        {
            File.Delete(current);
            return;
        }
        var oldest = RotatedPath(keepFiles);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int i = keepFiles - 1; i >= 1; i--)
        {
            var from = RotatedPath(i);
            if (File.Exists(from)) File.Move(from, RotatedPath(i + 1));
        }
        File.Move(current, RotatedPath(1));
    }
}
