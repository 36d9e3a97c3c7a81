using System.Collections;
using System.Numerics;
using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>
/// The painting screen's help: a hint flies the camera to an unpainted zone of the selected colour and
/// zooms until its number reads; automatic painting paints every remaining zone by itself.
/// </summary>
public sealed class PaintHints : PaintComponent
{
    /// <summary>Screen height, in pixels, at which a hint shows the zone's number: readable, no closer.</summary>
    public const float HintLabelPixels = 44f;

    private Routine? autoPaintRoutine;

    public PaintHints(PaintCtrl screen, PaintSession session) : base(screen, session) { }

    /// <summary>A hint: flies the camera to the first unpainted zone of the selected colour and zooms in.</summary>
    public void DoTips()
    {
        var progress = s.paintProgress;
        if (!s.HasSelection || s.paintMarkData is null || progress is null) return;
        var sketch = s.paintMarkData.GetSketchOfIndex(s.curSketchList[s.curSketchIndex]);
        if (sketch is null) return;
        NumberLabel? target = null;
        foreach (int id in sketch.zones)
        {
            if (progress.HasFilled(id)) continue;
            if (s.numLabelDict.TryGetValue(id, out var label))
            {
                target = label;
                break;
            }
        }
        if (target is null) return;
        var cam = screen.mainCamera ?? Camera.main;
        if (cam is null) return;
        screen.DisableTouch();
        var world = LabelWorldPosition(target);
        Tweens.Kill(cam);
        cam.TweenMove(new Vector3(world.X, world.Y, cam.transform.position.Z), 1f);
        progress.usedTips++;
        screen.Saver.SaveProgressNow();
        screen.paintUICtrl?.UpdateTipsNumber();
        cam.TweenOrthoSize(HintViewSize(target, cam.orthographicSize), 1f).OnComplete(() =>
        {
            if (!s.finished) screen.EnableTouch();
        });
    }

    /// <summary>
    /// The view (half-height) a hint zooms to: just close enough for the zone's number to read at
    /// <see cref="HintLabelPixels"/>, never closer than the closest zoom and never further out than the view
    /// already is (a number that already reads is only flown to).
    /// </summary>
    public float HintViewSize(NumberLabel label, float current)
    {
        var labels = screen.numberContainer;
        float world = (labels?.labelSize ?? PaintLoader.NumberLabelSize) * label.localScale.X * (labels?.transform ?? screen.transform).lossyScale.X;
        float readable = world * Screen.height / (2f * HintLabelPixels);
        return Math.Clamp(readable, PaintFlowCtrl.MinOrthographicSize, MathF.Max(current, PaintFlowCtrl.MinOrthographicSize));
    }

    /// <summary>The world position of a label.</summary>
    public Vector3 LabelWorldPosition(NumberLabel label) =>
        screen.numberContainer is not null ? screen.numberContainer.transform.TransformPoint(label.localPosition) : screen.transform.TransformPoint(label.localPosition);

    /// <summary>Starts painting every remaining zone by itself, colour by colour.</summary>
    public void AutoPaint()
    {
        if (!s.isInited || s.finished || autoPaintRoutine is { isDone: false }) return;
        autoPaintRoutine = screen.StartRoutine(AutoPaintCoroutine());
    }

    /// <summary>Automatic painting: a zone every 0.1 seconds, a pause of 0.3 seconds between rounds.</summary>
    public IEnumerator AutoPaintCoroutine()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.3f);
            var mark = s.paintMarkData;
            if (!s.HasSelection || mark is null) yield break;
            var sketch = mark.GetSketchOfIndex(s.curSketchList[s.curSketchIndex]);
            if (sketch is null) yield break;
            var ids = sketch.zones.ToArray();
            foreach (int id in ids)
            {
                if (!s.numLabelDict.TryGetValue(id, out var label)) continue;
                screen.DisableTouch();
                var world = LabelWorldPosition(label);
                var local = screen.transform.InverseTransformPoint(world);
                int x = (int)(local.X + s.texWidth / 2), y = (int)(local.Y + s.texHeight / 2);
                // The click feedback plays where the label is on screen.
                var cam = screen.mainCamera ?? Camera.main;
                var press = cam is not null ? cam.WorldToScreenPoint(world) : world;
                press.Z = 0;
                if (!screen.Painting.CheckColor(x, y, press))
                {
                    // The label's pixel can miss a thin zone; its anchor always lies inside it.
                    var anchor = mark.GetZoneCenterPoint(id, s.texHeight);
                    if (anchor.x >= 0) screen.Painting.CheckColor(anchor.x, anchor.y, press);
                }
                yield return new WaitForSeconds(0.1f);
                if (s.finished) yield break;
            }
        }
    }
}
