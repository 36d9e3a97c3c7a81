using Vireline.Engine;

namespace Vireline.UI;

/// <summary>A window over the screen that takes the keyboard while it is the topmost one.</summary>
public interface IKeyboardPopup
{
    /// <summary>Escape: closes the window (as its close or cancel button would).</summary>
    void OnEscapeKey();

    /// <summary>Enter: presses the window's default button, when it has one that can be pressed now.</summary>
    void OnEnterKey();
}

/// <summary>
/// The open popups, newest on top. The topmost one gets Escape and Enter; while any is open (or one
/// closed on this frame's key), the screens behind it ignore their keyboard shortcuts, so typing into a
/// popup or pressing Escape never reaches the gallery or the painting screen below.
/// </summary>
public static class PopupStack
{
    private static readonly List<IKeyboardPopup> open = new();
    private static int keyTakenFrame = -1;

    static PopupStack() => Vireline.Module.SingletonRegistry.Register(Clear);

    /// <summary>Puts <paramref name="popup"/> on top (again, when it was already open).</summary>
    public static void Push(IKeyboardPopup popup)
    {
        open.Remove(popup);
        open.Add(popup);
    }

    /// <summary>Takes <paramref name="popup"/> off, wherever it is.</summary>
    public static void Remove(IKeyboardPopup popup) => open.Remove(popup);

    /// <summary>The popup that gets the keys, or null.</summary>
    public static IKeyboardPopup? Top
    {
        get
        {
            // A popup destroyed without closing (its scene unloaded) leaves on its own.
            open.RemoveAll(p => p is EngineObject o && !EngineObject.IsAlive(o));
            return open.Count > 0 ? open[^1] : null;
        }
    }

    /// <summary>Whether a popup is open.</summary>
    public static bool AnyOpen => Top is not null;

    /// <summary>
    /// Whether the screens behind must leave the keyboard alone this frame: a popup is open, or one took
    /// this frame's Escape or Enter and has just closed.
    /// </summary>
    public static bool Blocking => AnyOpen || keyTakenFrame == Time.frameCount;

    /// <summary>Called every frame by each open popup: the topmost one reacts to Escape and Enter, once a frame.</summary>
    public static void HandleKeys(IKeyboardPopup popup)
    {
        if (!ReferenceEquals(Top, popup) || keyTakenFrame == Time.frameCount) return;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Back))
        {
            keyTakenFrame = Time.frameCount;
            popup.OnEscapeKey();
        }
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            keyTakenFrame = Time.frameCount;
            popup.OnEnterKey();
        }
    }

    /// <summary>Presses <paramref name="button"/> as a click would, when it is shown and can be pressed.</summary>
    public static void Press(Button? button)
    {
        if (button is not null && button.isActiveAndEnabled && button.screenObject.activeInHierarchy && button.IsInteractable()) button.onClick.Invoke();
    }

    /// <summary>Forgets every popup (a new scene, tests).</summary>
    public static void Clear()
    {
        open.Clear();
        keyTakenFrame = -1;
    }
}
