using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vireline.Engine.Raylib;

/// <summary>
/// Keeps the ALSA library's own error lines off the console: on a machine without a sound card it
/// prints dozens of them while the audio output is probed, and the game already says in one line
/// that sound stays silent.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    /// <summary>Installs a handler that drops ALSA's messages; does nothing where ALSA is absent.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing would print anyway.
        }
    }

    // ALSA's handler is variadic; the fixed arguments are all that is declared, and none is read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
