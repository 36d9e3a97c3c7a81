namespace Vireline.Engine.UI;

/// <summary>How a button shows its state.</summary>
public enum ButtonTransition { None, ColorTint, SpriteSwap }

/// <summary>The state a button shows.</summary>
public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A clickable element: looks normal, hovered, pressed or disabled (by tinting its target graphic or
/// swapping its sprite), calls <see cref="onClick"/> when clicked while interactable, and turns the
/// mouse cursor into a pointing hand while it hovers.
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private static readonly List<Button> hoveredButtons = new();
    // The engine session the hover began in: a restarted engine leaves old objects behind unnotified.
    [NonSerialized] private IWindowBackend? hoverSession;
    private bool interactableValue = true;
    private bool hovered, pressed;
    private Color tintFrom = Color.white, tintTo = Color.white;
    private float tintTime = 1f;
    private Sprite? normalSprite;
    private ButtonState shownState = ButtonState.Normal;

    /// <summary>Called on each click.</summary>
    public readonly UiEvent onClick = new();

    /// <summary>The graphic that shows the state; by default the graphic on the same object.</summary>
    public Graphic? targetGraphic;

    /// <summary>How the state shows: a tint of the target graphic, a sprite swap, or nothing.</summary>
    public ButtonTransition transition = ButtonTransition.ColorTint;

    /// <summary>Tint at rest.</summary>
    public Color normalColor = Color.white;
    /// <summary>Tint while the pointer hovers.</summary>
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    /// <summary>Tint while pressed.</summary>
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>Tint while not interactable.</summary>
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Seconds a tint change takes.</summary>
    public float fadeDuration = 0.1f;

    /// <summary>Sprites of the states for sprite swapping (null keeps the normal sprite).</summary>
    public Sprite? highlightedSprite, pressedSprite, disabledSprite;

    /// <summary>Whether the button reacts; a disabled button shows its disabled look.</summary>
    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            if (!value) pressed = false;
            ApplyState(instant: false);
            UpdateCursor();
        }
    }

    /// <summary>The state shown now.</summary>
    public ButtonState currentState
    {
        get
        {
            if (!IsInteractable()) return ButtonState.Disabled;
            if (pressed) return ButtonState.Pressed;
            return hovered ? ButtonState.Highlighted : ButtonState.Normal;
        }
    }

    /// <summary>True when interactable and no enclosing group forbids interaction.</summary>
    public bool IsInteractable() => interactableValue && CanvasGroup.AllowsInteraction(screenObject);

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState(instant: true);

    protected override void OnDisable()
    {
        pressed = false;
        SetHovered(false);
        ApplyState(instant: true);
    }

    protected override void OnDestroy() => SetHovered(false);

    protected override void Update()
    {
        if (tintTime >= 1f || targetGraphic is null) return;
        tintTime = fadeDuration <= 0 ? 1f : Math.Min(1f, tintTime + Time.unscaledDeltaTime / fadeDuration);
        targetGraphic.stateTint = Color.Lerp(tintFrom, tintTo, tintTime);
    }

    /// <summary>Shows the pressed look.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsPrimary(eventData) || !IsInteractable()) return;
        pressed = true;
        ApplyState(instant: false);
    }

    /// <summary>Leaves the pressed look.</summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!IsPrimary(eventData)) return;
        pressed = false;
        ApplyState(instant: false);
    }

    /// <summary>Calls the click listeners when interactable.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsPrimary(eventData) || !IsInteractable() || !isActiveAndEnabled) return;
        onClick.Invoke();
    }

    /// <summary>Shows the hovered look and the pointing-hand cursor.</summary>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        SetHovered(true);
        ApplyState(instant: false);
    }

    /// <summary>Leaves the hovered look.</summary>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        SetHovered(false);
        ApplyState(instant: false);
    }

    /// <summary>Clicks the button from code, as a click of the pointer would.</summary>
    public void Press()
    {
        if (IsInteractable() && isActiveAndEnabled) onClick.Invoke();
    }

    // The left mouse button or a finger (mouse ids: −1 left, −2 right, −3 middle).
    private static bool IsPrimary(PointerEventData e) => e.pointerId >= -1;

    private void SetHovered(bool value)
    {
        if (hovered == value) return;
        hovered = value;
        hoverSession = FrameLoop.currentBackend;
        if (value) hoveredButtons.Add(this); else hoveredButtons.Remove(this);
        UpdateCursor();
    }

    private static void UpdateCursor()
    {
        bool hand = false;
        hoveredButtons.RemoveAll(static b => b.isDestroyed || !ReferenceEquals(b.hoverSession, FrameLoop.currentBackend));
        foreach (var b in hoveredButtons)
            if (b.IsInteractable() && b.isActiveAndEnabled) { hand = true; break; }
        Screen.cursor = hand ? CursorShape.PointingHand : CursorShape.Default;
    }

    private void ApplyState(bool instant)
    {
        var g = targetGraphic;
        if (g is null) return;
        var state = currentState;
        var previous = shownState;
        shownState = state;
        switch (transition)
        {
            case ButtonTransition.ColorTint:
            {
                var target = state switch
                {
                    ButtonState.Highlighted => highlightedColor,
                    ButtonState.Pressed => pressedColor,
                    ButtonState.Disabled => disabledColor,
                    _ => normalColor,
                };
                if (instant || fadeDuration <= 0)
                {
                    g.stateTint = target;
                    tintTime = 1f;
                }
                else
                {
                    tintFrom = g.stateTint;
                    tintTo = target;
                    tintTime = 0f;
                }
                break;
            }
            case ButtonTransition.SpriteSwap when g is Image image:
            {
                // The sprite shown in the normal state is whatever the image had then (code may change it).
                if (previous == ButtonState.Normal) normalSprite = image.sprite;
                image.sprite = state switch
                {
                    ButtonState.Highlighted => highlightedSprite ?? normalSprite,
                    ButtonState.Pressed => pressedSprite ?? normalSprite,
                    ButtonState.Disabled => disabledSprite ?? normalSprite,
                    _ => normalSprite,
                };
                break;
            }
        }
    }
}
