using System.Collections;
using Vireline.Engine;
using Vireline.Module;

namespace Vireline.GamePlay;

/// <summary>
/// The painting screen's ending: records the finished picture, zooms out to the completion view, shows
/// the ending panel and fireworks, and replays the painting in the order it was done.
/// </summary>
public sealed class PaintCompletion : PaintComponent
{
    private byte[]? finishedMaskAlpha;

    public PaintCompletion(PaintCtrl screen, PaintSession session) : base(screen, session) { }

    /// <summary>How many replays ran to their end (tests).</summary>
    public int ReplayFinishedCount { get; private set; }

    /// <summary>The replay's total length in seconds for a picture of <paramref name="zoneCount"/> painted zones.</summary>
    public static float ReplayDuration(int zoneCount) => zoneCount <= 500 ? 10f : zoneCount <= 1000 ? 20f : 40f;

    /// <summary>The completion sequence: records the finished picture, zooms out, then celebrates and replays.</summary>
    public void FinishPaint()
    {
        s.finished = true;
        screen.DisableTouch();
        screen.paintUICtrl?.SetFinishBegin();
        var player = PlayerModule.Instance;
        player?.FinishLevel(s.level);
        screen.Saver.SaveProgress();
        player?.AddFinishLevelCount();
        // The finished thumbnail is written even when this visit painted only the last zone.
        s.needSavePng = true;
        screen.Saver.SavePreviewPng(true);
        s.needSavePng = false;
        var cam = screen.mainCamera ?? Camera.main;
        if (cam is not null)
        {
            Tweens.Kill(cam);
            float view = screen.View.FinishedViewSize();
            cam.TweenMove(PaintView.FinishCameraPositionFor(view), 1f);
            cam.TweenOrthoSize(view, 1.2f).OnComplete(FinishShow);
        }
        else FinishShow();
        GameServices.Current.ReportLevelComplete(s.level, s.paintProgress?.usedTime ?? 0, s.paintProgress?.usedTips ?? 0);
    }

    /// <summary>The second half of completion: the ending panel, fireworks, the replay.</summary>
    public void FinishShow()
    {
        screen.paintUICtrl?.SetFinishEnd();
        GameServices.Current.PlaySfx("fireworks", false);
        GameServices.Current.PopWinfx(screen.paintFlowCtrl is not null ? screen.paintFlowCtrl.transform : screen.transform);
        screen.StartRoutine(ReplayAnimationCoroutine());
    }

    /// <summary>Stops every routine of the screen and plays the replay again from a white picture.</summary>
    public void RestartReplay()
    {
        screen.StopAllRoutines();
        screen.StartRoutine(ReplayAnimationCoroutine());
    }

    /// <summary>Replays the painting in the order it was done, over 10, 20 or 40 seconds.</summary>
    public IEnumerator ReplayAnimationCoroutine()
    {
        var engine = s.paintEngine;
        var progress = s.paintProgress;
        if (engine is null || progress is null) yield break;
        // The finished mask is kept so the replay ends exactly where it began; the lines keep their look
        // throughout (only the zones go back to white).
        var finishedLook = FinishedMaskAlpha();
        engine.DrawAllZoneList(255);
        RestoreAlpha(finishedLook, linesOnly: true);
        screen.Painting.UploadDrawTexture();
        int n = progress.finishedZones.Count;
        if (n == 0) yield break;
        float interval = ReplayDuration(n) / n;
        var zones = progress.finishedZones.ToArray();
        // Zones due within one frame are painted together, so short intervals keep the total length.
        double due = 0;
        float elapsed = 0;
        int i = 0;
        while (i < zones.Length)
        {
            var box = new DirtyBox(s.texWidth, s.texHeight);
            do
            {
                engine.DrawZone(zones[i], 0);
                if (engine.LastFillBox(out var min, out var max)) box.Add(min, max);
                i++;
                due += interval;
            } while (i < zones.Length && due <= elapsed);
            if (!box.IsEmpty) screen.Painting.UploadDrawRect(box.min, box.max);
            while (elapsed < due)
            {
                yield return null;
                elapsed += Time.deltaTime;
            }
        }
        if (RestoreAlpha(finishedLook, linesOnly: false)) screen.Painting.UploadDrawTexture();
        ReplayFinishedCount++;
    }

    // The draw mask's alpha of the finished picture, taken when the first replay starts.
    private byte[]? FinishedMaskAlpha()
    {
        var buffer = s.paintEngine?.rawDrawBuffer;
        if (buffer is null) return null;
        if (finishedMaskAlpha is { } kept && kept.Length * 4 == buffer.Length) return kept;
        var alpha = new byte[buffer.Length / 4];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = buffer[i * 4 + 3];
        return finishedMaskAlpha = alpha;
    }

    // Puts the kept alpha back: on the pixels outside every zone (the lines) only, or everywhere.
    private bool RestoreAlpha(byte[]? alpha, bool linesOnly)
    {
        var engine = s.paintEngine;
        var buffer = engine?.rawDrawBuffer;
        int w = s.texWidth;
        if (alpha is null || buffer is null || alpha.Length * 4 != buffer.Length || w <= 0) return false;
        for (int i = 0; i < alpha.Length; i++)
            if (!linesOnly || engine!.PointToZoneId(i % w, i / w) == 0) buffer[i * 4 + 3] = alpha[i];
        return true;
    }
}
