using Vireline.Formats.Preparation;

namespace Vireline;

/// <summary>What the game asks of the running preparation (<see cref="GameServices.PicturePreparation"/>), if any, before it fetches a picture.</summary>
public static class PicturePreparation
{
    /// <summary>Whether <paramref name="level"/> is still being prepared.</summary>
    public static bool IsPending(string? level) => !string.IsNullOrEmpty(level) && (GameServices.Current.PicturePreparation?.IsPending(level) ?? false);

    /// <summary>Moves a pending picture up the queue; nothing for one that is ready.</summary>
    public static void Prioritise(string level, bool opening)
    {
        if (IsPending(level)) GameServices.Current.PicturePreparation!.Prioritise(level, opening);
    }
}
