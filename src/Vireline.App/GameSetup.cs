using Vireline.Utility;

namespace Vireline.App;

/// <summary>The game's deployment settings for this run: the settings file, then the command line over it.</summary>
public static class GameSetup
{
    /// <summary>Reads the settings file, applies <c>--content-origin</c>, makes the result current and returns it; problems are logged.</summary>
    public static DeploymentSettings Configure(AppOptions options)
    {
        var errors = new List<string>();
        var settings = DeploymentSettings.Load(DeploymentSettings.DefaultFilePath(), errors);
        if (options.contentOrigin is not null && !settings.TrySetContentOrigin(options.contentOrigin, out var error))
            errors.Add("--content-origin: " + error);
        foreach (var e in errors) Engine.Services.Log.Warning("[GameSetup] " + e);
        DeploymentSettings.Current = settings;
        return settings;
    }
}
