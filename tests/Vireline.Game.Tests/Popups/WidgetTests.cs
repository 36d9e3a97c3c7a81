/*
 * Tests the small interface components one by one: frame animation, spinners, on/off switches,
 * selectables and locale labels. Objects are built in code rather than loaded from a bundle, and a
 * UiFixture supplies the engine they live in. Several are assembled while inactive and activated
 * last, because components take up their initial state on activation. Time moves by stepping the
 * engine or by calling Step on an animation directly.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.UI;

namespace Vireline.Game.Tests.Popups;

[Collection(StaticStateCollection.Name)]
public sealed class WidgetTests
{
    /// <summary>
    /// Builds the animation on an inactive object, since the sprites, Loop and AutoPlay are set
    /// after the component is added and must be in place when activation starts it. With zero
    /// sprites the list stays empty.
    /// </summary>
    private static UIFrameAnimation NewAnimation(int sprites, bool loop = false, bool autoPlay = false)
    {
        var obj = new ScreenObject("Anim", typeof(RectTransform));
        obj.SetActive(false);
        obj.AddComponent<Image>();
        var anim = obj.AddComponent<UIFrameAnimation>();
        var tex = new Texture2D(4, 4);
        for (int i = 0; i < sprites; i++) anim.SpriteFrames.Add(Sprite.Create(tex));
        anim.Loop = loop;
        anim.AutoPlay = autoPlay;
        obj.SetActive(true);
        return anim;
    }

    [Fact]
    public void At_five_sprites_a_second_and_sixty_frames_the_sprite_changes_every_thirteenth_frame()
    {
        using var ui = new UiFixture();
        var anim = NewAnimation(4, loop: true, autoPlay: true);
        Assert.True(anim.IsPlaying);
        var changes = new List<int>();
        // Starts from the current sprite, so that the first frame is not counted as a change.
        int last = anim.mCurFrame;
        for (int frame = 1; frame <= 60; frame++)
        {
            ui.app.StepFrame(1f / 60f);
            if (anim.mCurFrame != last) changes.Add(frame);
            last = anim.mCurFrame;
        }
        // A sprite lasts 0.2 seconds, or twelve frames, and the change comes on the thirteenth.
        // The excess is not carried over, or the second change would come at 25 instead of 26. The
        // next one, at 65, lies beyond the sixty frames.
        Assert.Equal(new[] { 13, 26, 39, 52 }, changes);
        Assert.Same(anim.SpriteFrames[anim.mCurFrame], anim.ImageSource!.sprite);
    }

    [Theory]
    [InlineData(true, false, 2)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    [InlineData(false, true, 2)]
    public void Animations_stop_at_their_end_or_wrap_around(bool forward, bool loop, int expected)
    {
        using var ui = new UiFixture();
        var anim = NewAnimation(3, loop);
        if (forward) anim.Play();
        else
        {
            // Reverse play needs sprites below it to go through, so it starts from the last of the
            // three.
            anim.mCurFrame = 2;
            anim.PlayReverse();
        }
        // Each step of 0.25 seconds exceeds the 0.2 a sprite lasts and so moves one sprite.
        // Forward goes 0, 1, 2 and then stays at 2, or wraps to 0 when looping; reverse goes 2, 1,
        // 0 and then stays at 0, or wraps to 2. The third step is the one that stops an animation
        // without a loop.
        for (int i = 0; i < 3; i++) anim.Step(0.25f);
        Assert.Equal(expected, anim.mCurFrame);
        Assert.Equal(loop, anim.IsPlaying);
    }

    [Fact]
    public void Without_sprites_an_animation_never_changes_or_fails_and_stop_rewind_resume_do_what_they_say()
    {
        using var ui = new UiFixture();
        var empty = NewAnimation(0, autoPlay: true);
        // Each step is long enough to change the sprite, so an empty list must cope with thirty
        // attempts.
        for (int i = 0; i < 30; i++) empty.Step(0.5f);
        empty.Stop();
        empty.Rewind();
        Assert.Equal(0, empty.mCurFrame);

        var anim = NewAnimation(3);
        Assert.False(anim.IsPlaying);
        anim.PlayReverse();
        anim.Pause();
        // A full second would move a playing animation, so an unchanged sprite shows that the
        // pause holds.
        anim.Step(1f);
        Assert.Equal(0, anim.mCurFrame);
        anim.Resume();
        // Resume keeps the direction set by PlayReverse.
        Assert.False(anim.Foward);
        anim.mCurFrame = 2;
        // Stop goes back to the first sprite and also puts it on the image.
        anim.Stop();
        Assert.Equal((0, false), (anim.mCurFrame, anim.IsPlaying));
        Assert.Same(anim.SpriteFrames[0], anim.ImageSource!.sprite);
        anim.mCurFrame = 1;
        // Rewind also returns to the first sprite but leaves the animation playing, and forward,
        // although it was last played in reverse.
        anim.Rewind();
        Assert.Equal((0, true, true), (anim.mCurFrame, anim.IsPlaying, anim.Foward));
        anim.SetSprite(7);   // outside the list: ignored
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void Spinners_turn_clockwise_at_120_degrees_a_second_whatever_the_frame_rate(float dt)
    {
        using var ui = new UiFixture();
        var obj = new ScreenObject("Spinner", typeof(RectTransform));
        obj.AddComponent<UIRotation>();
        var maskObj = new ScreenObject("Mask", typeof(RectTransform));
        var image = new ScreenObject("Image", typeof(RectTransform));
        image.SetParent(maskObj, false);
        var mask = maskObj.AddComponent<LoadingMaskCtrl>();
        // The mask turns this image and not itself, so the loop below checks the image's
        // transform.
        mask.loadingImage = image.AddComponent<Image>();
        // Half a second at 120 degrees a second is 60 degrees, negative because clockwise. At 1/30
        // of a second a frame turns 4 degrees, so the tolerance of 2.5 would catch one frame too
        // many or too few.
        ui.app.StepSeconds(0.5f, dt);
        foreach (var t in new[] { obj.transform, image.transform })
        {
            // Turned -60 degrees about z: local x axis points down-right.
            var x = Vector3.Transform(Vector3.UnitX, t.localRotation);
            // Atan2 gives angles between -180 and 180 degrees, so this turn reads as -60 and not
            // as 300.
            float degrees = MathF.Atan2(x.Y, x.X) * 180f / MathF.PI;
            Assert.InRange(degrees, -60f - 2.5f, -60f + 2.5f);
        }
        mask.Hide();
        Assert.False(maskObj.activeSelf);
        mask.Show();
        Assert.True(maskObj.activeSelf);
    }

    [Fact]
    public void A_switch_changes_its_objects_only_when_its_state_changes()
    {
        using var ui = new UiFixture();
        var root = new ScreenObject("Switch");
        // Inactive while the two objects are assigned, so that activation finds them and applies
        // the initial state: back shown, fore hidden.
        root.SetActive(false);
        var back = new ScreenObject("Back");
        var fore = new ScreenObject("Fore");
        back.SetParent(root);
        fore.SetParent(root);
        var sw = root.AddComponent<UIBackFore>();
        sw.backObj = back;
        sw.foreObj = fore;
        root.SetActive(true);
        Assert.Equal((true, false), (back.activeSelf, fore.activeSelf));
        sw.Tigger(true);
        Assert.Equal((false, true), (back.activeSelf, fore.activeSelf));
        fore.SetActive(false);   // changed behind its back: a repeated Tigger(true) leaves it
        sw.Tigger(true);
        Assert.False(fore.activeSelf);

        var one = new ScreenObject("One");
        var only = new ScreenObject("Only");
        one.SetActive(false);
        var f = one.AddComponent<UIFore>();
        f.foreObj = only;
        // Set before activation, which must then apply the state without a call to Tigger.
        f.isTrigger = true;
        one.SetActive(true);
        Assert.True(only.activeSelf);
        f.Tigger(false);
        Assert.False(only.activeSelf);
    }

    [Fact]
    public void Selectables_show_their_looks()
    {
        using var ui = new UiFixture();
        var s = new ScreenObject("Tab").AddComponent<UISelectable>();
        s.selectImage = new ScreenObject("On");
        s.unselectImage = new ScreenObject("Off");
        s.OnSelect();
        Assert.Equal((true, false), (s.selectImage.activeSelf, s.unselectImage.activeSelf));
        s.OnUnSelect();
        Assert.Equal((false, true), (s.selectImage.activeSelf, s.unselectImage.activeSelf));

        var t = new ScreenObject("Tab2").AddComponent<UISelectableWithTextColor>();
        t.selectImage = new ScreenObject("Img", typeof(RectTransform)).AddComponent<Image>();
        // The alpha of 0.5 differs from both results, so the checks show that selecting raises it
        // to 1 and unselecting lowers it to 0.01, with red, green and blue kept. The text colour,
        // by contrast, is replaced as a whole.
        t.selectImage.color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        t.text = new ScreenObject("Txt", typeof(RectTransform)).AddComponent<Text>();
        t.selectColor = new Color(1, 0, 0, 1);
        t.unselectColor = new Color(0, 0, 1, 1);
        t.OnSelect();
        Assert.Equal((new Color(0.2f, 0.4f, 0.6f, 1f), new Color(1, 0, 0, 1)), (t.selectImage.color, t.text.color));
        t.OnUnSelect();
        Assert.Equal(0.01f, t.selectImage.color.a, 5);
        Assert.Equal(0.2f, t.selectImage.color.r, 5);
        Assert.Equal(new Color(0, 0, 1, 1), t.text.color);
    }

    [Fact]
    public void A_locale_label_fills_from_its_key_and_one_without_a_key_keeps_its_text()
    {
        using var ui = new UiFixture(SystemLanguage.Japanese);
        var obj = new ScreenObject("Label", typeof(RectTransform));
        obj.SetActive(false);
        var text = obj.AddComponent<Text>();
        text.text = "unchanged";
        var label = obj.AddComponent<UILocale>();
        obj.SetActive(true);
        // Activating a label that has no key must not overwrite the text it was given.
        Assert.Equal("unchanged", text.text);
        Assert.Null(label.localizedText);
        // Assigning the key fills the text at once; no frame is stepped in between.
        label.key = "CANCEL";
        Assert.Equal("キャンセル", text.text);
        label.key = "";
        Assert.Equal("キャンセル", text.text);
    }
}
