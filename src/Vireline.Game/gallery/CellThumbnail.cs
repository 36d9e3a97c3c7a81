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

    /// <summary>
    /// The key whose use this element holds in the pool: every delivery counts one use, so the element
    /// gives back the one it holds before it asks again and when it lets go; null while it holds none.
    /// </summary>
    public string? held { get; private set; }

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

    private Routine? spinning;

    /// <summary>
    /// Turns <paramref name="loadingImage"/> (on <paramref name="host"/>'s routines) while the picture
    /// <paramref name="level"/> names is still being prepared in the background and the image is shown,
    /// then stands it upright again; nothing when the picture exists or the image already turns.
    /// </summary>
    public void SpinWhilePreparing(Behaviour host, RawImage? loadingImage, Func<string> level)
    {
        // A routine stopped with its host counts as ended, so a later request turns the image again.
        if (spinning is { isDone: false }) return;
        // One stopped half-way (its host switched off) left the image turned.
        if (loadingImage is not null && loadingImage) loadingImage.transform.localRotation = System.Numerics.Quaternion.Identity;
        if (!PicturePreparation.IsPending(level())) return;
        spinning = host.StartRoutine(Spin(loadingImage, level));
    }

    private System.Collections.IEnumerator Spin(RawImage? loadingImage, Func<string> level)
    {
        try
        {
            while (loadingImage is not null && loadingImage && loadingImage.screenObject.activeInHierarchy && PicturePreparation.IsPending(level()))
            {
                Vireline.UI.UIRotation.Turn(loadingImage.transform, Time.deltaTime);
                yield return null;
            }
        }
        finally
        {
            if (loadingImage is not null && loadingImage) loadingImage.transform.localRotation = System.Numerics.Quaternion.Identity;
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
            if (tex is null) return;
            // The loader counted a use for this delivery; a use held from an earlier one is given back.
            var key = task!.level;
            if (held is not null && ImageLoadModule.Exists) ImageLoadModule.Instance!.UnMarkUse(held);
            held = key;
            onTexture(tex);
        });
        // Asking again (a refresh, the element switched on again, another picture) starts from no use held.
        GiveBack();
        task.level = level;
        return level;
    }

    /// <summary>Asks the loader for the task's current picture.</summary>
    public void Request()
    {
        if (task is null || !ImageLoadModule.Exists) return;
        ImageLoadModule.Instance!.LoadPreviewImage(task);
    }

    /// <summary>Withdraws the request and gives back the use this element holds (the picture it shows).</summary>
    public void Release()
    {
        task?.Cancel();
        GiveBack();
    }

    private void GiveBack()
    {
        if (held is not null && ImageLoadModule.Exists) ImageLoadModule.Instance!.UnMarkUse(held);
        held = null;
    }
}
