using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.GamePlay;

/// <summary>
/// What one visit of the painting screen knows about the open picture: its records, engine and draw mask,
/// the colours still to paint, the labels, and where the visit stands (loaded, touch on, finished, left).
/// The screen's components share this one object; <see cref="PaintCtrl"/> builds it and hands it to them.
/// </summary>
public sealed class PaintSession
{
    /// <summary>Level name of the open picture.</summary>
    public string level = "";
    /// <summary>The picture frame's size (the zone map's).</summary>
    public int texWidth, texHeight;
    /// <summary>The draw mask as a texture.</summary>
    public Texture2D? drawTex;
    /// <summary>The pixel engine.</summary>
    public PaintEngine? paintEngine;
    /// <summary>The open picture's mark record.</summary>
    public PaintMarkData? paintMarkData;
    /// <summary>The open picture's progress record.</summary>
    public PaintProgress? paintProgress;
    /// <summary>Painted share (0..1) per colour id.</summary>
    public readonly Dictionary<int, float> sketchProgressDict = new();
    /// <summary>Ids of the colours not yet complete, in mark-file order.</summary>
    public readonly List<int> curSketchList = new();
    /// <summary>Position of the selected colour in <see cref="curSketchList"/>, −1 when none.</summary>
    public int curSketchIndex = -1;
    /// <summary>Number label per unpainted zone id.</summary>
    public readonly Dictionary<int, NumberLabel> numLabelDict = new();
    /// <summary>The thumbnail is out of date.</summary>
    public bool needSavePng;
    /// <summary>The progress record changed since the last save.</summary>
    public bool isDirty;
    /// <summary>When time spent painting was last counted.</summary>
    public DateTime enterTime;
    /// <summary>Seconds until the next automatic save check.</summary>
    public float timer;
    /// <summary>Loading has finished.</summary>
    public bool isInited;
    /// <summary>The coloured picture at thumbnail size.</summary>
    public Texture2D? colorPreview;
    /// <summary>The line art at thumbnail size.</summary>
    public Texture2D? linePreview;
    /// <summary>Clicks, long presses, zoom and pan act on the picture.</summary>
    public bool touchEnabled = true;
    /// <summary>The last zone was painted.</summary>
    public bool finished;
    /// <summary>The screen was left (its picture saved and freed).</summary>
    public bool exited;

    /// <summary>The id of the selected colour, or −1.</summary>
    public int SelectedSketchId => HasSelection ? curSketchList[curSketchIndex] : -1;

    /// <summary>True while a colour of <see cref="curSketchList"/> is selected.</summary>
    public bool HasSelection => curSketchIndex >= 0 && curSketchIndex < curSketchList.Count;

    /// <summary>True when (x, y) lies in the picture frame and the engine's zone map.</summary>
    public bool InPicture(int x, int y) =>
        paintEngine is not null && x >= 0 && x < texWidth && y >= 0 && y < texHeight && x + y * texWidth < paintEngine.IndexLength;

    // ---- paths -----------------------------------------------------------------------------------

    /// <summary>A package shipped with the application.</summary>
    public string LocalZipFile => LevelPackage.LocalZipFile(level);
    /// <summary>The cached package.</summary>
    public string ZipFile => LevelPackage.ZipFile(level);
    /// <summary>Extracted line art.</summary>
    public string LineFile => LevelPackage.LineFile(level);
    /// <summary>Extracted coloured picture.</summary>
    public string ColorFile => LevelPackage.ColorFile(level);
    /// <summary>Extracted zone map.</summary>
    public string ZoneFile => LevelPackage.ZoneFile(level);
    /// <summary>Extracted mark record.</summary>
    public string MarkFile => LevelPackage.MarkFile(level);
    /// <summary>Folder of the per-picture progress records.</summary>
    public static string ArchiveDir => PlayerModule.PersistentPath + "/data/game/";
    /// <summary>Folder of the per-picture thumbnails.</summary>
    public static string PngDir => PlayerModule.PersistentPath + "/data/game/";
    /// <summary>The player's thumbnail of this picture.</summary>
    public string PreviewFile => PlayerModule.PersistentPath + "/data/game/" + level + "/thumbnail.png";
    /// <summary>The thumbnail downloaded for the gallery.</summary>
    public string CachePreviewFile => PlayerModule.PersistentPath + "/cache/" + level + "/" + level + ".png";
}
