/*
 * Builds buttons with captions too long for one line and checks which remedy is applied: more
 * lines, a taller button, a smaller font or a cut. Sizes are set on the button, frames are stepped
 * so that the fitting can act, and then the caption's layout is compared with the button's
 * rectangle. A card without a Button component serves as the counterexample whose height must not
 * change. The last test covers a separate matter, the side on which labels start in an Arabic
 * interface.
 */
using System.Numerics;
using Vireline.Engine;
using Label = Vireline.Engine.UI.Text;

namespace Vireline.Engine.Tests.UI;

/// <summary>One-line captions that are too long: two lines at full size and a taller button before "…" or a smaller font.</summary>
[Collection("Engine")]
public sealed class TextFittingTests
{
    private readonly UiScene scene = new(540, 960);

    // A button of the given size with a caption filling it, cut with "…" and shrunk as a last resort.
    private (RectTransform button, Label caption) Button(string text, Vector2 size, float fontSize = 40)
    {
        var button = UiScene.Box("button", scene.Root, Vector2.Zero, size);
        UiScene.With<Image>(button);
        UiScene.With<Button>(button);
        // The caption stretches with its button but is 48 units narrower, 24 on either side, so a
        // 380-unit button leaves 332 for text. It has the button's full height, so a taller button
        // gives it more room.
        var rt = UiScene.Element("caption", button, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-48, 0));
        var caption = UiScene.With<Label>(rt);
        (caption.text, caption.fontSize, caption.wrap, caption.ellipsis, caption.bestFit) = (text, fontSize, false, true, true);
        caption.alignment = TextAnchor.MiddleCenter;
        return (button, caption);
    }

    /// <summary>
    /// At 40 units two lines fit into a height of 110 but not into 70, so the button's height
    /// decides whether it has to grow.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool> Captions => new()
    {
        // text, button width, button height, more than one line, button grows
        { "OK", 380, 110, false, false },
        { "Informativa sulla privacy", 380, 110, true, false },
        { "Politique de confidentialité", 380, 70, true, true },
        { "Condiciones del servicio de Vireline para todos", 380, 70, true, true },
    };

    [Theory]
    [MemberData(nameof(Captions))]
    public void A_long_caption_takes_more_lines_at_its_full_size_and_its_button_grows_to_hold_them(string text, float width, float height, bool lines, bool grows)
    {
        var (button, caption) = Button(text, new Vector2(width, height));
        // The button's height changes while frames run, so it is read only after two of them.
        scene.app.StepFrames(2);
        var layout = caption.CurrentLayout()!;
        Assert.False(layout.truncated);
        Assert.False(layout.brokeWord);
        // Best fit is switched on for these captions, so equal sizes show that extra lines were
        // preferred to shrinking.
        Assert.Equal(caption.fontSize, caption.drawnFontSize);
        Assert.Equal(lines, layout.lineCount > 1);
        Assert.Equal(grows, button.rect.height > height + 0.5f);
        // The layout is in pixels and the rectangle in units. Box width over rectangle width gives
        // the pixels per unit, which converts the height; one pixel is allowed for rounding.
        Assert.True(layout.size.Y <= caption.rectTransform!.rect.height * layout.boxSize.X / caption.rectTransform.rect.width + 1);
        Assert.Equal(width, button.rect.width, 1);
    }

    [Fact]
    public void A_grown_button_gives_its_height_back_when_the_caption_gets_shorter()
    {
        var (button, caption) = Button("Politique de confidentialité", new Vector2(380, 70));
        scene.app.StepFrames(2);
        Assert.True(button.rect.height > 100);
        // One line fits into the original height again, so the button must return to the 70 it was
        // given and not keep its grown height.
        caption.text = "Privacy";
        scene.app.StepFrames(2);
        Assert.Equal(70, button.rect.height, 1);
        Assert.Equal(1, caption.CurrentLayout()!.lineCount);
    }

    [Fact]
    public void A_single_word_wider_than_its_button_is_never_split_and_falls_back_to_a_smaller_size()
    {
        // The word has 200 - 48 = 152 units and no place to break. More lines or a taller button
        // cannot help, which leaves the font size.
        var (button, caption) = Button("Compartilhar", new Vector2(200, 120), 36);
        scene.app.StepFrames(2);
        var layout = caption.CurrentLayout()!;
        Assert.Equal(1, layout.lineCount);
        Assert.False(layout.brokeWord);
        Assert.True(caption.drawnFontSize < 36);
        Assert.Equal(120, button.rect.height, 1);
    }

    [Fact]
    public void A_label_that_is_not_a_button_caption_wraps_but_leaves_its_parent_alone()
    {
        // This parent has an image-free box and no Button, so its height of 70 must stay. Best fit
        // is off too, which leaves cutting the text as the way to fit.
        var box = UiScene.Box("card", scene.Root, Vector2.Zero, new Vector2(380, 70));
        var rt = UiScene.Element("caption", box, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var label = UiScene.With<Label>(rt);
        (label.text, label.fontSize, label.wrap, label.ellipsis) = ("Politique de confidentialité", 40, false, true);
        scene.app.StepFrames(2);
        Assert.Equal(70, box.rect.height, 1);
        Assert.True(label.CurrentLayout()!.truncated);
    }

    /// <summary>
    /// The language is Arabic in all cases. Digits alone and Arabic mixed with a Latin word still
    /// run from the right; text made up of Latin letters and punctuation, such as a path, runs from
    /// the left.
    /// </summary>
    [Theory]
    [InlineData("ديسمبر\n25", true)]
    [InlineData("25", true)]
    [InlineData("هل تستمتع بـ Vireline؟", true)]
    [InlineData("/home/player/picture.png", false)]
    public void In_an_arabic_interface_labels_start_at_the_right_unless_they_are_wholly_latin(string text, bool rightToLeft)
    {
        var rt = UiScene.Box("label", scene.Root, Vector2.Zero, new Vector2(500, 200));
        var label = UiScene.With<Label>(rt);
        (label.text, label.fontSize, label.language) = (text, 40, "ar");
        var layout = label.CurrentLayout()!;
        Assert.Equal(rightToLeft, layout.isRightToLeft);
        var lines = layout.lines.ToArray();
        // Checks every line by itself, so the digits on the second line of the first case must
        // also end at the right edge.
        foreach (var line in lines)
        {
            // Left alignment means the start of the line: the right edge for a right-to-left label.
            if (rightToLeft) Assert.Equal(layout.boxSize.X, line.x + line.width, 0);
            else Assert.Equal(0, line.x, 0);
        }
    }
}
