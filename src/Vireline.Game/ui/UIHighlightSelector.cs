using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

/// <summary>
/// The options row of highlight modes, each a named choice with a small preview of how the zones of the
/// selected colour look in it; the painting screen follows the choice at once.
/// </summary>
public sealed class UIHighlightSelector : UIMultiSelector
{
    /// <summary>Side lengths of a preview swatch, in pixels.</summary>
    public const int PreviewWidth = 120, PreviewHeight = 68;


    private static readonly Texture2D?[] previews = new Texture2D?[4];

    /// <summary>Shows the stored mode and a preview on each choice.</summary>
    public void SetData()
    {
        for (int i = 0; i < childs.Length; i++)
            if (childs[i]?.screenObject.Find("Preview")?.GetComponent<Image>() is { } image)
                image.sprite = Sprite.Create(Preview(i));
        UpdateSelector(Preferences.GetInt(RuntimeDef.HighlightKey, 2));
    }

    /// <summary>Stores and announces the new mode.</summary>
    public override void ProcessSelector(int index)
    {
        UpdateSelector(index);
        Preferences.SetInt(RuntimeDef.HighlightKey, index);
        if (GameModule.Instance is { } gm) gm.highlight = index;
        Messages.HighlightTheme.Post(null, index);
    }

    /// <summary>
    /// The pixels of mode <paramref name="mode"/>'s preview, row by row from the top: solid grey, grey
    /// stripes, blue checks, pink dots (the patterns of the painting screen's four highlight materials).
    /// </summary>
    public static Color32[] PreviewPixels(int mode)
    {
        mode = Vireline.GamePlay.PaintShaders.ClampMode(mode);
        var (even, odd) = (Vireline.GamePlay.PaintShaders.EvenColors[mode], Vireline.GamePlay.PaintShaders.OddColors[mode]);
        var px = new Color32[PreviewWidth * PreviewHeight];
        for (int y = 0; y < PreviewHeight; y++)
            for (int x = 0; x < PreviewWidth; x++)
            {
                bool first = mode switch
                {
                    1 => (x + y) / 8 % 2 == 0,
                    2 => (x / 12 + y / 12) % 2 == 0,
                    3 => Dot(x, y),
                    _ => true,
                };
                px[y * PreviewWidth + x] = first ? even : odd;
            }
        return px;
    }

    // Dots on a staggered grid of 16 pixels, radius 5.
    private static bool Dot(int x, int y)
    {
        int row = y / 16;
        float cx = (x + (row % 2) * 8) % 16 - 7.5f, cy = y % 16 - 7.5f;
        return cx * cx + cy * cy <= 25f;
    }

    private static Texture2D Preview(int mode)
    {
        if (previews[mode] is { } made) return made;
        var tex = new Texture2D(PreviewWidth, PreviewHeight) { name = "HighlightPreview" + mode, filterMode = FilterMode.Bilinear };
        tex.SetPixels32(PreviewPixels(mode));
        tex.Apply();
        previews[mode] = tex;
        return tex;
    }
}
