namespace Vireline.Engine.Services;

public static partial class Application
{
    /// <summary>Opens a web page, mail link or folder in the desktop's programs (see <see cref="UrlOpener"/>).</summary>
    public static bool OpenURL(string url) => UrlOpener.Open(url);
}
