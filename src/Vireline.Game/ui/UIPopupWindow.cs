using System.Numerics;
using Vireline.Engine;
using Vireline.Utility;

namespace Vireline.UI;

/// <summary>
/// Base of the popup windows: opens and closes the window with the animation its template chooses
/// (scaling its container, or sliding it in from one side) and destroys it once closed. While it is the
/// topmost popup, Escape closes it and Enter presses its <see cref="DefaultButton"/>.
/// </summary>
public class UIPopupWindow : Behaviour, IKeyboardPopup
{
    /// <summary>How a window opens and closes.</summary>
    public enum PopupType
    {
        None = 0,
        Scale = 1,
        Left = 2,
        Right = 3,
    }

    /// <summary>Which animation opens and closes the window.</summary>
    public PopupType popupType;
    /// <summary>The child that is scaled or slid; the window's root stays put.</summary>
    [TemplateField] public Transform? container;
    /// <summary>Seconds the opening and closing animations last.</summary>
    public float interval = 0.2f;

    private bool closing;

    /// <summary>Tag of the opening tween.</summary>
    public string ShowTweenId => "Show" + GetInstanceID();
    /// <summary>Tag of the closing tween.</summary>
    public string HideTweenId => "Hide" + GetInstanceID();

    /// <summary>The button Enter presses (none by default).</summary>
    protected virtual Button? DefaultButton => null;

    /// <inheritdoc/>
    public virtual void OnEscapeKey() => Hide();

    /// <inheritdoc/>
    public virtual void OnEnterKey() => PopupStack.Press(DefaultButton);

    protected override void OnEnable()
    {
        if (!closing) PopupStack.Push(this);
    }

    protected override void OnDisable() => PopupStack.Remove(this);

    protected override void Update() => PopupStack.HandleKeys(this);

    /// <summary>Opens the window with its animation.</summary>
    public void Show()
    {
        var box = container ?? transform;
        float width = RuntimeDef.StandardResolution.X;
        switch (popupType)
        {
            case PopupType.None:
                screenObject.SetActive(true);
                break;
            case PopupType.Scale:
                box.localScale = Vector3.Zero;
                screenObject.SetActive(true);
                box.TweenScale(Vector3.One, interval).SetEase(Ease.InOutCubic).SetId(ShowTweenId);
                break;
            case PopupType.Left:
                box.localPosition = new Vector3(width, 0, 0);
                screenObject.SetActive(true);
                box.TweenLocalMoveX(0, interval);
                break;
            case PopupType.Right:
                // Windows that slide in from the right are stored active.
                box.localPosition = new Vector3(-width, 0, 0);
                box.TweenLocalMoveX(0, interval);
                break;
        }
    }

    /// <summary>Closes the window with its animation and destroys it at the end.</summary>
    public void Hide()
    {
        BeforeHide();
        if (!screenObject.activeSelf || closing) return;
        // A closing window no longer takes the keys: the next Escape goes to the one below.
        PopupStack.Remove(this);
        var box = container ?? transform;
        float half = 0.5f * RuntimeDef.StandardResolution.X;
        // A window closed while it is still opening closes from where it is.
        Tweens.Kill(ShowTweenId);
        Tween tween;
        switch (popupType)
        {
            case PopupType.Scale:
                tween = box.TweenScale(new Vector3(0.2f), interval).SetEase(Ease.InOutCubic);
                break;
            case PopupType.Left:
                tween = box.TweenMoveX(half, interval);
                break;
            case PopupType.Right:
                tween = box.TweenMoveX(-half, interval);
                break;
            default:
                Destroy(screenObject);
                return;
        }
        closing = true;
        tween.SetId(HideTweenId).OnComplete(() => Destroy(screenObject));
    }

    /// <summary>Switches the window on at once, without animation.</summary>
    public void ShowForce() => screenObject.SetActive(true);

    /// <summary>Destroys the window at once (when it gives way to something else).</summary>
    public void HideForce()
    {
        BeforeHide();
        if (screenObject.activeSelf) Destroy(screenObject);
    }

    /// <summary>The window's own cleanup when it is destroyed: its animations end without completing.</summary>
    protected override void OnDestroy()
    {
        PopupStack.Remove(this);
        Tweens.Kill(ShowTweenId);
        Tweens.Kill(HideTweenId);
        StopAllRoutines();
    }

    /// <summary>Runs at the start of <see cref="Hide"/> and <see cref="HideForce"/>.</summary>
    protected virtual void BeforeHide() { }
}
