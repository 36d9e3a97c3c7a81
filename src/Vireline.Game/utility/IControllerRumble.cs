namespace Vireline.Utility;

/// <summary>
/// Something that can shake a connected game controller: the desktop's stand-in for a phone's
/// vibrator. A window backend with a gamepad API can supply its own through
/// <see cref="VibrationUtility.rumble"/>.
/// </summary>
public interface IControllerRumble
{
    /// <summary>A short name for logs.</summary>
    string Name { get; }

    /// <summary>Rumbles every connected controller that can for <paramref name="milliseconds"/>;
    /// false when none could. Must return at once and never throw.</summary>
    bool Rumble(long milliseconds);

    /// <summary>Whether a controller that can rumble is connected now (the settings offer vibration only then).</summary>
    bool HasController => true;
}
