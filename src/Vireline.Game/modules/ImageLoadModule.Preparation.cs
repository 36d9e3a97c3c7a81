using System.Collections;
using Vireline.Engine;

namespace Vireline.Module;

// Thumbnails of pictures that are still being prepared in the background: the request moves the picture
// up the preparation queue and waits here, without a load slot, until the picture exists.
public sealed partial class ImageLoadModule
{
    /// <summary>Seconds between looks at the preparation while thumbnails wait for it.</summary>
    public const float PreparationPollSeconds = 0.1f;

    /// <summary>Thumbnail tasks whose picture is still being prepared, by task id.</summary>
    public Dictionary<string, ImageLoadTask> preparingTaskList = new(StringComparer.Ordinal);

    private bool watchingPreparation;

    /// <summary>Parks a thumbnail request whose picture is not prepared yet; false when it can load now.</summary>
    private bool WaitForPreparation(ImageLoadTask task)
    {
        if (task.type != 1 || !PicturePreparation.IsPending(task.level)) return false;
        PicturePreparation.Prioritise(task.level, opening: false);
        waitingTaskList.Remove(task.id);
        preparingTaskList[task.id] = task;
        if (!watchingPreparation)
        {
            watchingPreparation = true;
            StartRoutine(WatchPreparation());
        }
        return true;
    }

    private IEnumerator WatchPreparation()
    {
        try
        {
            while (preparingTaskList.Count > 0)
            {
                yield return new WaitForSeconds(PreparationPollSeconds);
                foreach (var task in preparingTaskList.Values.Where(t => !PicturePreparation.IsPending(t.level)).ToList())
                {
                    preparingTaskList.Remove(task.id);
                    LoadPreviewImage(task);
                }
            }
        }
        finally
        {
            watchingPreparation = false;
        }
    }
}
