using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.GamePlay;

/// <summary>
/// The painting screen's input: turns clicks and long presses into painted zones and colour switches,
/// books each painted zone (progress, time, palette, label, completion), moves the highlight and sends
/// the changed blocks of the draw mask to the device.
/// </summary>
public sealed class PaintInput : PaintComponent
{
    /// <summary>Half the side of the square searched around a click, in pixels.</summary>
    public const int SearchRadius = 8;

    /// <summary>Alpha of an unpainted, highlighted zone in the draw mask.</summary>
    public const byte HighlightAlpha = 100;

    /// <summary>Alpha of an unpainted zone in the draw mask.</summary>
    public const byte UnpaintedAlpha = 255;

    public PaintInput(PaintCtrl screen, PaintSession session) : base(screen, session) { }

    /// <summary>The tap recogniser's callback: paints on a recognised click.</summary>
    public void OnTapGesture(GestureRecognizer gesture)
    {
        if (gesture.state != GestureState.Ended || !s.touchEnabled || !s.isInited) return;
        var press = new Vector3(gesture.FocusX, gesture.FocusY, 0);
        var p = screen.View.ScreenToPixel(gesture.focusPosition);
        HandleColor(p.x, p.y, press);
    }

    /// <summary>The long-press recogniser's callback: switches colour when a press begins outside a pan or pinch.</summary>
    public void OnLongTapGesture(GestureRecognizer gesture)
    {
        if (gesture.state != GestureState.Began || !s.touchEnabled || !s.isInited) return;
        if (screen.paintFlowCtrl is not null && screen.paintFlowCtrl.IsDragging()) return;
        var press = new Vector3(gesture.FocusX, gesture.FocusY, 0);
        var p = screen.View.ScreenToPixel(gesture.focusPosition);
        HandleLongColor(p.x, p.y, press);
    }

    /// <summary>Paints the first paintable pixel of the 17 × 17 search around (a, b); true when a zone was painted.</summary>
    public bool HandleColor(int a, int b, Vector3 pressPos) => Search(a, b, pressPos, CheckColor);

    /// <summary>Switches to the colour of the first zone of another colour found around (a, b).</summary>
    public bool HandleLongColor(int a, int b, Vector3 pressPos) => Search(a, b, pressPos, CheckLongColor);

    /// <summary>The search order around the start pixel: the pixel itself, then ring by ring out to 8.</summary>
    public static IEnumerable<Vector2Int> SearchOrder(int a, int b)
    {
        yield return new Vector2Int(a, b);
        for (int i = 1; i <= SearchRadius; i++)
        {
            yield return new Vector2Int(a, b - i);
            yield return new Vector2Int(a, b + i);
            yield return new Vector2Int(a - i, b);
            yield return new Vector2Int(a + i, b);
            for (int j = 1; j < i; j++)
            {
                yield return new Vector2Int(a - j, b - i);
                yield return new Vector2Int(a - j, b + i);
                yield return new Vector2Int(a + j, b - i);
                yield return new Vector2Int(a + j, b + i);
            }
            for (int k = 0; k < i; k++)
            {
                yield return new Vector2Int(a - i, b - 1 - k);
                yield return new Vector2Int(a - i, b + 1 + k);
                yield return new Vector2Int(a + i, b - 1 - k);
                yield return new Vector2Int(a + i, b + 1 + k);
            }
        }
    }

    private static bool Search(int a, int b, Vector3 pressPos, Func<int, int, Vector3, bool> test)
    {
        if (test(a, b, pressPos)) return true;
        for (int i = 1; i <= SearchRadius; i++)
        {
            if (test(a, b - i, pressPos) || test(a, b + i, pressPos) || test(a - i, b, pressPos) || test(a + i, b, pressPos)) return true;
            for (int j = 1; j < i; j++)
                if (test(a - j, b - i, pressPos) || test(a - j, b + i, pressPos) || test(a + j, b - i, pressPos) || test(a + j, b + i, pressPos)) return true;
            for (int k = 0; k < i; k++)
                if (test(a - i, b - 1 - k, pressPos) || test(a - i, b + 1 + k, pressPos) || test(a + i, b - 1 - k, pressPos) || test(a + i, b + 1 + k, pressPos)) return true;
        }
        return false;
    }

    // The unpainted zone at (x, y) and the selected colour, when the picture is loaded and a colour is selected.
    private bool UnpaintedZoneAt(int x, int y, out int id, [NotNullWhen(true)] out PaintZone? zone, out int colourId)
    {
        id = 0;
        zone = null;
        colourId = -1;
        var progress = s.paintProgress;
        var mark = s.paintMarkData;
        if (!s.InPicture(x, y) || progress is null || mark is null || !s.HasSelection) return false;
        colourId = s.curSketchList[s.curSketchIndex];
        id = s.paintEngine!.PointToZoneId(x, y);
        if (id == 0 || progress.HasFilled(id)) return false;
        zone = mark.GetZoneInfo(id);
        return zone is not null;
    }

