/*
 * Runs the tween extension methods for transforms, images and cameras through the app's frame
 * loop. Each test builds its objects, starts tweens and steps scene.app, rather than calling
 * Tweens.Update itself. Values in mid-flight are checked against ranges because the number of
 * frames with elapsed time can differ by one, while end values are compared exactly. The tween
 * manager is static, so Dispose kills whatever a test leaves running.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Engine.Tests.UI;

namespace Vireline.Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class TweenExtensionTests : IDisposable
{
    private readonly UiScene scene = new(540, 960);

    public void Dispose() => Tweens.KillAll();

    [Fact]
    public void The_frame_loop_drives_scale_and_anchored_y_tweens()
    {
        var rt = UiScene.Box("panel", scene.Root, new Vector2(0, 200), new Vector2(100, 100));
        rt.localScale = Vector3.Zero;
        bool done = false;
        rt.TweenScale(Vector3.One, 0.2f).SetEase(Ease.InOutCubic).SetId("Show7").OnComplete(() => done = true);
        rt.TweenAnchorPosY(600, 0.5f).SetEase(Ease.Linear);
        scene.app.StepSeconds(0.1f); // the engine's first frame has no elapsed time: 5 or 6 frames of it
        // At 60 frames a second, 5 frames are 0.083 s of 0.2 s, and 4 × 0.417³ ≈ 0.29; 6 frames
        // give 0.5. Y goes from 200 to 600 in 0.5 s, so it is then between about 267 and 280.
        Assert.InRange(rt.localScale.X, 0.28f, 0.51f);
        Assert.InRange(rt.anchoredPosition.Y, 265f, 282f);
        scene.app.StepSeconds(0.5f);
        Assert.True(done);
        Assert.Equal(Vector3.One, rt.localScale);
        Assert.Equal(600f, rt.anchoredPosition.Y);
    }

    [Fact]
    public void Real_time_tweens_run_while_the_game_time_is_frozen()
    {
        var rt = UiScene.Box("panel", scene.Root, Vector2.Zero, new Vector2(100, 100));
        var img = UiScene.With<Image>(rt);
        img.type = ImageType.Filled;
        img.fillAmount = 0;
        img.TweenFillAmount(1f, 0.2f).SetEase(Ease.Linear).SetUpdate(unscaledTime: true);
        // Without SetUpdate this fade follows the scaled time, so alpha must still be 1 after the
        // frozen steps.
        img.TweenFade(0.2f, 0.2f);
        Time.timeScale = 0;
        // timeScale is static: left at 0 after a failed step, it would freeze scaled tweens in
        // later tests.
        try { scene.app.StepSeconds(0.3f); }
        finally { Time.timeScale = 1; }
        Assert.Equal(1f, img.fillAmount);
        Assert.Equal(1f, img.color.a);
    }

    [Fact]
    public void Kill_by_target_completes_or_stops_and_a_destroyed_target_ends_its_tween()
    {
        var a = UiScene.Box("a", scene.Root, Vector2.Zero, new Vector2(100, 100));
        a.TweenLocalMoveX(500, 1f);
        scene.app.StepSeconds(0.2f);
        // Only about 0.2 s of the 1 s move has run, so the exact 500 below can come only from the
        // completing kill.
        Assert.Equal(1, a.KillTweens(complete: true));
        Assert.Equal(500f, a.localPosition.X);

        var b = UiScene.Box("b", scene.Root, Vector2.Zero, new Vector2(100, 100));
        int completions = 0;
        b.TweenMoveX(-540, 1f).OnComplete(() => completions++);
        scene.app.StepFrame();
        ScreenObject.Destroy(b.screenObject);
        // The stepped time exceeds the tween's length, so a tween that outlived its target would
        // have called OnComplete by now.
        scene.app.StepSeconds(1.2f);
        Assert.Equal(0, completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Camera_position_and_size_animate_together()
    {
        var cam = new ScreenObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 500;
        cam.TweenMove(new Vector3(0, -300, -100), 1f);
        cam.TweenOrthoSize(1700, 1.2f).SetEase(Ease.Linear);
        scene.app.StepSeconds(0.6f);
        // The size grows by 1200 in 1.2 s, or 1000 a second: 35 frames give 500 + 583 = 1083 and
        // 36 give 1100.
        Assert.InRange(cam.orthographicSize, 1083f - 1f, 1100f + 1f); // 35 or 36 frames
        scene.app.StepSeconds(0.7f);
        Assert.Equal(new Vector3(0, -300, -100), cam.transform.position);
        Assert.Equal(1700f, cam.orthographicSize);
    }
}
