namespace Vireline.Engine.Textures;

/// <summary>
/// A texture the graphics device draws into: stretch other textures into it, read its pixels back
/// into a <see cref="Texture2D"/>, or draw it like any texture. Temporary targets come from a small
/// pool. Pixels count from the bottom-left. Main thread only.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> pool = new();
    private const int PoolLimit = 8;

    /// <summary>A render target of the given size; <paramref name="depth"/> is recorded for the device.</summary>
    public RenderTexture(int width, int height, int depth = 0)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}x{height} must be positive");
        this.width = width;
        this.height = height;
        this.depth = depth;
    }

    /// <summary>Bits of depth buffer asked for (0: none).</summary>
    public int depth { get; }

    /// <summary>The target that <see cref="Texture2D.ReadPixels"/> reads from, or null.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>True once the device object exists.</summary>
    public bool IsCreated() => BackendHandle is not null;

    /// <summary>Creates the device object if there is none yet (cleared to transparent black).</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        if (BackendHandle is null) Graphics.device.CreateRenderTarget(this);
        return BackendHandle is not null;
    }

    /// <summary>Frees the device object; the next use creates a fresh, cleared one.</summary>
    public void Release()
    {
        if (BackendHandle is not null) Graphics.device.DestroyTexture(this);
        BackendHandle = null;
    }

    /// <summary>Fills the whole target with <paramref name="color"/>.</summary>
    public void Clear(Color32 color)
    {
        if (!Create()) return;
        Graphics.device.ClearRenderTarget(this, color);
    }

    /// <summary>A render target of the given size from the pool (cleared), or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var rt = pool[i];
            if (rt.width != width || rt.height != height || rt.depth != depth) continue;
            pool.RemoveAt(i);
            rt.filterMode = FilterMode.Bilinear;
            rt.wrapMode = TextureWrapMode.Clamp;
            rt.Clear(new Color32(0, 0, 0, 0));
            return rt;
        }
        var created = new RenderTexture(width, height, depth) { name = "TempBuffer" };
        created.Create();
        return created;
    }

    /// <summary>Gives a temporary target back to the pool (it stops being active if it was).</summary>
    public static void ReleaseTemporary(RenderTexture? target)
    {
        if (target is null || target.IsDestroyed) return;
        if (ReferenceEquals(active, target)) active = null;
        if (pool.Contains(target)) return;
        pool.Add(target);
        while (pool.Count > PoolLimit) pool[0].Destroy();
    }

    /// <summary>Destroys every pooled target (the device is about to change or the game quits).</summary>
    public static void ClearTemporaryPool()
    {
        foreach (var rt in pool.ToArray()) rt.Destroy();
    }

    /// <summary>Frees the device object; a destroyed target is never drawn or read.</summary>
    public override void Destroy()
    {
        if (ReferenceEquals(active, this)) active = null;
        pool.Remove(this);
        base.Destroy();
    }
}