    /// <summary>The click test: paints the unpainted zone of the selected colour at (x, y); true when it did.</summary>
    public bool CheckColor(int x, int y, Vector3 pressPos)
    {
        if (!UnpaintedZoneAt(x, y, out int id, out var zone, out int colourId) || zone.sketchId != colourId) return false;
        var mark = s.paintMarkData!;
        var engine = s.paintEngine!;

        var minPt = new Vector2Int(s.texWidth, s.texHeight);
        var maxPt = new Vector2Int(0, 0);
        int painted = engine.PaintZone(x, y, ref minPt, ref maxPt);
        UploadDrawRect(minPt, maxPt);

        if (GameModule.Instance?.fillAnim == true)
        {
            var sketch = mark.GetSketchOfIndex(colourId);
            var clickColor = colourId >= 1 && sketch is not null ? PngUtility.RGB2Color(sketch.r, sketch.g, sketch.b) : Color.white;
            screen.paintUICtrl?.ClickAnimation(pressPos, clickColor);
            if (painted > 0) PaintEffectCircle(engine.ZoneCodeAt(x, y), minPt, maxPt, x, y);
        }
        UpdateResult(id);
        return true;
    }

    /// <summary>The long-press test: selects the colour of an unpainted zone of another colour at (x, y).</summary>
    public bool CheckLongColor(int x, int y, Vector3 pressPos)
    {
        if (!UnpaintedZoneAt(x, y, out _, out var zone, out int colourId) || zone.sketchId == colourId) return false;
        SelectFromPalette(zone.sketchId);
        return true;
    }

    /// <summary>Selects a colour as the palette does: through its cell when there is one, else directly.</summary>
    public void SelectFromPalette(int sketchId)
    {
        if (screen.sketchCellControl is not null) screen.sketchCellControl.OnSketchCellDelegate(sketchId, true);
        else OnSketchSelect(null, sketchId);
    }

    /// <summary>Books a painted zone: progress per colour and picture, time, palette, label, completion.</summary>
    public void UpdateResult(int zoneId)
    {
        var progress = s.paintProgress;
        var mark = s.paintMarkData;
        if (progress is null || mark is null) return;
        progress.AddFilled(zoneId);
        int colourId = s.SelectedSketchId;
        float colourProgress = screen.Loader.PaintProgressOfSketch(colourId);
        s.sketchProgressDict[colourId] = colourProgress;

        var now = GameServices.Current.Now();
        int seconds = (int)(now - s.enterTime).TotalSeconds;
        if (seconds > 0)
        {
            progress.usedTime += seconds;
            s.enterTime = now;
        }
        s.isDirty = true;

        if (progress.HasCompleted(mark))
        {
            s.curSketchIndex = -1;
            UpdateNumberLabel(zoneId);
            screen.Completion.FinishPaint();
            return;
        }

        int n = s.curSketchList.Count;
        var cells = screen.sketchCellControl;
        if (colourProgress > 0.9999f)
        {
            screen.DisableTouch();
            if (GameModule.Instance?.enbaleVibrate == true) GameServices.Current.Vibrate(200);
            int pre = s.curSketchIndex;
            if (pre + 1 >= n) s.curSketchIndex = pre - 1;
            GameServices.Current.PlaySfx("color_complete", false);
            s.curSketchList.RemoveAt(pre);
            void Done(bool animated)
            {
                screen.sketchCellControl?.DeleteCell(pre, s.curSketchIndex);
                if (s.curSketchIndex >= 0 && s.curSketchIndex < n) SetHighlightZone(-1);
                if (!s.finished) screen.EnableTouch();
            }
            if (cells is not null) cells.RemoveSketchCell(pre, Done);
            else Done(false);
        }
        else cells?.UpdateProgress(s.curSketchIndex, colourProgress);

        int percent = (int)(progress.finishedZones.Count * 100f / mark.ZoneCount);
        if (percent < 1) percent = 1;
        var player = PlayerModule.Instance;
        player?.UpdateLevelProgress(s.level, percent);
        screen.paintUICtrl?.UpdateProgressBar(player?.GetLevelProgress(s.level) ?? percent);
        UpdateNumberLabel(zoneId);
        s.needSavePng = true;
    }

    /// <summary>Removes the painted zone's number label.</summary>
    public void UpdateNumberLabel(int zoneId)
    {
        if (s.numLabelDict.Remove(zoneId, out var label)) screen.numberContainer?.Remove(label);
    }

