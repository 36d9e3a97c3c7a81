using System.Numerics;

namespace Vireline.Engine.Tweening;

/// <summary>
/// The animations the interface and the camera use, started directly on their targets, for example
/// <c>container.TweenScale(Vector3.One, 0.2f).SetEase(Ease.InOutCubic).SetId("Show" + id)</c>. Each
/// tween's target is the object animated, so <see cref="Tweens.Kill(object, bool)"/> on it stops them.
/// A target destroyed while animated ends its tween.
/// </summary>
public static class TweenExtensions
{
    /// <summary>World position.</summary>
    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 endValue, float duration)
        => Own(Tweens.To(() => Alive(t).position, v => Alive(t).position = v, endValue, duration), t);

    /// <summary>World x only.</summary>
    public static ValueTween<float> TweenMoveX(this Transform t, float endValue, float duration)
        => Own(Tweens.To(() => Alive(t).position.X, v => { var p = Alive(t).position; p.X = v; t.position = p; }, endValue, duration), t);

    /// <summary>World y only.</summary>
    public static ValueTween<float> TweenMoveY(this Transform t, float endValue, float duration)
        => Own(Tweens.To(() => Alive(t).position.Y, v => { var p = Alive(t).position; p.Y = v; t.position = p; }, endValue, duration), t);

    /// <summary>Local position.</summary>
    public static ValueTween<Vector3> TweenLocalMove(this Transform t, Vector3 endValue, float duration)
        => Own(Tweens.To(() => Alive(t).localPosition, v => Alive(t).localPosition = v, endValue, duration), t);

    /// <summary>Local x only.</summary>
    public static ValueTween<float> TweenLocalMoveX(this Transform t, float endValue, float duration)
        => Own(Tweens.To(() => Alive(t).localPosition.X, v => { var p = Alive(t).localPosition; p.X = v; t.localPosition = p; }, endValue, duration), t);

    /// <summary>Local y only.</summary>
    public static ValueTween<float> TweenLocalMoveY(this Transform t, float endValue, float duration)
        => Own(Tweens.To(() => Alive(t).localPosition.Y, v => { var p = Alive(t).localPosition; p.Y = v; t.localPosition = p; }, endValue, duration), t);

    /// <summary>Local scale.</summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 endValue, float duration)
        => Own(Tweens.To(() => Alive(t).localScale, v => Alive(t).localScale = v, endValue, duration), t);

    /// <summary>Local scale, the same on every axis.</summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, float endValue, float duration)
        => t.TweenScale(new Vector3(endValue), duration);

    /// <summary>Local rotation about z, in degrees.</summary>
    public static ValueTween<float> TweenRotateZ(this Transform t, float endDegrees, float duration)
        => Own(Tweens.To(() => Alive(t).localEulerAngles.Z, v => { var e = Alive(t).localEulerAngles; e.Z = v; t.localEulerAngles = e; }, endDegrees, duration), t);

    /// <summary>Anchored position.</summary>
    public static ValueTween<Vector2> TweenAnchorPos(this RectTransform t, Vector2 endValue, float duration)
        => Own(Tweens.To(() => Alive(t).anchoredPosition, v => Alive(t).anchoredPosition = v, endValue, duration), t);

    /// <summary>Anchored x only.</summary>
    public static ValueTween<float> TweenAnchorPosX(this RectTransform t, float endValue, float duration)
        => Own(Tweens.To(() => Alive(t).anchoredPosition.X, v => { var p = Alive(t).anchoredPosition; p.X = v; t.anchoredPosition = p; }, endValue, duration), t);

    /// <summary>Anchored y only.</summary>
    public static ValueTween<float> TweenAnchorPosY(this RectTransform t, float endValue, float duration)
        => Own(Tweens.To(() => Alive(t).anchoredPosition.Y, v => { var p = Alive(t).anchoredPosition; p.Y = v; t.anchoredPosition = p; }, endValue, duration), t);

    /// <summary>Size delta.</summary>
    public static ValueTween<Vector2> TweenSizeDelta(this RectTransform t, Vector2 endValue, float duration)
        => Own(Tweens.To(() => Alive(t).sizeDelta, v => Alive(t).sizeDelta = v, endValue, duration), t);

    /// <summary>Fill amount of a filled image.</summary>
    public static ValueTween<float> TweenFillAmount(this Image image, float endValue, float duration)
        => Own(Tweens.To(() => Alive(image).fillAmount, v => Alive(image).fillAmount = v, endValue, duration), image);

    /// <summary>Alpha of an image, raw image or text.</summary>
    public static ValueTween<float> TweenFade(this Graphic g, float endAlpha, float duration)
        => Own(Tweens.To(() => Alive(g).color.a, v => Alive(g).SetAlpha(v), endAlpha, duration), g);

    /// <summary>Colour of an image, raw image or text.</summary>
    public static ValueTween<Color> TweenColor(this Graphic g, Color endValue, float duration)
        => Own(Tweens.To(() => Alive(g).color, v => Alive(g).color = v, endValue, duration), g);

    /// <summary>Opacity of a group.</summary>
    public static ValueTween<float> TweenFade(this CanvasGroup g, float endAlpha, float duration)
        => Own(Tweens.To(() => Alive(g).alpha, v => Alive(g).alpha = v, endAlpha, duration), g);

    /// <summary>Camera position (its transform's world position).</summary>
    public static ValueTween<Vector3> TweenMove(this Camera camera, Vector3 endValue, float duration)
        => Own(Tweens.To(() => Alive(camera).transform.position, v => Alive(camera).transform.position = v, endValue, duration), camera);

    /// <summary>Camera orthographic size (half the visible height in world units).</summary>
    public static ValueTween<float> TweenOrthoSize(this Camera camera, float endValue, float duration)
        => Own(Tweens.To(() => Alive(camera).orthographicSize, v => Alive(camera).orthographicSize = v, endValue, duration), camera);

    /// <summary>Kills the tweens running on this target; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);

    private static ValueTween<T> Own<T>(ValueTween<T> tween, object target)
    {
        tween.SetTarget(target);
        return tween;
    }

    // A destroyed target ends the tween (the manager logs nothing for this case).
    private static T Alive<T>(T obj) where T : EngineObject
        => obj.isDestroyed ? throw new TargetDestroyedException() : obj;
}
