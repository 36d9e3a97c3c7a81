using System.Numerics;
using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>
/// Draws every number label of the picture with the engine's text in one pass over the world: each
/// label is laid out at the whole pixel size it covers on screen (so it is rasterised crisp at every
/// zoom), labels too small to read or off screen are skipped, and labels are kept sorted by size so
/// that glyphs of one size (one atlas) go out together.
/// </summary>
public sealed class NumberLabelLayer : Behaviour, IWorldDrawable
{
    /// <summary>Labels smaller than this many screen pixels are not drawn: they would be unreadable specks.</summary>
    public const float MinPixelSize = 7f;

    /// <summary>Labels are not rasterised larger than this.</summary>
    public const float MaxPixelSize = 320f;

    private readonly List<NumberLabel> labels = new();
    private bool sorted = true;

    /// <summary>Font size of a label at scale 1, in local units.</summary>
    public float labelSize = PaintCtrl.NumberLabelSize;

    /// <summary>The labels' colour.</summary>
    public Color32 color = new(72, 72, 76, 255);

    /// <summary>The halo drawn around each label so it reads on white, on patterns and on dark highlights alike.</summary>
    public Color32 haloColor = new(255, 255, 255, 210);

    /// <summary>Shown only while the camera is close enough (set each frame by the painting screen).</summary>
    public bool visible = true;

    /// <summary>Labels drawn in the last frame (tests, benches).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <inheritdoc/>
    public int sortingOrder { get; set; } = 30;

    /// <inheritdoc/>
    public bool isVisible => visible && isActiveAndEnabled && labels.Count > 0;

    /// <summary>Every label, in drawing order.</summary>
    public IReadOnlyList<NumberLabel> Labels => labels;

    /// <summary>Adds a label.</summary>
    public void Add(NumberLabel label)
    {
        labels.Add(label);
        sorted = false;
    }

    /// <summary>Removes a label (its zone was painted).</summary>
    public void Remove(NumberLabel label) => labels.Remove(label);

    /// <summary>Removes every label.</summary>
    public void Clear() => labels.Clear();

    protected override void OnEnable() => RenderRegistry.Register(this);
    protected override void OnDisable() => RenderRegistry.Unregister(this);

    /// <summary>The screen pixel size a label appears at under <paramref name="camera"/>.</summary>
    public float PixelSize(NumberLabel label, Camera camera) =>
        labelSize * label.localScale.X * transform.lossyScale.X * camera.pixelsPerUnit;

    /// <inheritdoc/>
    public void DrawWorld(Camera camera, DrawList list)
    {
        if (!sorted)
        {
            labels.Sort(static (a, b) => a.localScale.X.CompareTo(b.localScale.X));
            sorted = true;
        }
        var m = transform.localToWorldMatrix;
        var view = camera.worldRect;
        float ppu = camera.pixelsPerUnit;
        int drawn = 0;
        foreach (var label in labels)
        {
            float px = PixelSize(label, camera);
            if (px < MinPixelSize) continue;
            var world = Vector3.Transform(label.localPosition, m);
            float reach = px / ppu;
            if (world.X + reach < view.xMin || world.X - reach > view.xMax || world.Y + reach < view.yMin || world.Y - reach > view.yMax) continue;
            var style = new TextStyle(MathF.Round(MathF.Min(px, MaxPixelSize)));
            var layout = TextEngine.Shared.Layout(label.text, style);
            var at = camera.WorldToDrawPoint(world);
            var origin = new Vector2(MathF.Round(at.X - layout.size.X * 0.5f), MathF.Round(at.Y - layout.size.Y * 0.5f));
            float o = MathF.Max(1f, MathF.Round(style.pixelSize / 18f));
            layout.Emit(list, origin + new Vector2(-o, 0), haloColor);
            layout.Emit(list, origin + new Vector2(o, 0), haloColor);
            layout.Emit(list, origin + new Vector2(0, -o), haloColor);
            layout.Emit(list, origin + new Vector2(0, o), haloColor);
            layout.Emit(list, origin, color);
            drawn++;
        }
        DrawnLastFrame = drawn;
    }
}
