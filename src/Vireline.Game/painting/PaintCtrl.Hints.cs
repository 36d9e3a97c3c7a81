using System.Collections;
using System.Numerics;
using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.GamePlay;

public sealed partial class PaintCtrl
{
    /// <summary>Screen height, in pixels, at which a hint shows the zone's number: readable, no closer.</summary>
    public const float HintLabelPixels = 44f;

    private Routine? autoPaintRoutine;

    /// <summary>The replay's total length in seconds for a picture of <paramref name="zoneCount"/> painted zones.</summary>
    public static float ReplayDuration(int zoneCount) => zoneCount <= 500 ? 10f : zoneCount <= 1000 ? 20f : 40f;

    /// <summary>A hint: flies the camera to the first unpainted zone of the selected colour and zooms in.</summary>
    public void DoTips()
    {
        if (curSketchIndex < 0 || curSketchIndex >= curSketchList.Count || paintMarkData is null || paintProgress is null) return;
        var sketch = paintMarkData.GetSketchOfIndex(curSketchList[curSketchIndex]);
        if (sketch is null) return;
        NumberLabel? target = null;
        foreach (int id in sketch.zones)
        {
            if (paintProgress.HasFilled(id)) continue;
            if (numLabelDict.TryGetValue(id, out var label))
            {
                target = label;
                break;
            }
        }
        if (target is null) return;
        var cam = mainCamera ?? Camera.main;
        if (cam is null) return;
        DisableTouch();
        var world = LabelWorldPosition(target);
        Tweens.Kill(cam);
        cam.TweenMove(new Vector3(world.X, world.Y, cam.transform.position.Z), 1f);
        paintProgress.usedTips++;
        SaveProgressNow();
        paintUICtrl?.UpdateTipsNumber();
        cam.TweenOrthoSize(HintViewSize(target, cam.orthographicSize), 1f).OnComplete(() =>
        {
            if (!finished) EnableTouch();
        });
    }

    /// <summary>
    /// The view (half-height) a hint zooms to: just close enough for the zone's number to read at
    /// <see cref="HintLabelPixels"/>, never closer than the closest zoom and never further out than the view
    /// already is (a number that already reads is only flown to).
    /// </summary>
    public float HintViewSize(NumberLabel label, float current)
    {
        float world = (numberContainer?.labelSize ?? NumberLabelSize) * label.localScale.X * (numberContainer?.transform ?? transform).lossyScale.X;
        float readable = world * Screen.height / (2f * HintLabelPixels);
        return Math.Clamp(readable, PaintFlowCtrl.MinOrthographicSize, MathF.Max(current, PaintFlowCtrl.MinOrthographicSize));
    }

    /// <summary>The world position of a label.</summary>
    public Vector3 LabelWorldPosition(NumberLabel label) =>
        numberContainer is not null ? numberContainer.transform.TransformPoint(label.localPosition) : transform.TransformPoint(label.localPosition);

    /// <summary>Starts painting every remaining zone by itself, colour by colour.</summary>
    public void AutoPaint()
    {
        if (!isInited || finished || autoPaintRoutine is { isDone: false }) return;
        autoPaintRoutine = StartRoutine(AutoPaintCoroutine());
    }

