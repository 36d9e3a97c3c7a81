using System.Numerics;

namespace Vireline.Engine.PlayerInput;

/// <summary>
/// Finds the objects under a screen point. A canvas registers one with the <see cref="EventSystem"/>;
/// raycasters with a higher <see cref="sortOrder"/> are in front of those with a lower one.
/// </summary>
public interface IRaycaster
{
    /// <summary>Front-to-back order among raycasters (higher is in front).</summary>
    int sortOrder { get; }

    /// <summary>False when it should not be asked (its object inactive).</summary>
    bool isActiveAndEnabled { get; }

    /// <summary>Appends the objects under <paramref name="screenPosition"/> (bottom-left origin), topmost first.</summary>
    void Raycast(Vector2 screenPosition, List<RaycastResult> results);
}
