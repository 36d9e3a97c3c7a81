using System.Numerics;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.GamePlay;

public sealed partial class PaintCtrl
{
    /// <summary>Half the side of the square searched around a click, in pixels.</summary>
    public const int SearchRadius = 8;

    /// <summary>Alpha of an unpainted, highlighted zone in the draw mask.</summary>
    public const byte HighlightAlpha = 100;

    /// <summary>Alpha of an unpainted zone in the draw mask.</summary>
    public const byte UnpaintedAlpha = 255;

    /// <summary>The tap recogniser's callback: paints on a recognised click.</summary>
    public void OnTapGesture(GestureRecognizer gesture)
    {
        if (gesture.state != GestureState.Ended || !touchEnabled || !isInited) return;
        var press = new Vector3(gesture.FocusX, gesture.FocusY, 0);
        var p = ScreenToPixel(gesture.focusPosition);
        HandleColor(p.x, p.y, press);
    }

    /// <summary>The long-press recogniser's callback: switches colour when a press begins outside a pan or pinch.</summary>
    public void OnLongTapGesture(GestureRecognizer gesture)
    {
        if (gesture.state != GestureState.Began || !touchEnabled || !isInited) return;
        if (paintFlowCtrl is not null && paintFlowCtrl.IsDragging()) return;
        var press = new Vector3(gesture.FocusX, gesture.FocusY, 0);
        var p = ScreenToPixel(gesture.focusPosition);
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

    private bool InPicture(int x, int y) =>
        paintEngine is not null && x >= 0 && x < texWidth && y >= 0 && y < texHeight && x + y * texWidth < paintEngine.IndexLength;

    /// <summary>The click test: paints the unpainted zone of the selected colour at (x, y); true when it did.</summary>
    public bool CheckColor(int x, int y, Vector3 pressPos)
    {
        if (!InPicture(x, y) || paintProgress is null || paintMarkData is null) return false;
        if (curSketchIndex < 0 || curSketchIndex >= curSketchList.Count) return false;
        int colourId = curSketchList[curSketchIndex];
        int id = paintEngine!.PointToZoneId(x, y);
        if (id == 0 || paintProgress.HasFilled(id)) return false;
        var zone = paintMarkData.GetZoneInfo(id);
        if (zone is null || zone.sketchId != colourId) return false;

        var minPt = new Vector2Int(texWidth, texHeight);
        var maxPt = new Vector2Int(0, 0);
        int painted = paintEngine.PaintZone(x, y, ref minPt, ref maxPt);
        UploadDrawRect(minPt, maxPt);

        if (GameModule.Instance?.fillAnim == true)
        {
            var sketch = paintMarkData.GetSketchOfIndex(colourId);
            var clickColor = colourId >= 1 && sketch is not null ? PngUtility.RGB2Color(sketch.r, sketch.g, sketch.b) : Color.white;
            paintUICtrl?.ClickAnimation(pressPos, clickColor);
            if (painted > 0) PaintEffectCircle(paintEngine.ZoneCodeAt(x, y), minPt, maxPt, x, y);
        }
        UpdateResult(id);
        return true;
    }

    /// <summary>The long-press test: selects the colour of an unpainted zone of another colour at (x, y).</summary>
    public bool CheckLongColor(int x, int y, Vector3 pressPos)
    {
        if (!InPicture(x, y) || paintProgress is null || paintMarkData is null) return false;
        if (curSketchIndex < 0 || curSketchIndex >= curSketchList.Count) return false;
        int colourId = curSketchList[curSketchIndex];
        int id = paintEngine!.PointToZoneId(x, y);
        if (id == 0 || paintProgress.HasFilled(id)) return false;
        var zone = paintMarkData.GetZoneInfo(id);
        if (zone is null || zone.sketchId == colourId) return false;
        if (sketchCellControl is not null) sketchCellControl.OnSketchCellDelegate(zone.sketchId, true);
        else OnSketchSelect(null, new OneEventArgs(zone.sketchId));
        return true;
    }

    /// <summary>Books a painted zone: progress per colour and picture, time, palette, label, completion.</summary>
    public void UpdateResult(int zoneId)
    {
        if (paintProgress is null || paintMarkData is null) return;
        paintProgress.AddFilled(zoneId);
        int colourId = curSketchIndex >= 0 && curSketchIndex < curSketchList.Count ? curSketchList[curSketchIndex] : -1;
        float colourProgress = PaintProgressOfSketch(colourId);
        sketchProgressDict[colourId] = colourProgress;

        var now = Now();
        int s = (int)(now - enterTime).TotalSeconds;
        if (s > 0)
        {
            paintProgress.usedTime += s;
            enterTime = now;
        }
        isDirty = true;

        if (paintProgress.HasCompleted(paintMarkData))
        {
            curSketchIndex = -1;
            UpdateNumberLabel(zoneId);
            FinishPaint();
            return;
        }

        int n = curSketchList.Count;
        if (colourProgress > 0.9999f)
        {
            DisableTouch();
            if (GameModule.Instance?.enbaleVibrate == true) PaintServices.Vibrate(200);
            int pre = curSketchIndex;
            if (pre + 1 >= n) curSketchIndex = pre - 1;
            PaintServices.PlaySfx("color_complete", false);
            curSketchList.RemoveAt(pre);
            void Done(bool animated)
            {
                sketchCellControl?.DeleteCell(pre, curSketchIndex);
                if (curSketchIndex >= 0 && curSketchIndex < n) SetHighlightZone(-1);
                if (!finished) EnableTouch();
            }
            if (sketchCellControl is not null) sketchCellControl.RemoveSketchCell(pre, Done);
            else Done(false);
        }
        else sketchCellControl?.UpdateProgress(curSketchIndex, colourProgress);

        int percent = (int)(paintProgress.finishedZones.Count * 100f / paintMarkData.ZoneCount);
        if (percent < 1) percent = 1;
        var player = PlayerModule.Instance;
        player?.UpdateLevelProgress(level, percent);
        paintUICtrl?.UpdateProgressBar(player?.GetLevelProgress(level) ?? percent);
        UpdateNumberLabel(zoneId);
        needSavePng = true;
    }

    /// <summary>Removes the painted zone's number label.</summary>
    public void UpdateNumberLabel(int zoneId)
    {
        if (numLabelDict.Remove(zoneId, out var label)) numberContainer?.Remove(label);
    }

    /// <summary>The palette's "SketchSelect": selects that colour and moves the highlight.</summary>
    public void OnSketchSelect(object? sender, EventArgs? e)
    {
        if (e is not OneEventArgs { arg: int id }) return;
        int idx = curSketchList.IndexOf(id);
        if (idx == curSketchIndex) return;
        int pre = curSketchIndex;
        curSketchIndex = idx;
        SetHighlightZone(pre);
    }

    /// <summary>Moves the highlight from the colour at <paramref name="preSketchIndex"/> (if any) to the selected colour.</summary>
    public void SetHighlightZone(int preSketchIndex)
    {
        if (paintEngine is null || paintMarkData is null) return;
        var box = new DirtyBox(texWidth, texHeight);
        if (preSketchIndex >= 0 && preSketchIndex < curSketchList.Count)
            DrawZones(paintMarkData.GetSketchOfIndex(curSketchList[preSketchIndex])?.zones, UnpaintedAlpha, ref box);
        if (curSketchIndex < 0 || curSketchIndex >= curSketchList.Count)
        {
            // The unhighlight above still has to reach the screen.
            if (box.IsEmpty == false) UploadDrawRect(box.min, box.max);
            return;
        }
        DrawZones(paintMarkData.GetSketchOfIndex(curSketchList[curSketchIndex])?.zones, HighlightAlpha, ref box);
        sketchCellControl?.SetDefaultSelected(curSketchIndex);
        if (!box.IsEmpty) UploadDrawRect(box.min, box.max);
    }

    private void DrawZones(List<int>? zones, byte alpha, ref DirtyBox box)
    {
        if (zones is null || paintEngine is null) return;
        foreach (int id in zones)
        {
            if (paintProgress is not null && paintProgress.HasFilled(id)) continue;
            paintEngine.DrawZone(id, alpha);
            if (paintEngine.LastFillBox(out var min, out var max)) box.Add(min, max);
        }
    }

    /// <summary>Uploads the whole draw mask.</summary>
    public void UploadDrawTexture()
    {
        if (drawTex is null || drawTex.IsDestroyed || paintEngine?.rawDrawBuffer is not { } buffer) return;
        drawTex.UploadFrom(buffer);
    }

    /// <summary>Uploads the block of the draw mask between two corners (inclusive); only that block reaches the device.</summary>
    public void UploadDrawRect(Vector2Int min, Vector2Int max)
    {
        if (drawTex is null || drawTex.IsDestroyed || paintEngine?.rawDrawBuffer is not { } buffer) return;
        int x0 = Math.Max(0, min.x), y0 = Math.Max(0, min.y);
        int x1 = Math.Min(texWidth - 1, max.x), y1 = Math.Min(texHeight - 1, max.y);
        if (x1 < x0 || y1 < y0) return;
        // The mask's only CPU copy is the engine's buffer: the block goes from there to the device.
        drawTex.UploadRectFrom(buffer, x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>Plays the fill effect of a zone a click just painted, from its colour code, its box (inclusive corners) and the clicked pixel.</summary>
    public void PaintEffectCircle(int zoneCode, Vector2Int minPt, Vector2Int maxPt, int x, int y)
    {
        if (paintEffectCtrl is null || drawTex is null || drawTex.IsDestroyed || maxPt.x < minPt.x || maxPt.y < minPt.y) return;
        var rect = new Vector2Int(maxPt.x - minPt.x + 1, maxPt.y - minPt.y + 1);
        var center = new Vector2(minPt.x - texWidth * 0.5f + rect.x * 0.5f, minPt.y - texHeight * 0.5f + rect.y * 0.5f);
        paintEffectCtrl.PlayEffect(center, drawTex, minPt, rect, new Vector2Int(x, y), zoneCode);
    }

    /// <summary>The union of fill boxes, to upload in one block.</summary>
    private struct DirtyBox
    {
        public Vector2Int min, max;

        public DirtyBox(int w, int h)
        {
            min = new Vector2Int(w, h);
            max = new Vector2Int(-1, -1);
        }

        public readonly bool IsEmpty => max.x < min.x || max.y < min.y;

        public void Add(Vector2Int a, Vector2Int b)
        {
            min = new Vector2Int(Math.Min(min.x, a.x), Math.Min(min.y, a.y));
            max = new Vector2Int(Math.Max(max.x, b.x), Math.Max(max.y, b.y));
        }
    }
}
