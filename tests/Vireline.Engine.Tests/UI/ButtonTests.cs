/*
 * Drives a Button through simulated mouse input and checks its clicks, state, tint, sprite and
 * cursor. The constructor puts an Image and a Button on one 300 by 120 box and adds a listener
 * that raises the clicks field, which most tests read at the end. Tests send mouse events first
 * and then call StepFrame, after which they assert the outcome; the listener tests call Press
 * directly and need no frame. xUnit creates the class anew for each test, so clicks starts at
 * zero.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ButtonTests
{
    private readonly UiScene scene = new(540, 960);
    private readonly Button button;
    private readonly Image image;
    private int clicks;

    public ButtonTests()
    {
        var rt = UiScene.Box("btn", scene.Root, Vector2.Zero, new Vector2(300, 120));
        image = UiScene.With<Image>(rt);
        button = UiScene.With<Button>(rt);
        // With no fade the tint reaches its target within a single frame, which the tests that
        // read stateTint after one StepFrame depend on.
        button.fadeDuration = 0;
        button.onClick.AddListener(() => clicks++);
        scene.app.StepFrame();
    }

    /// <summary>
    /// Window pixel at the middle of the button, since the box sits at the centre of the root.
    /// </summary>
    private Vector2 Centre => scene.Screen(Vector2.Zero);

    [Fact]
    public void A_click_inside_one_frame_calls_the_listeners_once()
    {
        scene.app.Click(Centre);
        scene.app.StepFrame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_and_looks_disabled()
    {
        button.interactable = false;
        scene.app.Click(Centre);
        scene.app.StepFrame();
        Assert.Equal(0, clicks);
        Assert.Equal(ButtonState.Disabled, button.currentState);
        // The state colour goes into stateTint and leaves the image's own color as it was set.
        Assert.Equal(button.disabledColor, image.stateTint);
        Assert.Equal(Color.white, image.color);
    }

    [Fact]
    public void Hover_and_press_change_the_look_and_the_cursor()
    {
        scene.app.MouseMove(Centre);
        scene.app.StepFrame();
        Assert.Equal(ButtonState.Highlighted, button.currentState);
        Assert.Equal(CursorShape.PointingHand, scene.app.Cursor);
        scene.app.MouseDown(Centre);
        scene.app.StepFrame();
        Assert.Equal(button.pressedColor, image.stateTint);
        // Release and move are sent before one frame, so they must be handled in order: the
        // release still counts as a click although the pointer ends outside.
        scene.app.MouseUp(Centre);
        scene.app.MouseMove(scene.Screen(new Vector2(0, 600)));
        scene.app.StepFrame();
        Assert.Equal(ButtonState.Normal, button.currentState);
        Assert.Equal(CursorShape.Default, scene.app.Cursor);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_that_leaves_the_button_is_no_click()
    {
        scene.app.MouseMove(Centre);
        scene.app.MouseDown(Centre);
        scene.app.StepFrame();
        // The button reaches only 60 units above its centre, so 700 is well outside it.
        scene.app.MouseMove(scene.Screen(new Vector2(0, 700)));
        scene.app.MouseUp(scene.Screen(new Vector2(0, 700)));
        scene.app.StepFrame();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Sprite_swap_shows_the_state_sprites()
    {
        var tex = new Texture2D(4, 4);
        var normal = Sprite.Create(tex);
        var pressed = Sprite.Create(tex, new Rect(0, 0, 2, 2));
        image.sprite = normal;
        button.transition = ButtonTransition.SpriteSwap;
        button.pressedSprite = pressed;
        scene.app.MouseMove(Centre);
        scene.app.MouseDown(Centre);
        scene.app.StepFrame();
        Assert.Same(pressed, image.sprite);
        scene.app.MouseUp(Centre);
        scene.app.StepFrame();
        // The pointer still rests on the button and no highlighted sprite was set, so the look
        // falls back to the sprite the image had before the press.
        Assert.Same(normal, image.sprite);
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others()
    {
        Log.ConsoleEnabled = false;
        try
        {
            // Drops the constructor's counter, so the final count of 1 can come only from the
            // listener behind the throwing one.
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
            button.onClick.AddListener(() => clicks++);
            button.Press();
        }
        finally { Log.ConsoleEnabled = true; }
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_cloned_button_calls_its_own_listeners()
    {
        var host = button.screenObject.AddComponent<ClickCounter>();
        // The listener's target is a component on the button's own object, so cloning must
        // redirect it to the matching component of the copy.
        button.onClick.AddListener(host.Count);
        var copy = ScreenObject.Clone(button.screenObject, scene.Root.screenObject);
        copy.GetComponent<Button>()!.Press();
        Assert.Equal(0, host.count);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.count);
    }
}

/// <summary>
/// Counts calls per component instance, which shows whether the source or the clone received the
/// press.
/// </summary>
public sealed class ClickCounter : Behaviour
{
    public int count;
    public void Count() => count++;
}
