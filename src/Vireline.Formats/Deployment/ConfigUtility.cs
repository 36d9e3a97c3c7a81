namespace Vireline.Formats.Deployment;

/// <summary>The configuration base and the welcome picture.</summary>
public static class ConfigUtility
{
    /// <summary>Base of the configuration URLs, ending in "/a" (deployment setting).</summary>
    public static string ConfigUrl => DeploymentSettings.Current.ConfigUrl;

    /// <summary>The picture the welcome notice of the first opening starts.</summary>
    public const string FirstLevel = "c0130";
}
