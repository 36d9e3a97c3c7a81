using System.Numerics;
using Vireline.Engine;

namespace Vireline.UI;

/// <summary>Turns its own object clockwise at 120 degrees a second, whatever the frame rate.</summary>
public sealed class UIRotation : Behaviour
{
    /// <summary>Shows the spinner.</summary>
    public void Show() => screenObject.SetActive(true);

    /// <summary>Hides the spinner.</summary>
    public void Hide() => screenObject.SetActive(false);

    protected override void FixedUpdate() => Turn(transform, Time.fixedDeltaTime);

    /// <summary>Turns <paramref name="t"/> clockwise (about z in local space) by one step of <paramref name="seconds"/>.</summary>
    internal static void Turn(Transform t, float seconds)
    {
        float radians = -LoadingMaskCtrl.DegreesPerSecond * seconds * MathF.PI / 180f;
        t.localRotation = Quaternion.Normalize(t.localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians));
    }
}
