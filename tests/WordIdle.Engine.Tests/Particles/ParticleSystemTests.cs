/*
 * Steps ParticleSystem through hand-picked frame times and checks counts, state flags and particle
 * values. Make builds an emitter without speed or gravity, and each test then sets only what it
 * needs. Two rules explain most of the numbers: Play only arms the system, with particles
 * appearing in the next step, and a particle starts to age in the step after its birth. Hosts get
 * a fixed seed so random values repeat. The last test counts allocated bytes, so the class joins
 * the allocation collection.
 */
using System.Numerics;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Particles;

[Collection(AllocationCollection.Name)]
public class ParticleSystemTests
{
    private static ParticleSystem Make(Action<ParticleSystem>? setup = null, bool active = true)
    {
        var go = new GameObject("fx");
        // Switched off before the component is added, so a system with PlayOnEnable has no chance
        // to start early.
        if (!active) go.SetActive(false);
        var ps = new ParticleSystem { Gravity = 0, StartSpeed = 0, StartSpeedRandom = 0 };
        // Runs after the zeroed defaults, so a test can override them, and before AddComponent, so
        // the settings are in place when the component is enabled.
        setup?.Invoke(ps);
        go.AddComponent(ps);
        return ps;
    }

    [Fact]
    public void A_one_shot_bursts_where_the_emitter_is_placed_after_play_and_then_stops()
    {
        using var host = new HeadlessHost(seed: 1);
        var ps = Make(p => { p.BurstCount = 12; p.Duration = 0.5f; p.StartLifetime = 0.3f; });
        Assert.True(ps.IsStopped);
        ps.Play();
        ps.Transform.Position = new Vector3(4, 5, 0); // a pool plays first and places after
        Assert.True(ps.IsPlaying);
        host.Step(0.1f);
        Assert.Equal(12, ps.ParticleCount);
        // The burst is placed where the emitter stands during the step, not where it stood when
        // Play was called.
        foreach (var p in ps.AliveParticles) Assert.Equal(new Vector3(4, 5, 0), p.Position);

        host.Step(0.25f); // born at the end of the first step: 0.25 s old
        Assert.Equal(12, ps.ParticleCount);
        host.Step(0.1f); // 0.35 s > 0.3 s lifetime
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying, "still inside its 0.5 s duration");
        // Brings the total to 0.55 s, past the 0.5 s duration. With no particle left alive either,
        // the system now counts as stopped.
        host.Step(0.1f);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void Playing_and_stopping_follow_emission_and_live_particles()
    {
        using var host = new HeadlessHost(seed: 1);
        // At 100 a second, a frame of 0.01 s emits one particle, so ten frames give ten. The
        // lifetime of 1 s keeps them all alive until the long step further down.
        var ps = Make(p => { p.BurstCount = 0; p.EmissionRate = 100; p.Duration = 10; p.StartLifetime = 1f; });
        ps.Play();
        host.StepFrames(10, 0.01f);
        Assert.Equal(10, ps.ParticleCount);
        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying, "live particles keep it playing");
        host.StepFrames(10, 0.01f);
        Assert.Equal(10, ps.ParticleCount); // nothing new
        // By now even the youngest particle is older than its 1 s lifetime. With emission already
        // ended, the last death is what stops the system.
        host.Step(1f);
        Assert.True(ps.IsStopped);

