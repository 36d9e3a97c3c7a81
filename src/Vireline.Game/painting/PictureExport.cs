using System.Diagnostics;
using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>
/// The desktop side of saving and sharing a finished picture: JPEG files in the user's pictures folder
/// (XDG) under an album folder named after the product, the image on the clipboard through xclip, and
/// the folder revealed in the file manager through xdg-open. Where a tool is missing its step is
/// skipped and the file's path goes on the clipboard as text instead.
/// </summary>
public static class PictureExport
{
    /// <summary>JPEG quality of saved pictures.</summary>
    public const int JpegQuality = 92;

    /// <summary>Overrides the pictures folder (tests); null uses the XDG pictures folder.</summary>
    public static string? PicturesFolderOverride { get; set; }

    /// <summary>Runs an external program with arguments and optional standard input; false when it cannot run (tests replace it).</summary>
    public static Func<string, string[], byte[]?, bool> RunTool { get; set; } = DefaultRunTool;

    /// <summary>The user's pictures folder: $XDG_PICTURES_DIR, else the user-dirs file's entry, else ~/Pictures.</summary>
    public static string PicturesFolder()
    {
        if (!string.IsNullOrEmpty(PicturesFolderOverride)) return PicturesFolderOverride;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env)) return env;
        var fromFile = ReadUserDirs(home);
        if (fromFile is not null) return fromFile;
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The album folder inside the pictures folder.</summary>
    public static string AlbumFolder() => Path.Combine(PicturesFolder(), Application.productName);

    /// <summary>
    /// Saves the image file at <paramref name="sourcePath"/> as "<paramref name="level"/>.jpg" in the album;
    /// returns the written path, or null (logged) when the image cannot be read or written.
    /// </summary>
    public static string? SaveToAlbum(string sourcePath, string level)
    {
        try
        {
            var bytes = File.ReadAllBytes(sourcePath);
            if (!ImageCodec.TryDecode(bytes, out var image))
            {
                Log.Error("[PictureExport] not an image: " + sourcePath);
                return null;
            }
            var jpeg = ImageCodec.EncodeJpeg(image.width, image.height, image.rgba, JpegQuality);
            var folder = AlbumFolder();
            Directory.CreateDirectory(folder);
            var target = Path.Combine(folder, level + ".jpg");
            var temp = target + ".tmp";
            File.WriteAllBytes(temp, jpeg);
            File.Move(temp, target, overwrite: true);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[PictureExport] save failed, e = " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Shares a saved picture: the image goes on the clipboard (PNG through xclip), its folder opens in
    /// the file manager; without xclip the file's path is put on the clipboard as text. Returns what was done.
    /// </summary>
    public static ShareResult Share(string savedPath)
    {
        var result = ShareResult.None;
        try
        {
            var bytes = File.ReadAllBytes(savedPath);
            byte[]? png = ImageCodec.TryDecode(bytes, out var image) ? ImageCodec.EncodePng(image.width, image.height, image.rgba) : null;
            if (png is not null && RunTool("xclip", new[] { "-selection", "clipboard", "-t", "image/png", "-i" }, png))
                result |= ShareResult.ImageOnClipboard;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[PictureExport] share: " + e.Message);
        }
        if ((result & ShareResult.ImageOnClipboard) == 0)
        {
            Application.clipboardText = savedPath;
            result |= ShareResult.PathOnClipboard;
        }
        var folder = Path.GetDirectoryName(savedPath);
        if (!string.IsNullOrEmpty(folder) && RunTool("xdg-open", new[] { folder }, null)) result |= ShareResult.FolderRevealed;
        return result;
    }

    private static string? ReadUserDirs(string home)
    {
        try
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
            var file = Path.Combine(config, "user-dirs.dirs");
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                value = value.Replace("$HOME", home, StringComparison.Ordinal);
                return Path.IsPathRooted(value) ? value : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[PictureExport] user-dirs: " + e.Message);
        }
        return null;
    }

    internal static bool DefaultRunTool(string tool, string[] args, byte[]? stdin)
    {
        try
        {
            var info = new ProcessStartInfo(tool)
            {
                UseShellExecute = false,
                RedirectStandardInput = stdin is not null,
            };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p is null) return false;
            if (stdin is not null)
            {
                p.StandardInput.BaseStream.Write(stdin);
                p.StandardInput.Close();
            }
            // xclip stays behind to serve the clipboard; xdg-open hands over to the file manager.
            return tool == "xclip" ? !p.WaitForExit(300) || p.ExitCode == 0 : p.WaitForExit(5000) && p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }
}

/// <summary>What a share did.</summary>
[Flags]
public enum ShareResult
{
    /// <summary>Nothing.</summary>
    None = 0,
    /// <summary>The image is on the clipboard.</summary>
    ImageOnClipboard = 1,
    /// <summary>The file's path is on the clipboard as text.</summary>
    PathOnClipboard = 2,
    /// <summary>The file manager shows the folder.</summary>
    FolderRevealed = 4,
}
