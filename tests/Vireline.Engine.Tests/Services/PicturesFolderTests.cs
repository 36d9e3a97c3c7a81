/*
 * Checks how the pictures folder is found from the XDG user-dirs.dirs format: first the parsing of
 * single lines, then the lookup with its fallback. The environment is passed in as a function, so
 * the real HOME plays no part.
 */
namespace Vireline.Engine.Tests.Services;

public sealed class PicturesFolderTests
{
    /// <summary>
    /// A null means the line is passed over: another key, a comment, a relative path, or $HOME/
    /// alone, which names no subfolder.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/p/Bilder")]
    [InlineData("  XDG_PICTURES_DIR=\"/data/photos\"", "/data/photos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/x\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"relative\"", null)]
    public void UserDirsLinesAreRead(string line, string? expected) =>
        Assert.Equal(expected, Application.ParseUserDir(line, "XDG_PICTURES_DIR", "/home/p"));

    [Fact]
    public void TheUserDirsFileIsUsedAndTheHomeFolderIsTheFallback()
    {
        var config = Directory.CreateTempSubdirectory("vireline-xdg-");
        try
        {
            var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_CONFIG_HOME"] = config.FullName };
            Assert.Equal("/home/p/Pictures", Application.PicturesFolder(n => env.GetValueOrDefault(n)));
            File.WriteAllText(Path.Combine(config.FullName, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_PICTURES_DIR=\"$HOME/Fotos\"\n");
            // The same call now gives another answer, so the file has to be read again on each
            // lookup.
            Assert.Equal("/home/p/Fotos", Application.PicturesFolder(n => env.GetValueOrDefault(n)));
        }
        finally { config.Delete(true); }
    }
}
