using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.GamePlay;

/// <summary>
/// The painting screen's saving: the picture's progress record "pp.arc" with the player's percentages,
/// and the player's thumbnail of the picture.
/// </summary>
public sealed class PaintSaver : PaintComponent
{

    public PaintSaver(PaintCtrl screen, PaintSession session) : base(screen, session) { }

    /// <summary>Writes the player's percentages and this picture's "pp.arc" when anything changed.</summary>
    public void SaveProgress()
    {
        if (!s.isDirty || s.paintProgress is null) return;
        PlayerModule.Instance?.SaveProgressArchive();
        ArchiveUtility.SaveArchive(s.paintProgress, PaintSession.ArchiveDir + s.level, "pp.arc", true);
        s.isDirty = false;
    }

    /// <summary>Writes "pp.arc" at once (after a hint), changed or not.</summary>
    public void SaveProgressNow()
    {
        if (s.paintProgress is null) return;
        ArchiveUtility.SaveArchive(s.paintProgress, PaintSession.ArchiveDir + s.level, "pp.arc", true);
    }

    /// <summary>
    /// Writes the 512 × 512 thumbnail when it is out of date: the coloured picture when finished,
    /// otherwise the coloured picture with unpainted zones white and the line art on top.
    /// </summary>
    public void SavePreviewPng(bool finish)
    {
        if (!s.needSavePng) return;
        // The layers' thumbnail-size copies may still be on their way from the worker that scaled them.
        screen.Loader.TakePreviews(wait: true);
        Texture2D? image;
        if (finish)
        {
            image = s.colorPreview;
            s.colorPreview = null;
        }
        else
        {
            if (screen.colorImage?.texture is null || s.linePreview is null || s.colorPreview is null || s.drawTex is null || s.drawTex.IsDestroyed) return;
            var scaledDraw = PngUtility.ResizeTexture(s.drawTex, RuntimeDef.NormalPngSize, RuntimeDef.NormalPngSize);
            image = PngUtility.MergePreview(s.colorPreview, scaledDraw, s.linePreview, RuntimeDef.NormalPngSize, RuntimeDef.NormalPngSize);
            scaledDraw?.Destroy();
        }
        if (image is null) return;
        image.filterMode = FilterMode.Bilinear;
        try
        {
            ArchiveUtility.SavePng(image.EncodeToPNG(), PaintSession.PngDir + s.level, PlayerModule.PngFile);
        }
        finally
        {
            image.Destroy();
        }
    }
}
