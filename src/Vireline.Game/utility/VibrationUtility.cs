using Vireline.Engine;

namespace Vireline.Utility;

/// <summary>
/// Short vibrations as feedback. A desktop has no vibrator: when a game controller with rumble is
/// connected it rumbles for the time asked (on Linux through the kernel's force feedback, see
/// <see cref="EvdevRumble"/>), otherwise nothing happens. The callers check the player's vibration
/// setting.
/// </summary>
public static class VibrationUtility
{
    /// <summary>The longest rumble asked of a controller, so a wrong caller cannot leave it shaking.</summary>
    public const long MaxMilliseconds = 5000;

    private static IControllerRumble? current;
    private static bool resolved;

    /// <summary>What rumbles: set by a backend that has its own gamepad access; by default the system's
    /// controllers on Linux, nothing elsewhere.</summary>
    public static IControllerRumble? rumble
    {
        get
        {
            if (!resolved)
            {
                resolved = true;
                current = DefaultRumble();
            }
            return current;
        }
        set
        {
            resolved = true;
            current = value;
        }
    }

    /// <summary>Whether something can vibrate: a controller with rumble is connected.</summary>
    public static bool HasController
    {
        get
        {
            try { return rumble?.HasController ?? false; }
            catch (Exception e)
            {
                Log.Warning($"[VibrationUtility] {rumble?.Name}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Vibrates for <paramref name="milliseconds"/>: a connected controller rumbles, else nothing.</summary>
    public static void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0) return;
        var target = rumble;
        if (target is null) return;
        try
        {
            target.Rumble(Math.Min(milliseconds, MaxMilliseconds));
        }
        catch (Exception e)
        {
            // A controller unplugged mid-call must not break painting.
            Log.Warning($"[VibrationUtility] {target.Name}: {e.Message}");
        }
    }

    /// <summary>Forgets the chosen rumble so the next use picks the default again (tests).</summary>
    public static void Reset()
    {
        current = null;
        resolved = false;
    }

    private static IControllerRumble? DefaultRumble() => OperatingSystem.IsLinux() ? new EvdevRumble() : null;
}