    /// <summary>Automatic painting: a zone every 0.1 seconds, a pause of 0.3 seconds between rounds.</summary>
    public IEnumerator AutoPaintCoroutine()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.3f);
            if (curSketchIndex < 0 || curSketchIndex >= curSketchList.Count || paintMarkData is null) yield break;
            var sketch = paintMarkData.GetSketchOfIndex(curSketchList[curSketchIndex]);
            if (sketch is null) yield break;
            var ids = sketch.zones.ToArray();
            foreach (int id in ids)
            {
                if (!numLabelDict.TryGetValue(id, out var label)) continue;
                DisableTouch();
                var world = LabelWorldPosition(label);
                var local = transform.InverseTransformPoint(world);
                int x = (int)(local.X + texWidth / 2), y = (int)(local.Y + texHeight / 2);
                // The click feedback plays where the label is on screen.
                var cam = mainCamera ?? Camera.main;
                var press = cam is not null ? cam.WorldToScreenPoint(world) : world;
                press.Z = 0;
                if (!CheckColor(x, y, press))
                {
                    // The label's pixel can miss a thin zone; its anchor always lies inside it.
                    var anchor = paintMarkData.GetZoneCenterPoint(id, texHeight);
                    if (anchor.x >= 0) CheckColor(anchor.x, anchor.y, press);
                }
                yield return new WaitForSeconds(0.1f);
                if (finished) yield break;
            }
        }
    }

    /// <summary>The completion sequence: records the finished picture, zooms out, then celebrates and replays.</summary>
    public void FinishPaint()
    {
        finished = true;
        DisableTouch();
        paintUICtrl?.SetFinishBegin();
        var player = PlayerModule.Instance;
        player?.FinishLevel(level);
        SaveProgress();
        player?.AddFinishLevelCount();
        // The finished thumbnail is written even when this visit painted only the last zone.
        needSavePng = true;
        SavePreviewPng(true);
        needSavePng = false;
        var cam = mainCamera ?? Camera.main;
        if (cam is not null)
        {
            Tweens.Kill(cam);
            float view = FinishedViewSize();
            cam.TweenMove(FinishCameraPositionFor(view), 1f);
            cam.TweenOrthoSize(view, 1.2f).OnComplete(FinishShow);
        }
        else FinishShow();
        PaintServices.ReportLevelComplete(level, paintProgress?.usedTime ?? 0, paintProgress?.usedTips ?? 0);
    }

    /// <summary>The second half of completion: the ending panel, fireworks, the replay.</summary>
    public void FinishShow()
    {
        paintUICtrl?.SetFinishEnd();
        PaintServices.PlaySfx("fireworks", false);
        PaintServices.PopWinfx(paintFlowCtrl is not null ? paintFlowCtrl.transform : transform);
        StartRoutine(ReplayAnimationCoroutine());
    }

    /// <summary>Stops every routine of the screen and plays the replay again from a white picture.</summary>
    public void RestartReplay()
    {
        StopAllRoutines();
        StartRoutine(ReplayAnimationCoroutine());
    }

    /// <summary>Replays the painting in the order it was done, over 10, 20 or 40 seconds.</summary>
    public IEnumerator ReplayAnimationCoroutine()
    {
        if (paintEngine is null || paintProgress is null) yield break;
        // The finished mask is kept so the replay ends exactly where it began; the lines keep their look
        // throughout (only the zones go back to white).
        var finishedLook = FinishedMaskAlpha();
        paintEngine.DrawAllZoneList(255);
        RestoreAlpha(finishedLook, linesOnly: true);
        UploadDrawTexture();
        int n = paintProgress.finishedZones.Count;
        if (n == 0) yield break;
        float interval = ReplayDuration(n) / n;
        var zones = paintProgress.finishedZones.ToArray();
        // Zones due within one frame are painted together, so short intervals keep the total length.
        double due = 0;
        float elapsed = 0;
        int i = 0;
        while (i < zones.Length)
        {
            var box = new DirtyBox(texWidth, texHeight);
            do
            {
                paintEngine.DrawZone(zones[i], 0);
                if (paintEngine.LastFillBox(out var min, out var max)) box.Add(min, max);
                i++;
                due += interval;
            } while (i < zones.Length && due <= elapsed);
            if (!box.IsEmpty) UploadDrawRect(box.min, box.max);
            while (elapsed < due)
            {
                yield return null;
                elapsed += Time.deltaTime;
            }
        }
        if (RestoreAlpha(finishedLook, linesOnly: false)) UploadDrawTexture();
        ReplayFinishedCount++;
    }

    private byte[]? finishedMaskAlpha;

    // The draw mask's alpha of the finished picture, taken when the first replay starts.
    private byte[]? FinishedMaskAlpha()
    {
        var buffer = paintEngine?.rawDrawBuffer;
        if (buffer is null) return null;
        if (finishedMaskAlpha is { } kept && kept.Length * 4 == buffer.Length) return kept;
        var alpha = new byte[buffer.Length / 4];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = buffer[i * 4 + 3];
        return finishedMaskAlpha = alpha;
    }

    // Puts the kept alpha back: on the pixels outside every zone (the lines) only, or everywhere.
    private bool RestoreAlpha(byte[]? alpha, bool linesOnly)
    {
        var buffer = paintEngine?.rawDrawBuffer;
        if (alpha is null || buffer is null || alpha.Length * 4 != buffer.Length || texWidth <= 0) return false;
        for (int i = 0; i < alpha.Length; i++)
            if (!linesOnly || paintEngine!.PointToZoneId(i % texWidth, i / texWidth) == 0) buffer[i * 4 + 3] = alpha[i];
        return true;
    }

    /// <summary>How many replays ran to their end (tests).</summary>
    public int ReplayFinishedCount { get; private set; }
}
