using System.Numerics;

namespace Vireline.GamePlay;

/// <summary>The number shown on one unpainted zone: its colour's id, where it sits and how large it is.</summary>
public sealed class NumberLabel
{
    /// <summary>The zone's id (the label's name).</summary>
    public int uid;
    /// <summary>The colour's number, in decimal.</summary>
    public string text = "";
    /// <summary>Position in the painting's frame.</summary>
    public Vector3 localPosition;
    /// <summary>Scale: the zone's diameter ÷ 250.</summary>
    public Vector3 localScale = Vector3.One;
}
