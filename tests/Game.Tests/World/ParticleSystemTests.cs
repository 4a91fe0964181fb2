/*
 * Runs particle systems through engine frames of fixed length and compares the live count with one
 * worked out by hand: rate times time, plus bursts, less those past their lifetime. System builds
 * a configured system and Step advances the whole engine, so several systems in one test move
 * together. Stopping, clearing, pausing and restarting are checked through the state flags and the
 * counts that follow. The allocation test steps ParticleSystems directly, to leave the rest of a
 * frame out of the measurement.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>Particle systems: emission by rate and bursts, lifetimes, loops, stopping, clearing, simulating, speed, and what is drawn.</summary>
public sealed class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// The object is switched off while the component is added and configured, then on, so the
    /// system first becomes active with its final settings. The lifetime is exactly 1 s unless set
    /// changes it, which the counts below rely on.
    /// </summary>
    static ParticleSystem System(Action<ParticleSystem>? set = null, Transform? parent = null)
    {
        var o = new SceneObject("sparks", parent);
        o.SetActive(false);
        var s = o.AddComponent<ParticleSystem>();
        s.LifetimeRange = new Vector2(1, 1);
        set?.Invoke(s);
        o.SetActive(true);
        return s;
    }

    static void Step(float seconds, float frame = 0.05f)
    {
        // The small margin absorbs rounding in the summed t: without it, ten frames of 0.05 could
        // add up to just under 0.5 and an eleventh would run. A time that is no multiple of the
        // frame is rounded up to whole frames.
        for (float t = 0; t < seconds - 1e-4f; t += frame) Frame(frame);
    }

    [Fact]
    public void It_makes_particles_at_its_rate_and_in_its_bursts_and_each_lives_its_lifetime()
    {
        var s = System(s => { s.EmissionRate = 20; s.Bursts = [new ParticleBurst { Time = 0, Count = 5 }, new ParticleBurst { Time = 0.5f, Count = 7 }]; s.Looping = false; s.Duration = 2; });
        Step(0.25f);
        Assert.Equal(5 + 5, s.ParticleCount);       // the burst at 0 and 20 a second
        Step(0.5f);
        Assert.Equal(5 + 7 + 15, s.ParticleCount);  // the second burst at 0.5 s
        Step(0.5f);                                 // 1.25 s: those of the first 0.25 s have died
        // At 1.25 s, 25 particles have come from the rate and the first 5 have died, which leaves
        // 20. The burst at 0 is gone, and the one at 0.5 s lives until 1.5 s.
        Assert.Equal(7 + 20, s.ParticleCount);
        Assert.All(s.Particles.ToArray(), p => Assert.InRange(p.Age, 0, p.Lifetime));
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_when_its_cycle_is_over_and_its_last_particle_has_died()
    {
        var s = System(s => { s.Looping = false; s.Duration = 1; s.EmissionRate = 10; });
        Step(1f);
        // The cycle is over, so nothing new is made, but the last particles still live and keep
        // the system playing.
        Assert.True(s.IsPlaying && !s.IsEmitting);
        Step(0.95f);
        // At 1.95 s the particles born near 1 s have not reached their full second; at 2.05 s they
        // have.
        Assert.False(s.IsStopped);
        Step(0.1f);
        Assert.Equal((0, true, false), (s.ParticleCount, s.IsStopped, s.IsPlaying));
        s.Play();                                   // stopped: starts over
        Assert.True(s.IsEmitting);
        Step(0.5f);
        Assert.Equal(5, s.ParticleCount);
    }

    [Fact]
    public void A_looping_system_never_stops_and_its_bursts_come_every_cycle()
    {
        // With no rate, only the burst counts. Its 0.4 s life ends between the two checks at 0.2 s
        // and 0.7 s, and the three steps add up to one cycle of 1 s.
        var s = System(s => { s.Duration = 1; s.EmissionRate = 0; s.Bursts = [new ParticleBurst { Time = 0, Count = 3 }]; s.LifetimeRange = new Vector2(0.4f, 0.4f); });
        for (int cycle = 0; cycle < 4; cycle++)
        {
            Step(0.2f);
            Assert.Equal(3, s.ParticleCount);
            Step(0.5f);                             // 0.7 s into the cycle: this cycle's burst has died
            Assert.Equal(0, s.ParticleCount);
            Assert.False(s.IsStopped);
            Step(0.3f);
        }
    }

    [Fact]
    public void Stop_lets_particles_live_out_or_clears_them_with_the_children()
    {
        var parent = System(s => s.EmissionRate = 50);
        var child = System(s => s.EmissionRate = 50, parent.Transform);
        Step(0.5f);
        parent.Stop(withChildren: true);
        Assert.False(parent.IsEmitting);
        Assert.False(child.IsEmitting);
        Assert.True(parent.ParticleCount > 0 && !parent.IsStopped);
        // Slightly longer than the 1 s lifetime, so the last particle made before Stop has died in
        // both systems.
        Step(1.05f);
        Assert.True(parent.IsStopped && child.IsStopped);

        parent.Play();
        child.Play();
        Step(0.5f);
        // Clearing leaves nothing to wait for, so the system is stopped without another step; the
        // child is left alone and goes on emitting.
        parent.Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal((0, true), (parent.ParticleCount, parent.IsStopped));
        Assert.True(child.IsEmitting);
        ((IParticleSystem)child).Stop(withChildren: true, clear: true);
        Assert.True(child.IsStopped);
    }

    [Fact]
    public void Clear_removes_the_live_particles_and_the_system_goes_on_making_more()
    {
        var s = System(s => s.EmissionRate = 20);
        Step(0.5f);
        s.Clear();
        Assert.Equal(0, s.ParticleCount);
        Assert.True(s.IsPlaying);
        Step(0.5f);
        // Only the 10 made since Clear are counted. Had the earlier ones survived, some would be
        // counted too, as they are not yet 1 s old.
        Assert.Equal(10, s.ParticleCount);
    }

    [Fact]
    public void Simulate_from_a_restart_stands_the_system_paused_at_that_time_and_Play_goes_on_from_there()
    {
        var s = System(s => { s.EmissionRate = 10; s.Looping = false; s.Duration = 3; });
        Step(1f);
        // A restart to time 0 drops the ten or so particles of the first second and leaves the
        // system paused.
        s.Simulate(0, withChildren: true, restart: true);
        Assert.Equal((0, 0f, true), (s.ParticleCount, s.PlaybackTime, s.IsPaused));
        Step(1f);
        Assert.Equal(0, s.ParticleCount);           // paused: nothing moves
        s.Simulate(0.5f);
        // Simulate advances even a paused system: 0.5 s at 10 a second gives 5. It stays paused
        // until Play, which carries on from 0.5 s.
        Assert.Equal(5, s.ParticleCount);
        Assert.Equal(0.5f, s.PlaybackTime, 4);
        s.Play();
        Step(0.5f);
        Assert.Equal(10, s.ParticleCount);
        // The same seed makes the same particles every time.
        var first = s.Particles.ToArray();
        // The particles in first came from half a second simulated and half a second of frames.
        // One Simulate to 1 s must give the same velocities in the same order.
        s.Simulate(1f);
        Assert.Equal(first.Select(p => p.Velocity), s.Particles.ToArray().Select(p => p.Velocity));
    }

    [Fact]
    public void Simulation_speed_runs_it_faster_or_holds_it()
    {
        var normal = System(s => s.EmissionRate = 10);
        var fast = System(s => { s.EmissionRate = 10; s.SimulationSpeed = 2; });
        var held = System(s => { s.EmissionRate = 10; s.SimulationSpeed = 0; });
        Step(0.5f);
        // In half a second the fast system lives through a whole one, so it has 10 where the
        // normal one has 5. A speed of 0 is allowed and holds the system; a negative one is
        // refused.
        Assert.Equal((5, 10, 0), (normal.ParticleCount, fast.ParticleCount, held.ParticleCount));
        Assert.Throws<ArgumentOutOfRangeException>(() => normal.SimulationSpeed = -1);
    }

    [Fact]
    public void Size_and_colour_change_over_life_and_particles_move_with_their_speed_and_gravity()
    {
        // Ranges with equal ends, a cone without angle or radius and a burst of one take the
        // chance out, so the single particle's place, size and colour can be calculated.
        var s = System(s =>
        {
            s.EmissionRate = 0;
            s.Bursts = [new ParticleBurst { Time = 0, Count = 1 }];
            s.Shape = ParticleShape.Cone;
            s.ConeAngle = 0;
            s.ShapeRadius = 0;
            s.SpeedRange = new Vector2(2, 2);
            s.SizeRange = new Vector2(1, 1);
            s.SizeOverLife = new Vector2(1, 0);
            s.StartColor = new Color(1, 0.5f, 0, 1);
            s.BirthColor = Color.White;
            s.DeathColor = new Color(1, 1, 1, 0);
            s.Gravity = 4;
        });
        s.Transform.Position = new Vector3(0, 1, 0);
        Step(0.5f);
        s.GetDrawn(0, s.Transform.LocalToWorldMatrix, out var centre, out float size, out var colour);
        // At half its life the size is midway from 1 to 0. The colour is the start colour times
        // the midpoint of birth and death, which halves only the alpha.
        Assert.Equal(0.5f, size, 2);
        Assert.Equal((1f, 0.5f, 0f), (colour.R, colour.G, colour.B));
        Assert.Equal(0.5f, colour.A, 3);
        // Forward (+z) at 2 a second for 0.5 s; gravity pulled it down the world by about half of 4 x 0.5².
        Assert.Equal(1f, centre.Z, 1);
        // The exact fall is 0.5, but it is made in ten steps of 0.05 s. Updating speed before
        // place gives 0.55 and the other order 0.45; the range admits both.
        Assert.InRange(centre.Y, 1 - 0.6f, 1 - 0.4f);
        Assert.True(s.Bounds.Contains(centre));
    }

    [Fact]
    public void A_system_is_a_particle_renderer_drawn_only_while_particles_live()
    {
        // The system does not play by itself, so the list is first built with no live particles.
        // Emit adds some without Play and without a frame.
        var s = System(s => { s.EmissionRate = 0; s.PlayOnEnable = false; });
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var list = new DrawList();
        list.Build(camera);
        Assert.Equal(0, list.Count);
        s.Emit(3);
        list.Build(camera);
        Assert.True(Assert.Single(list.Items.ToArray()).Renderer.IsParticleRenderer);
        Assert.Equal(3, s.ParticleCount);
    }

    [Fact]
    public void Steady_simulation_allocates_nothing()
    {
        var s = System(s => { s.EmissionRate = 200; s.MaxParticles = 500; s.Gravity = 1; });
        // After 2 s the count is steady at about 200 (200 a second, each living 1 s), below the
        // limit of 500, so growth of buffers falls before the measurement.
        Step(2f);
        ParticleSystemsStep(1f / 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) ParticleSystemsStep(1f / 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that particles were really being simulated; an empty system would allocate nothing
        // either.
        Assert.True(s.ParticleCount > 100);
    }

    static void ParticleSystemsStep(float dt) => ParticleSystems.Step(dt);
}
