namespace Vireline.Engine.UI;

/// <summary>A clipping rectangle whose own graphic (the mask's shape) can be shown or hidden.</summary>
public sealed class Mask : RectMask
{
    /// <summary>When false, the graphic on the mask's object only defines the area and is not drawn.</summary>
    public bool showMaskGraphic = true;

    internal override bool DrawsOwnGraphic => showMaskGraphic;
}
