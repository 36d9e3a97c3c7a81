using Vireline.Engine;
using Vireline.Module;

namespace Vireline.Gallery;

/// <summary>
/// A screen element's share of the thumbnail loader: its one load task, the texture it shows and the
/// rules for letting go of both (pooled textures belong to the pool, others are destroyed here).
/// </summary>
public sealed class CellThumbnail
{
    private readonly int ownerId;
    private readonly Action<Texture2D> onTexture;

    /// <summary>The owner's load task; created on the first request.</summary>
    public ImageLoadTask? task { get; private set; }

    /// <summary>A helper for the element with engine instance number <paramref name="ownerId"/>.</summary>
    public CellThumbnail(int ownerId, Action<Texture2D> onTexture)
    {
        this.ownerId = ownerId;
        this.onTexture = onTexture;
    }

    /// <summary>Clears the image, destroying its texture unless the pool owns it.</summary>
    public static void DropTexture(RawImage? image)
    {
        if (image is null || !image) return;
        if (image.texture is Texture tex)
        {
            if (ImageLoadModule.Exists && !ImageLoadModule.Instance!.IsInPool(tex.name)) tex.Destroy();
            image.texture = null;
        }
    }

    /// <summary>
    /// Shows <paramref name="tex"/> in <paramref name="image"/>, sampled through its halved copies:
    /// thumbnails are drawn far smaller than their pixels, and plain sampling there skips most of a thin
    /// line, leaving it dotted and broken.
    /// </summary>
    public static void Show(RawImage image, Texture2D tex)
    {
        tex.filterMode = FilterMode.Trilinear;
        image.texture = tex;
    }

    /// <summary>Points the task at <paramref name="level"/> (creating the task first) and returns the name.</summary>
    public string Prepare(string level)
    {
        task ??= new ImageLoadTask(ownerId.ToString(System.Globalization.CultureInfo.InvariantCulture), 1, tex =>
        {
            if (tex is not null) onTexture(tex);
        });
        task.level = level;
        return level;
    }

    /// <summary>Asks the loader for the task's current picture.</summary>
    public void Request()
    {
        if (task is null || !ImageLoadModule.Exists) return;
        ImageLoadModule.Instance!.LoadPreviewImage(task);
    }

    /// <summary>Withdraws the request and the use mark of <paramref name="level"/>.</summary>
    public void Release(string? level)
    {
        task?.Cancel();
        if (ImageLoadModule.Exists && !string.IsNullOrEmpty(level)) ImageLoadModule.Instance!.UnMarkUse(level);
    }
}
