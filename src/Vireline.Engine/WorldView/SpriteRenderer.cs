using System.Numerics;

namespace Vireline.Engine.WorldView;

/// <summary>
/// A textured, tinted rectangle in world space, drawn by every camera under the UI in
/// <see cref="sortingOrder"/>. The rectangle is given in the object's local units and follows its
/// transform (position, rotation, scale).
/// </summary>
public sealed class SpriteRenderer : Behaviour, IWorldDrawable
{
    private Texture? tex;
    private bool hasCustomRect;
    private Rect rect = new(-0.5f, -0.5f, 1, 1);

    /// <summary>The texture to show, or null for a flat colour.</summary>
    public Texture? texture
    {
        get => tex;
        set
        {
            tex = value;
            if (!hasCustomRect && value is not null)
                rect = new Rect(-value.width * 0.5f, -value.height * 0.5f, value.width, value.height);
        }
    }

    /// <summary>Shader and properties, or null for the default drawing.</summary>
    public Material? material { get; set; }

    /// <summary>Tint multiplied with the texture.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Lower orders draw first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>The part of the texture shown (0..1, v = 0 at the top row).</summary>
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The rectangle in local units; until set it is the texture's pixel size centred on the object.</summary>
    public Rect localRect
    {
        get => rect;
        set { rect = value; hasCustomRect = true; }
    }

    /// <inheritdoc/>
    public bool isVisible => isActiveAndEnabled && (tex is null || !tex.IsDestroyed) && color.a > 0;

    protected override void OnEnable() => RenderRegistry.Register(this);
    protected override void OnDisable() => RenderRegistry.Unregister(this);

    /// <inheritdoc/>
    public void DrawWorld(Camera camera, DrawList list)
    {
        var m = transform.localToWorldMatrix;
        var r = rect;
        var uv = uvRect;
        var q = new DrawQuad
        {
            texture = tex,
            material = material,
            color = color,
            p0 = camera.WorldToDrawPoint(Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m)),
            p1 = camera.WorldToDrawPoint(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m)),
            p2 = camera.WorldToDrawPoint(Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m)),
            p3 = camera.WorldToDrawPoint(Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m)),
            uv0 = new Vector2(uv.xMin, uv.yMin),
            uv1 = new Vector2(uv.xMax, uv.yMin),
            uv2 = new Vector2(uv.xMax, uv.yMax),
            uv3 = new Vector2(uv.xMin, uv.yMax),
        };
        list.AddQuad(in q);
    }
}
