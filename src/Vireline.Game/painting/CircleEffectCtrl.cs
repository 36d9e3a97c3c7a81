using System.Numerics;
using Vireline.Engine;

namespace Vireline.GamePlay;

/// <summary>One fill effect over a painted zone: the mode's pattern drawn outside a circle that grows from the click, for 1.1 seconds.</summary>
public sealed class CircleEffectCtrl : Behaviour
{
    /// <summary>Shader property: the circle's growth, 0 rising to 3.</summary>
    public const string FillRateProperty = "_FillRate";
    /// <summary>Shader property: the clicked pixel in the mask's normalised frame.</summary>
    public const string CenterProperty = "_Center";
    /// <summary>Shader property: the pattern's first colour.</summary>
    public const string EvenColorProperty = "_EvenColor";
    /// <summary>Shader property: the pattern's second colour.</summary>
    public const string OddColorProperty = "_OddColor";

    /// <summary>Shows the zone's mask.</summary>
    public SpriteRenderer? effectImage;
    /// <summary>Animating.</summary>
    public bool doAnimation;
    /// <summary>Seconds since the effect began.</summary>
    public float dt;
    /// <summary>Length of the effect in seconds.</summary>
    public float duration = 1.1f;
    /// <summary>This effect's own copy of the material.</summary>
    public Material? effectMaterial;

    /// <summary>Shows the mask with a copy of the material carrying the pattern colours and the centre.</summary>
    public void SetData(Texture2D tex, Vector4 center, Color evenColor, Color oddColor)
    {
        if (effectImage is null) return;
        effectImage.texture = tex;
        effectImage.localRect = new Rect(-tex.width * 0.5f, -tex.height * 0.5f, tex.width, tex.height);
        var source = effectImage.material ?? PaintShaders.CreateFillEffectMaterial();
        effectMaterial = new Material(source);
        effectMaterial.SetColor(EvenColorProperty, evenColor);
        effectMaterial.SetColor(OddColorProperty, oddColor);
        effectMaterial.SetVector(CenterProperty, center);
        effectMaterial.SetVector("_Size", new Vector4(tex.width, tex.height, 0, 0));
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

    /// <summary>Destroys the mask and the effect object.</summary>
    public void Hide()
    {
        if (effectImage?.texture is { } t)
        {
            effectImage.texture = null;
            t.Destroy();
        }
        Destroy(screenObject);
    }
}
