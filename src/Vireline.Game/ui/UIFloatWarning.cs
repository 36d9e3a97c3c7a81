using System.Numerics;
using Vireline.Engine;

namespace Vireline.UI;

/// <summary>A short message that floats up, fades and goes away by itself.</summary>
public sealed class UIFloatWarning : Behaviour
{
    /// <summary>The message's backdrop.</summary>
    [TemplateField] public Image? background;
    /// <summary>The message.</summary>
    [TemplateField] public Text? text;

    /// <summary>Shows <paramref name="txt"/> as given, floating for <paramref name="interval"/> seconds.</summary>
    public void Show(string txt, float interval)
    {
        if (text is not null) text.text = txt;
        transform.localScale = Vector3.One;
        transform.localPosition = new Vector3(0, 200, 0);
        screenObject.SetActive(true);
        if (transform is RectTransform rt) rt.TweenAnchorPosY(600, interval).SetEase(Ease.Linear);
        GetComponent<Image>()?.TweenFade(0.2f, interval + 0.1f).SetEase(Ease.InQuad);
        text?.TweenFade(0.2f, interval + 0.1f).SetEase(Ease.InQuad);
        Destroy(screenObject, interval + 0.5f);
    }

    /// <summary>Hides the message.</summary>
    public void Hide() => screenObject.SetActive(false);
}
