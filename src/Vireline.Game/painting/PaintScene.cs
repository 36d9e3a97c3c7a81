using System.Numerics;
using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>
/// Builds the painting scene (index 2): the camera with zoom and pan, the picture's layers under the
/// painting controller, the number labels, the fill effects, the flow and the overlay, all wired.
/// </summary>
public static class PaintScene
{
    /// <summary>The scene's index.</summary>
    public const int SceneIndex = 2;

    /// <summary>Background behind the picture.</summary>
    public static readonly Color Background = new(0.93f, 0.94f, 0.96f, 1f);

    /// <summary>Registers <see cref="Build"/> as scene 2.</summary>
    public static void Register() => SceneManager.RegisterScene(SceneIndex, () => Build());

    /// <summary>Creates every object of the scene; returns the painting controller.</summary>
    public static PaintCtrl Build(Canvas? popCanvas = null)
    {
        // The flow comes first: it empties the thumbnail cache before anything else starts.
        var flowObj = new ScreenObject("PaintFlow");
        var flow = flowObj.AddComponent<Vireline.PaintFlowCtrl>();

        var camObj = new ScreenObject("Main Camera");
        camObj.transform.position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.isMain = true;
        cam.orthographicSize = 1000;
        cam.backgroundColor = Background;
        var zoomPan = camObj.AddComponent<ZoomPanController>();
        zoomPan.targetCamera = cam;
        flow.zoomPan = zoomPan;

        var paintObj = new ScreenObject("Paint");
        var paint = paintObj.AddComponent<PaintCtrl>();
        paintObj.AddComponent<Vireline.Extras.LastZonesCtrl>();
        paintObj.AddComponent<Vireline.Extras.EndingExtrasCtrl>();
        paint.mainCamera = cam;
        paint.paintFlowCtrl = flow;
        paint.drawMaterials = PaintShaders.CreateDrawMaterials();
        paint.previewImage = Layer(paintObj, "Preview", 5);
        paint.colorImage = Layer(paintObj, "Color", 0);
        paint.drawImage = Layer(paintObj, "Draw", 10);
        paint.lineImage = Layer(paintObj, "Line", 20);

        var numbers = new ScreenObject("Numbers");
        numbers.SetParent(paintObj, false);
        paint.numberContainer = numbers.AddComponent<NumberLabelLayer>();

        var effects = new ScreenObject("Effects");
        effects.SetParent(paintObj, false);
        paint.paintEffectCtrl = effects.AddComponent<PaintEffectCtrl>();

        paint.fingerTouch = paintObj.AddComponent<TapRecognizer>();
        paint.longPressTouch = paintObj.AddComponent<LongPressRecognizer>();
        paint.longPressTouch.minDuration = 0.5f;

        var ui = PaintUICtrl.Build(out var canvas);
        if (Vireline.Gallery.GalleryDirection.Mirrored) ui.MirrorForRightToLeft();
        ui.paintCtrl = paint;
        paint.paintUICtrl = ui;
        paint.sketchCellControl = ui.sketchCellControl;
        flow.paintCtrl = paint;
        flow.paintUICtrl = ui;
        flow.popCanvas = popCanvas ?? canvas;
        return paint;
    }

    private static SpriteRenderer Layer(ScreenObject parent, string name, int order)
    {
        var o = new ScreenObject(name);
        o.SetParent(parent, false);
        var r = o.AddComponent<SpriteRenderer>();
        r.sortingOrder = order;
        r.enabled = false;
        return r;
    }
}
