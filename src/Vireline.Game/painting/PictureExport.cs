using System.Diagnostics;
using Vireline.Engine;
using Vireline.Module;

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

    /// <summary>
    /// The user's pictures folder: $XDG_PICTURES_DIR, else the user-dirs file's entry, else ~/Pictures;
    /// "Pictures" inside the data folder when <c>--data-dir</c> gave one, so a run with its own data folder
    /// never writes into the player's home.
    /// </summary>
    public static string PicturesFolder() =>
        GameServices.Current.PicturesFolderOverride is { Length: > 0 } folder ? folder : Application.picturesPath;

    /// <summary>
    /// The title a player knows a picture by, from its name: an imported picture's own file name
    /// ("my-sunset-beach-a1b2c3" is "Sunset beach"); a library picture's category in the player's language
    /// and its number ("flower_07" is "Flowers 7"); otherwise the name's words.
    /// </summary>
    public static string TitleOf(string level)
    {
        var name = level ?? "";
        var imported = System.Text.RegularExpressions.Regex.Match(name, "^my-(.+)-[0-9a-f]{6}$");
        if (imported.Success) name = imported.Groups[1].Value;
        var words = name.Split(['-', '_', ' '], StringSplitOptions.RemoveEmptyEntries).ToList();
        if (words.Count == 0) return "Picture";
        for (int i = 0; i < words.Count; i++)
            if (words[i].All(char.IsAsciiDigit)) words[i] = words[i].TrimStart('0') is { Length: > 0 } n ? n : "0";
        if (!imported.Success && words.Count == 2 && words[1].All(char.IsAsciiDigit) && words[0].ToLocale() is var category && category != words[0])
            return category + " " + words[1];
        var title = string.Join(' ', words);
        return char.ToUpperInvariant(title[0]) + title[1..];
    }

    /// <summary>Longest file name made from a title, before its ending.</summary>
    public const int MaxTitleLength = 80;

    /// <summary>
    /// <paramref name="title"/> made safe as a file name on every desktop: no folder separators, control
    /// characters or characters other systems refuse, no leading or trailing dots and spaces, at most
    /// <see cref="MaxTitleLength"/> characters; "Picture" when nothing is left.
    /// </summary>
    public static string SafeFileName(string title)
    {
        var sb = new System.Text.StringBuilder(title.Length);
        foreach (char c in title)
            sb.Append(char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' ? ' ' : c);
        var name = System.Text.RegularExpressions.Regex.Replace(sb.ToString(), "\\s+", " ").Trim(' ', '.');
        if (name.Length > MaxTitleLength)
        {
            int cut = MaxTitleLength;
            if (char.IsLowSurrogate(name[cut])) cut--;
            name = name[..cut].TrimEnd(' ', '.');
        }
        return name.Length == 0 ? "Picture" : name;
    }

    /// <summary>The file name (without ending) of a picture's saved files: its title, made safe.</summary>
    public static string FileTitle(string level) => SafeFileName(TitleOf(level));

    /// <summary>How a folder is shown to the player: the home folder as "~".</summary>
    public static string ShownFolder(string folder)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && (folder == home || folder.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            return "~" + folder[home.Length..];
        return folder;
    }

    /// <summary>The message that says a file was saved and where: "Saved NAME in FOLDER".</summary>
    public static string SavedMessage(string path) =>
        string.Format(Vireline.Extras.ExtrasUi.Tr("SAVED_IN", "Saved {0} in {1}"), Path.GetFileName(path), ShownFolder(Path.GetDirectoryName(path) ?? ""));

    /// <summary>The album folder inside the pictures folder.</summary>
    public static string AlbumFolder() => Path.Combine(PicturesFolder(), Application.productName);

    /// <summary>What a share did, in words: the picture is on the clipboard, or only where it was saved.</summary>
    public static string ShareMessage(ShareResult result, string savedPath) =>
        (result & ShareResult.ImageOnClipboard) != 0
            ? Vireline.Extras.ExtrasUi.Tr("SHARE_COPIED", "Picture copied — paste it anywhere")
            : Vireline.Extras.ExtrasUi.Tr("SHARE_PATH_COPIED", "Picture saved, its location copied: {0}", ShownFolder(savedPath));

    /// <summary>
    /// Saves the image file at <paramref name="sourcePath"/> in the album, named after the picture's title
    /// (<see cref="FileTitle"/>) with ".jpg";
    /// returns the written path, or null (logged) when the image cannot be read or written.
    /// </summary>
    public static string? SaveToAlbum(string sourcePath, string level)
    {
        try
        {
            var bytes = File.ReadAllBytes(sourcePath);
            if (!TextureCodec.TryDecode(bytes, out var image))
            {
                Log.Error("[PictureExport] not an image: " + sourcePath);
                return null;
            }
            var jpeg = TextureCodec.EncodeJpeg(image.width, image.height, image.rgba, JpegQuality);
            var folder = AlbumFolder();
            Directory.CreateDirectory(folder);
            var target = Path.Combine(folder, FileTitle(level) + ".jpg");
            AtomicFile.WriteAllBytes(target, jpeg);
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
            byte[]? png = TextureCodec.TryDecode(bytes, out var image) ? TextureCodec.EncodePng(image.width, image.height, image.rgba) : null;
            if (png is not null && GameServices.Current.RunTool("xclip", new[] { "-selection", "clipboard", "-t", "image/png", "-i" }, png))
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
        if (!string.IsNullOrEmpty(folder) && GameServices.Current.RunTool("xdg-open", new[] { folder }, null)) result |= ShareResult.FolderRevealed;
        return result;
    }

    /// <summary>Runs <paramref name="tool"/> with an argument list and optional standard input; false when it cannot run.</summary>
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
