/*
 * Checks particle emission, lifetime, playback state and motion by running a fixed number of
 * frames and reading the particle count or the bounds. Every system is built by Emitter, which
 * applies its settings before the object becomes active. Frames last 1/60 s, and the expected
 * numbers are worked out from that. Most tests use long lifetimes or zero speed and size, so that
 * only the property in question affects the result.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The object is inactive while the component is added and set up, so settings that matter on
    /// waking, such as playOnAwake or a burst at time 0, are in place before the system starts.
    /// With the steps reversed it could start on its defaults.
    /// </summary>
    static ParticleSystem Emitter(Action<ParticleSystem> setup)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Expected is rate * frames / 60, for example 10 * 30 / 60 = 5. The lifetime of 100 s keeps
    /// any particle from dying during the run.
    /// </summary>
    [Theory]
    [InlineData(10f, 60, 10)]    // one second at 60 frames per second
    [InlineData(10f, 30, 5)]
    [InlineData(60f, 60, 60)]    // one particle per frame
    [InlineData(0f, 60, 0)]
    public void Rate_emission_adds_rate_times_elapsed_time(float rate, int frames, int expected)
    {
        using var host = RenderFixture.Host();
        var ps = Emitter(p => { p.rateOverTime = rate; p.startLifetime = 100; });
        host.RunFrames(frames);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_including_one_at_the_start()
    {
        using var host = RenderFixture.Host();
        var ps = Emitter(p =>
        {
            p.rateOverTime = 0; p.startLifetime = 100; p.duration = 1f; p.loop = true;
            p.bursts = new[] { new ParticleBurst(0, 30), new ParticleBurst(0.5f, 5) };
        });
        host.Step();
        Assert.Equal(30, ps.particleCount);
        // 36 frames in all, or 0.6 s, so the second burst has added its 5 to the 30.
        host.RunFrames(35); // past 0.5 s
        Assert.Equal(35, ps.particleCount);
        // 66 frames are 1.1 s. The burst at the start of the second cycle has fired again, 35 + 30
        // = 65, but the next group of 5 is not due until 1.5 s.
        host.RunFrames(30); // into the second cycle
        Assert.Equal(65, ps.particleCount);
    }

    [Fact]
    public void Emission_is_capped_by_max_particles_and_particles_die_after_their_lifetime()
    {
        using var host = RenderFixture.Host();
        var ps = Emitter(p => { p.rateOverTime = 0; p.startLifetime = 0.5f; p.maxParticles = 20; p.bursts = new[] { new ParticleBurst(0, 50) }; p.loop = false; p.duration = 0.2f; });
        host.Step();
        Assert.Equal(20, ps.particleCount);
        // 31 frames outlast the lifetime of 0.5 s, which is 30 frames. The system does not loop
        // and its duration of 0.2 s is over, so with the last particle gone it no longer counts as
        // playing.
        host.RunFrames(31);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Stop_ends_emission_but_lets_live_particles_finish_and_play_restarts()
    {
        using var host = RenderFixture.Host();
        var ps = Emitter(p => { p.rateOverTime = 60; p.startLifetime = 1f; });
        // Half a second at 60 per second gives 30 particles, none of them near the end of its 1 s
        // life.
        host.RunFrames(30);
        int live = ps.particleCount;
        Assert.Equal(30, live);
        ps.Stop();
        host.Step();
        Assert.True(ps.particleCount <= live && ps.particleCount > 0);
        Assert.False(ps.isEmitting);
        // One frame more than the 60 of a full lifetime, so even the youngest particle is gone.
        // Only then is the system stopped, not merely done emitting.
        host.RunFrames(61);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);

        ps.Play();
        host.RunFrames(10);
        Assert.Equal(10, ps.particleCount);
    }

    [Fact]
    public void A_stopped_emitter_without_play_on_awake_emits_nothing_until_played()
    {
        using var host = RenderFixture.Host();
        var ps = Emitter(p => { p.playOnAwake = false; p.rateOverTime = 60; });
        host.RunFrames(10);
        Assert.Equal(0, ps.particleCount);
        // Emit adds particles at once, with neither Play nor a step in between.
        ps.Emit(7);
        Assert.Equal(7, ps.particleCount);
    }

    [Fact]
    public void Local_particles_move_with_the_emitter_and_world_particles_stay()
    {
        using var host = RenderFixture.Host();
        // A single particle without speed, so the bounds can shift only if the emitter carries it
        // along.
        ParticleSystem Make(ParticleSystemSimulationSpace space) => Emitter(p =>
        {
            p.simulationSpace = space; p.rateOverTime = 0; p.startSpeed = 0; p.startLifetime = 10;
            p.bursts = new[] { new ParticleBurst(0, 1) }; p.loop = false; p.duration = 5;
        });
        var local = Make(ParticleSystemSimulationSpace.Local);
        var world = Make(ParticleSystemSimulationSpace.World);
        host.Step();
        var cam = RenderFixture.Camera(new Vector3(0, 0, -10));
        host.Step();
        var localBefore = local.bounds.center;
        var worldBefore = world.bounds.center;
        local.transform.position += new Vector3(5, 0, 0);
        world.transform.position += new Vector3(5, 0, 0);
        host.Step();
        Assert.Equal(5f, local.bounds.center.X - localBefore.X, 3);
        Assert.Equal(0f, world.bounds.center.X - worldBefore.X, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]     // unturned: along +z
    [InlineData(-90f, 0f, 1f, 0f)]   // turned up
    [InlineData(0f, 90f, 0f, 0f)]    // turned to +x
    public void Particles_leave_along_the_emitters_forward(float pitch, float yaw, float up, float ahead)
    {
        using var host = RenderFixture.Host();
        var ps = Emitter(p =>
        {
            p.transform.rotation = EulerMath.FromEuler(pitch, yaw, 0);
            // No spread and no size, so the three particles share one path and the centre of the
            // bounds is their position.
            p.rateOverTime = 0; p.startSpeed = 10; p.shapeAngle = 0; p.startSize = 0; p.startLifetime = 10;
            p.simulationSpace = ParticleSystemSimulationSpace.World;
            p.bursts = new[] { new ParticleBurst(0, 3) }; p.loop = false;
        });
        // The emitting frame counts as a step of movement too: 6 / 60 * 10 = 1 unit along the
        // forward axis.
        host.RunFrames(6); // 0.1 s at 10 units per second
        var c = ps.bounds.center;
        Assert.Equal(up, c.Y, 2);
        Assert.Equal(ahead, c.Z, 2);
        Assert.Equal(pitch == 0 && yaw == 90 ? 1f : 0f, c.X, 2);
    }

    [Fact]
    public void Gravity_pulls_particles_down_by_its_modifier()
    {
        using var host = RenderFixture.Host();
        var ps = Emitter(p =>
        {
            p.rateOverTime = 0; p.startSpeed = 0; p.startLifetime = 10; p.startSize = 0; p.gravityModifier = 1;
            p.simulationSpace = ParticleSystemSimulationSpace.World;
            p.bursts = new[] { new ParticleBurst(0, 1) }; p.loop = false;
        });
        host.RunFrames(61); // one second of fall after the emitting frame
        // The particle starts at y 0, so the negated height is the distance fallen. The stepped
        // sum gives about 5.153, while the smooth formula g * t^2 / 2 gives about 5.070 for the
        // same time and would fail at three decimals.
        float fallen = -ps.bounds.center.Y;
        // Semi-implicit Euler over n = 61 steps of 1/60 s: g * dt^2 * n (n + 1) / 2.
        Assert.Equal(9.81f * 61 * 62 / 2f / 3600f, fallen, 3);
    }
}
