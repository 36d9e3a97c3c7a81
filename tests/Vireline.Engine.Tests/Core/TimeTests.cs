/*
 * Checks the engine's clocks by stepping frames of known length: scaled against real time, the cap
 * on long frames, the smoothed delta and the target frame rate.
 */
namespace Vireline.Engine.Tests.Core;

[Collection("Engine")]
public sealed class TimeTests
{
    private readonly HeadlessBackend app;

    public TimeTests() => app = HeadlessBackend.StartEngine();

    [Fact]
    public void Game_time_scales_and_real_time_does_not()
    {
        app.StepFrame(0.1f);
        Time.timeScale = 0.5f;
        app.StepFrame(0.1f);
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        // 0.1 s at full scale plus 0.1 s at half scale gives 0.15, while the unscaled clocks reach
        // 0.2.
        Assert.Equal(0.15f, Time.time, 5);
        Assert.Equal(0.2f, Time.unscaledTime, 5);
        Assert.Equal(0.2f, Time.realtimeSinceStartup, 5);
    }

    [Fact]
    public void A_stall_is_capped_so_game_time_does_not_jump()
    {
        app.StepFrame(5f);
        // Game time takes the cap for the five-second frame; real time keeps all five.
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 5);
        Assert.Equal(5f, Time.realtimeSinceStartup, 5);
    }

    [Fact]
    public void The_smoothed_delta_follows_the_frame_time_without_its_spikes()
    {
        app.StepFrames(30, 1f / 60f);
        app.StepFrame(0.2f);
        // One 0.2 s spike must lift the average above 1/60 but leave it under half the spike.
        Assert.True(Time.smoothDeltaTime < 0.1f);
        Assert.True(Time.smoothDeltaTime > 1f / 60f);
        app.StepFrames(60, 1f / 30f);
        Assert.Equal(1f / 30f, Time.smoothDeltaTime, 3);
    }

    [Fact]
    public void The_target_frame_rate_reaches_the_backend()
    {
        Application.targetFrameRate = 30;
        Assert.Equal(30, app.TargetFrameRate);
        Assert.Equal(30, FrameLoop.targetFrameRate);
    }
}
