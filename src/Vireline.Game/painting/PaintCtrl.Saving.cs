using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.GamePlay;

public sealed partial class PaintCtrl
{
    /// <summary>Writes the player's percentages and this picture's "pp.arc" when anything changed.</summary>
    public void SaveProgress()
    {
        if (!isDirty || paintProgress is null) return;
        PlayerModule.Instance?.SaveProgressArchive();
        ArchiveUtility.SaveArchive(paintProgress, ArchiveDir + level, "pp.arc", true);
        isDirty = false;
    }

    /// <summary>Writes "pp.arc" at once (after a hint), changed or not.</summary>
    public void SaveProgressNow()
    {
        if (paintProgress is null) return;
        ArchiveUtility.SaveArchive(paintProgress, ArchiveDir + level, "pp.arc", true);
    }

    /// <summary>
    /// Writes the 512 × 512 thumbnail when it is out of date: the coloured picture when finished,
    /// otherwise the coloured picture with unpainted zones white and the line art on top.
    /// </summary>
    public void SavePreviewPng(bool finish)
    {
        if (!needSavePng) return;
        Texture2D? image;
        if (finish)
        {
            image = colorPreview;
            colorPreview = null;
        }
        else
        {
            if (colorImage?.texture is null || linePreview is null || colorPreview is null || drawTex is null || drawTex.IsDestroyed) return;
            var scaledDraw = PngUtility.ResizeTexture(drawTex, RuntimeDef.NormalPngSize, RuntimeDef.NormalPngSize);
            image = PngUtility.MergePreview(colorPreview, scaledDraw, linePreview, RuntimeDef.NormalPngSize, RuntimeDef.NormalPngSize);
            scaledDraw?.Destroy();
        }
        if (image is null) return;
        image.filterMode = FilterMode.Bilinear;
        try
        {
            ArchiveUtility.SavePng(image.EncodeToPNG(), PngDir + level, PlayerModule.PngFile);
        }
        finally
        {
            image.Destroy();
        }
    }
}