    /// <summary>The palette's "SketchSelect": selects that colour and moves the highlight.</summary>
    public void OnSketchSelect(object? sender, int id)
    {
        int idx = s.curSketchList.IndexOf(id);
        if (idx == s.curSketchIndex) return;
        int pre = s.curSketchIndex;
        s.curSketchIndex = idx;
        SetHighlightZone(pre);
    }

    /// <summary>Moves the highlight from the colour at <paramref name="preSketchIndex"/> (if any) to the selected colour.</summary>
    public void SetHighlightZone(int preSketchIndex)
    {
        var mark = s.paintMarkData;
        if (s.paintEngine is null || mark is null) return;
        var box = new DirtyBox(s.texWidth, s.texHeight);
        if (preSketchIndex >= 0 && preSketchIndex < s.curSketchList.Count)
            DrawZones(mark.GetSketchOfIndex(s.curSketchList[preSketchIndex])?.zones, UnpaintedAlpha, ref box);
        if (!s.HasSelection)
        {
            // The unhighlight above still has to reach the screen.
            if (box.IsEmpty == false) UploadDrawRect(box.min, box.max);
            return;
        }
        DrawZones(mark.GetSketchOfIndex(s.curSketchList[s.curSketchIndex])?.zones, HighlightAlpha, ref box);
        screen.sketchCellControl?.SetDefaultSelected(s.curSketchIndex);
        if (!box.IsEmpty) UploadDrawRect(box.min, box.max);
    }

    /// <summary>
    /// Draws the selected colour's highlight into the draw mask only, for the opening: the draw texture's
    /// first upload then carries it, instead of a second upload of nearly the whole mask right after.
    /// </summary>
    public void DrawFirstHighlight()
    {
        var mark = s.paintMarkData;
        if (s.paintEngine is null || mark is null || !s.HasSelection) return;
        var box = new DirtyBox(s.texWidth, s.texHeight);
        DrawZones(mark.GetSketchOfIndex(s.curSketchList[s.curSketchIndex])?.zones, HighlightAlpha, ref box);
    }

    /// <summary>Shows the selected colour as chosen in the palette, once the palette stands (after <see cref="DrawFirstHighlight"/>).</summary>
    public void SelectFirstHighlight()
    {
        if (s.paintEngine is null || s.paintMarkData is null || !s.HasSelection) return;
        screen.sketchCellControl?.SetDefaultSelected(s.curSketchIndex);
    }

    private void DrawZones(List<int>? zones, byte alpha, ref DirtyBox box)
    {
        var engine = s.paintEngine;
        if (zones is null || engine is null) return;
        foreach (int id in zones)
        {
            if (s.paintProgress is not null && s.paintProgress.HasFilled(id)) continue;
            engine.DrawZone(id, alpha);
            if (engine.LastFillBox(out var min, out var max)) box.Add(min, max);
        }
    }

    /// <summary>Uploads the whole draw mask.</summary>
    public void UploadDrawTexture()
    {
        if (s.drawTex is not { IsDestroyed: false } drawTex || s.paintEngine?.rawDrawBuffer is not { } buffer) return;
        drawTex.UploadFrom(buffer);
    }

    /// <summary>Uploads the block of the draw mask between two corners (inclusive); only that block reaches the device.</summary>
    public void UploadDrawRect(Vector2Int min, Vector2Int max)
    {
        if (s.drawTex is not { IsDestroyed: false } drawTex || s.paintEngine?.rawDrawBuffer is not { } buffer) return;
        int x0 = Math.Max(0, min.x), y0 = Math.Max(0, min.y);
        int x1 = Math.Min(s.texWidth - 1, max.x), y1 = Math.Min(s.texHeight - 1, max.y);
        if (x1 < x0 || y1 < y0) return;
        // The mask's only CPU copy is the engine's buffer: the block goes from there to the device.
        drawTex.UploadRectFrom(buffer, x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>Plays the fill effect of a zone a click just painted, from its colour code, its box (inclusive corners) and the clicked pixel.</summary>
    public void PaintEffectCircle(int zoneCode, Vector2Int minPt, Vector2Int maxPt, int x, int y)
    {
        var effect = screen.paintEffectCtrl;
        if (effect is null || s.drawTex is not { IsDestroyed: false } drawTex || maxPt.x < minPt.x || maxPt.y < minPt.y) return;
        var rect = new Vector2Int(maxPt.x - minPt.x + 1, maxPt.y - minPt.y + 1);
        var center = new Vector2(minPt.x - s.texWidth * 0.5f + rect.x * 0.5f, minPt.y - s.texHeight * 0.5f + rect.y * 0.5f);
        effect.PlayEffect(center, drawTex, minPt, rect, new Vector2Int(x, y), zoneCode);
    }
}
