using System.Numerics;
using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>Creates the fill effects of painted zones, in the painting's frame.</summary>
public sealed class PaintEffectCtrl : Behaviour
{
    /// <summary>Drawn above the draw mask and under the line art.</summary>
    public const int EffectSortingOrder = 15;

    /// <summary>The template material (the fill-effect shader).</summary>
    public Material? effectMaterial;

    /// <summary>The highlight mode whose pattern the effects show.</summary>
    public int mode = 2;

    /// <summary>Shift from the frame's centre to where the picture's pixel grid is drawn.</summary>
    public Vector2 frameOffset;

    /// <summary>Effects created so far (tests).</summary>
    public int PlayedCount { get; private set; }

    /// <summary>Switches the pattern of later effects.</summary>
    public void SetMode(int highlightMode) => mode = PaintShaders.ClampMode(highlightMode);

    /// <summary>
    /// Plays the effect over a zone painted by a click: the box's centre in the painting's frame, the
    /// draw mask that carries the zone's id, the box (lowest corner, size) and the clicked pixel in the
    /// mask's pixels, and the zone's colour code (<see cref="PaintEngine.ZoneCodeAt"/>).
    /// </summary>
    public CircleEffectCtrl PlayEffect(Vector2 center, Texture2D drawMask, Vector2Int boxMin, Vector2Int boxSize, Vector2Int clickPt, int zoneCode)
    {
        var obj = new ScreenObject("CircleEffect");
        obj.SetActive(false);
        obj.SetParent(screenObject, false);
        obj.transform.localPosition = new Vector3(center.X + frameOffset.X, center.Y + frameOffset.Y, -1);
        obj.transform.localScale = Vector3.One;
        obj.transform.localRotation = Quaternion.Identity;
        var image = obj.AddComponent<SpriteRenderer>();
        image.sortingOrder = EffectSortingOrder;
        image.material = effectMaterial ??= PaintShaders.CreateFillEffectMaterial();
        var effect = obj.AddComponent<CircleEffectCtrl>();
        effect.effectImage = image;
        effect.SetData(drawMask, boxMin, boxSize, clickPt, zoneCode, PaintShaders.EvenColors[mode], PaintShaders.OddColors[mode]);
        effect.effectMaterial!.SetFloat("_Mode", mode);
        effect.Show();
        PlayedCount++;
        return effect;
    }
}
