/*
 * Tests particle motion, fading and colour directly on the simulation, without starting an engine;
 * fixed random seeds make each burst repeatable.
 */
using System.Numerics;
using Vireline.Engine;

namespace Vireline.Engine.Tests.Effects;

public class ParticleBurstSimulationTests
{
    [Fact]
    public void A_burst_throws_particles_out_gravity_pulls_them_down_and_they_fade_and_die()
    {
        // No spread and equal speed limits send every particle straight up at 1000, so the first
        // one can stand for all when the peak is measured.
        var sim = new ParticleBurstSimulation { spread = 0, direction = 90, minSpeed = 1000, maxSpeed = 1000, drag = 0 };
        sim.Burst(50, new Vector2(10, 20), new Random(7));
        Assert.Equal(50, sim.Count);
        Assert.All(sim.Particles.ToArray(), p => Assert.Equal(new Vector2(10, 20), p.position));

        float peak = 0;
        for (int i = 0; i < 120; i++)
        {
            sim.Step(1 / 60f);
            // Once the particles have died there is no first one to read.
            if (sim.Count == 0) break;
            peak = Math.Max(peak, sim.Particles[0].position.Y);
        }
        // Straight up at 1000 against 1800 of gravity: peak about 1000²/(2·1800) ≈ 278 above the origin.
        Assert.InRange(peak - 20, 250f, 290f);
        for (int i = 0; i < 300 && sim.IsPlaying; i++) sim.Step(1 / 60f);
        Assert.False(sim.IsPlaying);
    }

    [Fact]
    public void Particles_keep_full_alpha_until_the_fade_starts()
    {
        var sim = new ParticleBurstSimulation { fadeStart = 0.5f };
        var p = new Particle { lifetime = 2f, age = 0.5f };
        Assert.Equal(1f, sim.Alpha(p));
        p.age = 1.5f;
        // The fade starts at 0.5 of a 2 s lifetime, so at age 1. Age 1.5 is halfway from there to
        // the end, which gives 0.5.
        Assert.Equal(0.5f, sim.Alpha(p), 4);
        p.age = 2f;
        Assert.Equal(0f, sim.Alpha(p), 4);
    }

    [Fact]
    public void Colours_come_from_the_palette_and_bursts_add_up()
    {
        var red = new Color(1, 0, 0);
        // With a single colour in the palette, whichever entry is picked must be red.
        var sim = new ParticleBurstSimulation { colors = new[] { red } };
        sim.Burst(100, Vector2.Zero, new Random(1));
        sim.Burst(100, Vector2.Zero, new Random(2));
        Assert.Equal(200, sim.Count);
        Assert.All(sim.Particles.ToArray(), p => Assert.Equal(red, p.color));
        sim.Clear();
        Assert.Equal(0, sim.Count);
    }
}
