using System.Numerics;
using Vireline.Engine;

namespace Vireline.UI;

/// <summary>A loading indicator whose image turns clockwise at 120 degrees a second, whatever the frame rate.</summary>
public sealed class LoadingMaskCtrl : Behaviour
{
    /// <summary>Degrees per second, clockwise on screen.</summary>
    public const float DegreesPerSecond = 120f;

    /// <summary>The image that turns.</summary>
    [TemplateField] public Image? loadingImage;

    /// <summary>Shows the indicator.</summary>
    public void Show() => screenObject.SetActive(true);

    /// <summary>Hides the indicator.</summary>
    public void Hide() => screenObject.SetActive(false);

    protected override void FixedUpdate()
    {
        if (loadingImage) UIRotation.Turn(loadingImage!.transform, Time.fixedDeltaTime);
    }
}
