using System.Numerics;
using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>
/// One fill effect over a painted zone: the mode's pattern drawn outside a circle that grows from the
/// click, for 1.1 seconds. It draws the draw mask itself over the zone's box; the shader keeps the
/// pixels that carry the zone's colour code (see <see cref="PaintEngine.PaintZone"/>), so no texture of its own
/// is built or uploaded.
/// </summary>
public sealed class CircleEffectCtrl : Behaviour
{
    /// <summary>Shader property: the circle's growth, 0 rising to 3.</summary>
    public const string FillRateProperty = "_FillRate";
    /// <summary>Shader property: the clicked pixel in the draw mask's normalised frame.</summary>
    public const string CenterProperty = "_Center";
    /// <summary>Shader property: the pattern's first colour.</summary>
    public const string EvenColorProperty = "_EvenColor";
    /// <summary>Shader property: the pattern's second colour.</summary>
    public const string OddColorProperty = "_OddColor";
    /// <summary>Shader property: the draw mask's size (x, y) and the zone box's size (z, w), in pixels.</summary>
    public const string SizeProperty = "_Size";
    /// <summary>Shader property: the colour code of the zone whose pixels the effect covers (red + 256 · green + 65536 · blue).</summary>
    public const string ZoneCodeProperty = "_ZoneCode";

    /// <summary>Shows the draw mask over the zone's box.</summary>
    public SpriteRenderer? effectImage;
    /// <summary>Animating.</summary>
    public bool doAnimation;
    /// <summary>Seconds since the effect began.</summary>
    public float dt;
    /// <summary>Length of the effect in seconds.</summary>
    public float duration = 1.1f;
    /// <summary>This effect's own copy of the material.</summary>
    public Material? effectMaterial;

    /// <summary>The zone box's lowest corner in the draw mask (pixels, rows bottom-up).</summary>
    public Vector2Int boxMin { get; private set; }

    /// <summary>The zone box's size in pixels.</summary>
    public Vector2Int boxSize { get; private set; }

    /// <summary>
    /// Shows the part of <paramref name="drawMask"/> under the zone's box (lowest corner and size, rows
    /// bottom-up; the click in the mask's pixels) with a copy of the material carrying the pattern colours, the clicked pixel and the zone's colour code.
    /// </summary>
    public void SetData(Texture2D drawMask, Vector2Int min, Vector2Int size, Vector2Int click, int zoneCode, Color evenColor, Color oddColor)
    {
        if (effectImage is null) return;
        boxMin = min;
        boxSize = size;
        float tw = Math.Max(1, drawMask.width), th = Math.Max(1, drawMask.height);
        effectImage.texture = drawMask;
        effectImage.localRect = new Rect(-size.x * 0.5f, -size.y * 0.5f, size.x, size.y);
        // uvRect counts v from the top row; the mask's rows run bottom-up.
        effectImage.uvRect = new Rect(min.x / tw, (th - min.y - size.y) / th, size.x / tw, size.y / th);
        var source = effectImage.material ?? PaintShaders.CreateFillEffectMaterial();
        effectMaterial = new Material(source);
        effectMaterial.SetColor(EvenColorProperty, evenColor);
        effectMaterial.SetColor(OddColorProperty, oddColor);
        effectMaterial.SetVector(CenterProperty, new Vector4(click.x / tw, click.y / th, 0, 0));
        effectMaterial.SetVector(SizeProperty, new Vector4(tw, th, size.x, size.y));
        effectMaterial.SetFloat(ZoneCodeProperty, zoneCode);
        effectMaterial.SetFloat(FillRateProperty, 0f);
        effectImage.material = effectMaterial;
    }

    /// <summary>Starts the effect.</summary>
    public void Show()
    {
        screenObject.SetActive(true);
        doAnimation = true;
        dt = 0f;
    }

    protected override void OnEnable()
    {
        doAnimation = true;
        dt = 0f;
    }

    protected override void Update()
    {
        if (!doAnimation) return;
        dt += Time.smoothDeltaTime;
        if (dt >= duration)
        {
            doAnimation = false;
            Hide();
            return;
        }
        effectMaterial?.SetFloat(FillRateProperty, dt * 3f / duration);
    }

    /// <summary>Removes the effect object (the draw mask it showed stays with the painting screen).</summary>
    public void Hide()
    {
        if (effectImage is not null) effectImage.texture = null;
        Destroy(screenObject);
    }
}
