/*
 * Drives particle systems and line renderers on a clock the test controls: Host.FrameSeconds sets
 * the length of a frame and Step runs a number of them, so ages and counts can be worked out by
 * hand. Each test builds its component in a fresh TestWorld, steps or calls it directly, and reads
 * back counts, flags or positions. Frame lengths, lifetimes and step counts depend on each other,
 * so changing one of them means working out the expected counts again.
 */
using System.Numerics;
using Tidewatch.Platform.Rendering;

namespace Tidewatch.Platform.Tests.Rendering;

public class ParticleAndLineTests
{
    /// <summary>
    /// The settings go in as a callback and not after the call, because the system may start
    /// playing as soon as it is added: the burst test counts its particles before any step has run.
    /// </summary>
    private static ParticleSystem Make(TestWorld w, Action<ParticleSystem> init) => w.Make("fx").AddComponent(init);

    [Fact]
    public void A_burst_lives_for_its_lifetime_on_the_manual_clock()
    {
        using var w = new TestWorld();
        w.Host.FrameSeconds = 0.1f;
        var ps = Make(w, p =>
        {
            p.RateOverTime = 0f;
            p.Looping = false;
            p.Duration = 1f;
            // Chosen to fall between two frames of 0.1 s, so rounding in the summed time cannot
            // move the death from the sixth step to the fifth.
            p.StartLifetime = 0.55f;
            p.Bursts.Add(new ParticleBurst(0f, 12));
        });
        Assert.Equal(12, ps.ParticleCount); // the burst at time 0 fires on play
        w.Step(5);                          // 0.5 s: still alive
        Assert.Equal(12, ps.ParticleCount);
        w.Step(1);                          // 0.6 s: past their lifetime
        Assert.Equal(0, ps.ParticleCount);
        w.Step(5);
        // Eleven steps make 1.1 s, past the duration of 1 s. Without looping the system then stops
        // by itself, and with no particle left it is not alive either.
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(64)]
    [InlineData(70)] // past the first 64, which are kept apart
    public void Every_burst_fires_once_a_cycle_and_again_in_the_next(int bursts)
    {
        using var w = new TestWorld();
        w.Host.FrameSeconds = 0.1f;
        var ps = Make(w, p =>
        {
            p.RateOverTime = 0f;
            p.Looping = true;
            p.Duration = 1f;
            // Longer than the half second in which the bursts fire, so they overlap and can be
            // counted together at 0.6 s, yet short enough that the first cycle's particles are
            // gone by 1.6 s.
            p.StartLifetime = 0.75f;
            p.MaxParticles = 1000;
            // Spreads the bursts evenly over the first half second, one particle each. With 70
            // bursts the last one is due at 69 * 0.5 / 70, about 0.493 s, so none falls on the end
            // of the cycle.
            for (var i = 0; i < bursts; i++) p.Bursts.Add(new ParticleBurst(i * 0.5f / bursts, 1));
        });
        w.Step(6);  // 0.6 s: every burst of the first half second fired, once
        Assert.Equal(bursts, ps.ParticleCount);
        w.Step(2);  // 0.8 s: the earliest have died, none fired twice
        Assert.True(ps.ParticleCount < bursts);
        // The second cycle's bursts are due from 1.0 s to just under 1.5 s, and the oldest of
        // their particles lives until about 1.75 s. A count equal to the number of bursts
        // therefore means one firing each.
        w.Step(8);  // 1.6 s: the second cycle's bursts fired, the first cycle's are gone
        Assert.Equal(bursts, ps.ParticleCount);
    }

    [Fact]
    public void Rate_emission_counts_particles_per_second_and_loops()
    {
        using var w = new TestWorld();
        w.Host.FrameSeconds = 0.05f;
        var ps = Make(w, p =>
        {
            p.RateOverTime = 20f;
            // No particle dies within the two seconds of the test, so the count equals the number
            // emitted.
            p.StartLifetime = 10f;
            p.Duration = 1f;
            p.Looping = true;
            p.MaxParticles = 1000;
        });
        w.Step(20);                         // one second
        // 20 per second at 0.05 s a frame is one particle a frame. Summed fractions may stop just
        // short of a whole particle, hence the range of 19 to 20.
        Assert.InRange(ps.ParticleCount, 19, 20);
        w.Step(20);                         // the second cycle goes on emitting
        Assert.InRange(ps.ParticleCount, 39, 40);
    }

