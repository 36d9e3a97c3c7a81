namespace Vireline.Engine.Tweening;

/// <summary>Thrown inside a tween whose target was destroyed; the manager ends that tween quietly.</summary>
internal sealed class TargetDestroyedException : Exception
{
    public TargetDestroyedException() : base("the tween's target was destroyed") { }
}
