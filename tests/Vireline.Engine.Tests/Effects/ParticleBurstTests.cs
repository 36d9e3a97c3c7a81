/*
 * Runs the burst component inside the engine and counts the quads in the last draw list, one for
 * each particle. One test draws through a UI canvas, the other through a camera with no canvas.
 */
using System.Numerics;
using Vireline.Engine;
using Vireline.Engine.Tests.UI;

namespace Vireline.Engine.Tests.Effects;

[Collection("Engine")]
public sealed class ParticleBurstTests
{
    [Fact]
    public void A_burst_in_a_canvas_draws_its_particles_and_fades_away()
    {
        var scene = new UiScene(540, 960);
        var rt = UiScene.Box("fx", scene.Root, new Vector2(0, 600), new Vector2(10, 10));
        var fx = rt.screenObject.AddComponent<ParticleBurst>();
        fx.SetSeed(3);
        // The component bursts without being told to, as the camera test relies on; stopping it
        // before setting the count leaves the 40 particles of Play as the ones counted.
        fx.Stop();
        fx.burstCount = 40;
        fx.Play();
        scene.app.StepFrame();
        var quads = scene.app.LastDrawList!.Commands.ToArray().Count(c => c.kind == DrawCommandKind.Quad);
        Assert.Equal(40, quads);
        scene.app.StepSeconds(3f);
        Assert.False(fx.isPlaying);
        // Stepped once more so that the list examined was built after the burst had ended.
        scene.app.StepFrame();
        Assert.Equal(0, scene.app.LastDrawList!.Commands.ToArray().Count(c => c.kind == DrawCommandKind.Quad));
    }

    [Fact]
    public void A_burst_outside_any_canvas_is_drawn_by_the_camera()
    {
        var app = HeadlessBackend.StartEngine(540, 960);
        var cam = new ScreenObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 960;
        var fx = new ScreenObject("WinFx").AddComponent<ParticleBurst>();
        fx.transform.localPosition = new Vector3(0, 600, 0);
        app.StepFrame();
        int n = app.LastDrawList!.Commands.ToArray().Count(c => c.kind == DrawCommandKind.Quad);
        // Play is never called here, so these quads come from the burst the component starts by
        // itself.
        Assert.Equal(fx.burstCount, n);
        _ = cam;
    }
}
