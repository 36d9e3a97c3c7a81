namespace Vireline.Formats.Preparation;

/// <summary>
/// Pictures of the game's own content that are still being prepared in the background: what the gallery
/// and the painting screen ask before they fetch a picture, and how they move one up the queue.
/// </summary>
public interface IPicturePreparation
{
    /// <summary>Whether <paramref name="level"/> is listed but its package and thumbnail do not exist yet.</summary>
    bool IsPending(string level);

    /// <summary>
    /// Moves <paramref name="level"/> up the queue: a picture being opened goes before everything, a tile
    /// on screen before the pictures nobody looks at.
    /// </summary>
    void Prioritise(string level, bool opening);
}
