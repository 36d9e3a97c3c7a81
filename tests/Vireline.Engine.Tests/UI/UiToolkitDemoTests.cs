/*
 * Builds the demo screen in a headless engine at two 9:16 sizes, steps a frame to get its draw
 * list and list cells, then jumps the list to entry 59 and steps again before looking for that
 * cell and the Arabic text's layout.
 */
using Vireline.Engine;
using Vireline.UiDemo;

namespace Vireline.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UiToolkitDemoTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_demo_screen_builds_draws_and_scrolls_headless(int w, int h)
    {
        Tweens.KillAll();
        var app = HeadlessBackend.StartEngine(w, h);
        var canvas = UiToolkitDemo.Build();
        app.StepFrame();
        var cmds = app.LastDrawList!.Commands.ToArray();
        Assert.Contains(cmds, c => c.kind == DrawCommandKind.PushClip);
        Assert.True(cmds.Count(c => c.kind == DrawCommandKind.Quad) > 100);

        var list = canvas.screenObject.GetComponentInChildren<RecyclingScroller>()!;
        // The upper limit matters: the list reaches at least index 59, yet no more than 12 cell
        // views may be active at once.
        Assert.InRange(list.ActiveCellViews.Count, 5, 12);
        list.JumpToDataIndex(59, 1, 1);
        app.StepFrame();
        Assert.NotNull(list.GetCellViewAtDataIndex(59));
        var arabic = canvas.screenObject.GetComponentsInChildren<Vireline.Engine.UI.Text>().Single(t => t.name == "Arabic");
        Assert.True(arabic.CurrentLayout()!.isRightToLeft);
    }
}
