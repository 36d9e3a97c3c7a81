using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vireline.Engine;

namespace Vireline.Engine.Raylib;

/// <summary>Routes raylib's own trace lines into the engine's log (console and log file).</summary>
internal static unsafe partial class RaylibLog
{
    private static bool installed;
    private static System.Text.StringBuilder? capture;

    /// <summary>Starts collecting warning and error lines instead of logging them (a shader compile
    /// reports its errors this way; the caller reports what matters).</summary>
    public static void BeginCapture() => capture = new System.Text.StringBuilder();

    /// <summary>Stops collecting and returns what was collected, one line per message.</summary>
    public static string EndCapture()
    {
        var text = capture?.ToString().Trim() ?? "";
        capture = null;
        return text;
    }

    /// <summary>Installs the callback once; info lines are kept only when <paramref name="verbose"/>.</summary>
    public static void Install(bool verbose)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (installed) return;
        installed = true;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            int n = vsnprintf(buffer, size, format, args);
            string text = n <= 0 ? "" : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
            var engineLevel = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Info,
            };
            if (capture is not null)
            {
                if (engineLevel != LogLevel.Info) capture.AppendLine(text);
                return;
            }
            Log.Write(engineLevel, "[raylib] " + text);
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