    [Fact]
    public void Emission_stops_at_the_particle_limit_and_stop_clear_and_play_do_what_they_say()
    {
        using var w = new TestWorld();
        var ps = Make(w, p =>
        {
            p.RateOverTime = 0f;
            p.MaxParticles = 5;
            p.StartLifetime = 5f;
        });
        ps.Emit(8);
        // Emit asks for 8 and the limit of 5 drops the rest. The rate is 0, so nothing else adds
        // particles during the test.
        Assert.Equal(5, ps.ParticleCount);
        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive);           // living particles finish their lives
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        Assert.True(ps.IsPlaying);
        // Stop alone ends the emission and leaves the particles; with clear it removes them in the
        // same call.
        ps.Stop(clear: true);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Play_reaches_the_particle_systems_of_children()
    {
        using var w = new TestWorld();
        var root = w.Make("effect");
        // Neither system may start by itself, or the child would be playing without the parent's
        // Play having reached it.
        var parent = root.AddComponent<ParticleSystem>(p => p.PlayOnEnable = false);
        var child = new SceneObject(w.Game, "sparks", root.Transform).AddComponent<ParticleSystem>(p => p.PlayOnEnable = false);
        parent.Play();
        Assert.True(child.IsPlaying);
        parent.Stop(withChildren: false);
        Assert.True(child.IsPlaying);
        Assert.False(parent.IsPlaying);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_world_space_leaves_them_behind()
    {
        using var w = new TestWorld();
        w.Host.FrameSeconds = 0.1f;
        var ps = Make(w, p =>
        {
            p.RateOverTime = 0f;
            // With no start speed and a point as the shape, gravity is the one thing that moves
            // the particle.
            p.StartSpeedMin = p.StartSpeedMax = 0f;
            p.GravityModifier = 1f;
            p.StartLifetime = 10f;
            p.Shape = EmitterShape.Point;
            p.SimulationSpace = ParticleSpace.World;
        });
        ps.Transform.Position = new Vector3(5, 0, 0);
        ps.Emit(1);
        // The emitter moves after the emission. A particle in world space stays at x = 5; one that
        // followed its emitter would end at -5.
        ps.Transform.Position = new Vector3(-5, 0, 0);
        w.Step(10);
        var particle = ps.Particles[0];
        Assert.Equal(5f, particle.Position.X, 3);
        // Ten steps are 1 s, in which free fall at 9.81 covers about 4.9 units. The loose bound
        // leaves room for the error of stepping in tenths of a second.
        Assert.True(particle.Position.Y < -4f);
    }

    [Fact]
    public void Size_and_colour_change_over_a_particle_life()
    {
        using var w = new TestWorld();
        var ps = Make(w, p =>
        {
            p.SizeOverLifetimeStart = 1f;
            p.SizeOverLifetimeEnd = 3f;
            p.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
        });
        // Half of its life is over (age 1 of 2), so the size factor is midway between 1 and 3,
        // which is 2, and 2 * 2 gives 4. Alpha is midway between 1 and 0.
        var half = new Particle { StartSize = 2f, Lifetime = 2f, Age = 1f, StartColor = Color.White };
        var (size, color) = ps.Evaluate(half);
        Assert.Equal(4f, size, 4);
        Assert.Equal(0.5f, color.A, 4);
    }

    [Fact]
    public void A_line_keeps_its_points_and_converts_local_ones_to_world()
    {
        using var w = new TestWorld();
        var line = w.Make("preview").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, new Vector3(0, 0, 4)]);
        // Two points make 0 and 1 the valid indices. SetPosition does not lengthen the line;
        // setting PositionCount does, which makes index 4 valid further down.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(1, 2, 3);
        // The local point (0, 0, 4) is moved by the object's position (1, 2, 3).
        Assert.Equal(new Vector3(1, 2, 7), line.GetWorldPosition(1));
        line.PositionCount = 5;
        line.SetPosition(4, Vector3.One);
        Assert.Equal(Vector3.One, line.GetPosition(4));
        Assert.Contains(line, RenderWorld.Of(w.Game).Lines);
        line.Enabled = false;
        Assert.DoesNotContain(line, RenderWorld.Of(w.Game).Lines);
    }
}