        ps.Play();
        host.StepFrames(5, 0.01f);
        // Clearing removes the live particles as well, so the system is stopped within the call
        // and needs no further frame.
        ps.Stop(clear: true);
        Assert.True(ps.IsStopped);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        host.StepFrames(5, 0.01f);
        // Clear on its own only empties the system; emission goes on for the rest of the 10 s
        // duration.
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying, "clearing does not stop emission");
    }

    [Theory]
    [InlineData(20f, 1f, 0.05f, 20)]   // rate × duration, then emission ends
    [InlineData(30f, 0.5f, 0.02f, 15)]
    [InlineData(1000f, 1f, 0.05f, 64)] // capped by the buffer
    public void Steady_emission_produces_rate_times_duration_particles(float rate, float duration, float frame, int expected)
    {
        using var host = new HeadlessHost(seed: 1);
        // No particle dies within the test, so the final count equals everything emitted: 30 a
        // second for 0.5 s gives 15. At 1000 a second the 64 places fill up and the count stays
        // there.
        var ps = Make(p => { p.BurstCount = 0; p.EmissionRate = rate; p.Duration = duration; p.StartLifetime = 100; p.MaxParticles = 64; });
        ps.Play();
        // Runs a second past the duration, so emission that failed to end would show as extra
        // particles.
        host.Advance(duration + 1, frame);
        Assert.Equal(expected, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.Equal(64, ps.Buffer.Length);
    }

    [Fact]
    public void A_looping_system_bursts_every_cycle_until_stopped()
    {
        using var host = new HeadlessHost(seed: 1);
        var ps = Make(p => { p.BurstCount = 3; p.Duration = 0.5f; p.Loop = true; p.StartLifetime = 100; });
        ps.Play();
        host.Step(0.1f);
        Assert.Equal(3, ps.ParticleCount);
        host.StepFrames(10, 0.1f); // 1.1 s: two more cycle starts (0.5, 1.0)
        Assert.Equal(9, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        ps.Stop();
        // By 2.1 s an unstopped loop would have started two more cycles, at 1.5 and 2.0, and
        // reached 15 particles.
        host.StepFrames(10, 0.1f);
        Assert.Equal(9, ps.ParticleCount);
    }

    [Fact]
    public void Particles_fall_fade_and_shrink_over_their_life()
    {
        using var host = new HeadlessHost(seed: 1);
        var ps = Make(p =>
        {
            p.BurstCount = 1; p.StartLifetime = 1f; p.Gravity = 10; p.StartSpeed = 2; p.SpreadDegrees = 0;
            p.StartSize = 0.4f; p.EndSizeFactor = 0.5f; p.StartColor = new Color(1, 0, 0, 0.8f);
        });
        ps.Play();
        host.Step(0.01f); // born now, at rest relative to its start values
        var born = ps.AliveParticles[0];
        Assert.Equal(new Vector3(0, 2, 0), born.Velocity); // straight up: no spread
        Assert.Equal(0.4f, born.Size, 4);
        // Fifty frames of 0.01 s bring the particle to half of its 1 s life, the point at which
        // the fade and the shrinking are easy to work out.
        for (int i = 0; i < 50; i++) host.Step(0.01f);
        var half = ps.AliveParticles[0];
        Assert.Equal(0.5f, half.Age, 3);
        Assert.Equal(2 - 10 * 0.5f, half.Velocity.Y, 3);
        // The exact fall gives 1 - 1.25 = -0.25. The margin of 0.1 allows for the error of moving
        // in steps of 0.01 s.
        Assert.InRange(half.Position.Y, 2 * 0.5f - 5 * 0.25f - 0.1f, 2 * 0.5f - 5 * 0.25f + 0.1f);
        Assert.Equal(0.4f * 0.75f, half.Size, 3);   // halfway from 1× to 0.5×
        Assert.Equal(0.4f, half.Color.A, 2);        // half of 0.8
        Assert.Equal(1f, half.Color.R);
    }

    [Fact]
    public void Speed_size_and_gravity_scale_with_the_emitter()
    {
        using var host = new HeadlessHost(seed: 1);
        var ps = Make(p => { p.BurstCount = 1; p.StartSpeed = 2; p.SpreadDegrees = 0; p.StartSize = 0.4f; p.Gravity = 10; });
        // Scaled before Play, because speed and size are fixed at birth. At 0.05 the speed 2
        // becomes 0.1, the size 0.4 becomes 0.02 and the gravity 10 becomes 0.5.
        ps.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0.05f);
        ps.Play();
        host.Step(0.01f);
        var p0 = ps.AliveParticles[0];
        Assert.Equal(0.1f, p0.Velocity.Y, 4);
        Assert.Equal(0.02f, p0.Size, 4);
        host.Step(0.1f);
        // After 0.1 s the scaled gravity has taken 0.05 off the speed of 0.1. Unscaled gravity
        // would have taken off 1.
        Assert.Equal(0.1f - 0.5f * 0.1f, ps.AliveParticles[0].Velocity.Y, 4);
    }

    [Fact]
    public void Time_scale_and_unscaled_time()
    {
        using var host = new HeadlessHost(seed: 1);
        var scaled = Make(p => { p.BurstCount = 1; p.StartLifetime = 0.5f; });
        var unscaled = Make(p => { p.BurstCount = 1; p.StartLifetime = 0.5f; p.UseUnscaledTime = true; });
        scaled.Play(); unscaled.Play();
        host.World.Clock.TimeScale = 0;
        host.StepFrames(90); // 1.5 real seconds at time scale 0
        // The burst appears even though game time stands still, but its particle never ages. The
        // unscaled one outlives neither its 0.5 s lifetime nor the 1.5 s run.
        Assert.Equal(1, scaled.ParticleCount);
        Assert.Equal(0, unscaled.ParticleCount);
        Assert.True(unscaled.IsStopped);
    }

    [Fact]
    public void Enabling_and_disabling_the_object()
    {
        using var host = new HeadlessHost(seed: 1);
        var auto = Make(p => { p.PlayOnEnable = true; p.BurstCount = 5; p.StartLifetime = 10; }, active: false);
        Assert.True(auto.IsStopped);
        auto.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(5, auto.ParticleCount);
        auto.GameObject.SetActive(false); // hiding a copy ends it at once
        Assert.True(auto.IsStopped);
        Assert.Equal(0, auto.ParticleCount);
        // Enabling again starts a fresh burst: 5 particles, not 10, as the first ones went when
        // the object was hidden.
        auto.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(5, auto.ParticleCount);

        // particles age from the step after their birth
        var manual = Make(p => { p.BurstCount = 2; p.StartLifetime = 10; });
        manual.Play();
        host.Step(0.5f);
        host.Step(0.5f);
        Assert.Equal(0.5f, manual.AliveParticles[0].Age, 4);
        // Disabling drops the live particles, and enabling the object again does not bring them
        // back.
        manual.GameObject.SetActive(false);
        manual.GameObject.SetActive(true);
        Assert.Equal(0, manual.ParticleCount);
    }

    [Fact]
    public void Local_space_particles_follow_the_emitter()
    {
        using var host = new HeadlessHost(seed: 1);
        var world = Make(p => { p.BurstCount = 1; p.StartLifetime = 10; });
        var local = Make(p => { p.BurstCount = 1; p.StartLifetime = 10; p.LocalSpace = true; });
        world.Play(); local.Play();
        host.Step(0.01f);
        // Both emitters move after the particles are born. The world-space particle stays at the
        // origin, while the local one is reported at the emitter's new place, so AliveParticles
        // gives world positions in both modes.
        world.Transform.Position = local.Transform.Position = new Vector3(3, 0, 0);
        host.Step(0.01f);
        Assert.Equal(Vector3.Zero, world.AliveParticles[0].Position);
        Assert.Equal(new Vector3(3, 0, 0), local.AliveParticles[0].Position);
    }

    [Fact]
    public void Colours_mix_between_the_two_start_colours_reproducibly()
    {
        // Opens a fresh host with the same seed for each call, so two runs draw the same random
        // numbers and must give equal colours. FadeOut is off to keep age out of the comparison.
        Color[] Run()
        {
            using var host = new HeadlessHost(seed: 42);
            var ps = Make(p => { p.BurstCount = 20; p.StartColor = new Color(1, 0, 0); p.StartColorAlt = new Color(0, 0, 1); p.FadeOut = false; p.StartLifetime = 5; });
            ps.Play();
            host.Step(0.01f);
            return ps.AliveParticles.ToArray().Select(p => p.Color).ToArray();
        }
        var a = Run();
        Assert.Equal(a, Run());
        // A mix of pure red and pure blue by a share t is (1-t, 0, t), so red and blue add up to 1
        // whatever t is.
        Assert.All(a, c => Assert.Equal(1f, c.R + c.B, 4));
        // More than ten different reds among twenty particles show that the mix is drawn for each
        // particle and not once for the burst.
        Assert.True(a.Select(c => c.R).Distinct().Count() > 10);
    }

    [Fact]
    public void Steady_play_allocates_nothing_per_frame()
    {
        using var host = new HeadlessHost(seed: 1);
        var list = new List<ParticleSystem>();
        for (int i = 0; i < 10; i++)
            list.Add(Make(p => { p.Loop = true; p.Duration = 0.3f; p.BurstCount = 8; p.EmissionRate = 30; p.StartLifetime = 0.5f; p.Gravity = 5; p.StartSpeed = 2; }));
        foreach (var ps in list) ps.Play();
        // Half a second of warm-up covers a full particle lifetime and more than one 0.3 s loop,
        // so first-use allocations fall before the count begins.
        host.StepFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: systems that had stopped would allocate nothing either.
        Assert.All(list, ps => Assert.True(ps.ParticleCount > 0));
    }
}
