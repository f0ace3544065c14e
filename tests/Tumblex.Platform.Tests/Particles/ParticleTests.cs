/*
 * Runs a particle emitter inside a headless scene and checks particle counts, motion, colour and
 * size after a known number of frames. Tests build their emitter through the Emitter helper, step
 * the host, then read the emitter's state. Some let rate and bursts emit as frames pass; others
 * turn PlayOnEnable off and call Emit, so that they know exactly which particles exist. xUnit
 * makes a new instance of the class for each test case, so the host and its scene are not shared
 * between tests.
 */
namespace Pellix.Platform.Tests;

public sealed class ParticleTests : IDisposable
{
    // 0.1 s frames keep the arithmetic readable.
    private readonly HeadlessHost _host = new(frameTime: 0.1f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The callback assigns the emitter while Build runs, so Build has to call it before returning
    /// or the helper would hand back null. Pass active: false to keep the emitter from starting
    /// until the test activates its node.
    /// </summary>
    private ParticleEmitter Emitter(Action<ParticleEmitter> setup, bool active = true)
    {
        var node = _host.Scene.CreateNode("Fireworks");
        node.SetActive(active);
        ParticleEmitter emitter = null!;
        // Built, so the settings are in place before the emitter first starts.
        _host.Scene.Build(() => setup(emitter = node.AddComponent<ParticleEmitter>()));
        return emitter;
    }

    [Fact]
    public void A_bursts_particles_all_die_after_their_lifetime()
    {
        var emitter = Emitter(e =>
        {
            e.Loop = false;
            e.Lifetime = 0.5f;
            e.AddBurst(0, 40);
        });
        var counts = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            _host.RunFrame();
            counts.Add(emitter.ParticleCount);
        }

        // The burst at time 0 shows in the first frame at age 0. After frame five the age is 0.4
        // s, and in frame six it reaches the 0.5 s lifetime, so all 40 go together.
        Assert.Equal([40, 40, 40, 40, 40, 0, 0, 0, 0, 0, 0, 0], counts);
        Assert.False(emitter.IsEmitting); // one cycle of a second, not looped
    }

    [Fact]
    public void Each_cycle_fires_its_bursts_once_even_when_a_frame_spans_cycles()
    {
        var emitter = Emitter(e =>
        {
            e.Duration = 0.25f;
            // Far longer than the run, so the living count equals the total emitted.
            e.Lifetime = 100;
            e.AddBurst(0.05f, 1);
            e.AddBurst(0.15f, 2);
        });
        _host.RunFrames(10);
        // Ten 0.1 s frames make 1 s, which is four cycles of 0.25 s with 1 + 2 particles each.
        Assert.Equal(4 * 3, emitter.ParticleCount);

        // Here a single frame covers all four cycles. The emitter is built by hand because the
        // helper works on the shared host.
        using var longFrames = new HeadlessHost(frameTime: 1f);
        var node = longFrames.Scene.CreateNode("Long");
        ParticleEmitter late = null!;
        longFrames.Scene.Build(() =>
        {
            late = node.AddComponent<ParticleEmitter>();
            late.Duration = 0.25f;
            late.Lifetime = 100;
            late.AddBurst(0.05f, 1);
            late.AddBurst(0.15f, 2);
        });
        longFrames.RunFrame();
        Assert.Equal(4 * 3, late.ParticleCount);
    }

    [Fact]
    public void Activating_the_node_starts_the_emitter_and_deactivating_stops_and_clears_it()
    {
        var emitter = Emitter(e =>
        {
            e.Rate = 20;
            e.Lifetime = 10;
        }, active: false);
        _host.RunFrames(3);
        Assert.Equal(0, emitter.ParticleCount);

        emitter.Node.SetActive(true);
        _host.RunFrames(5);
        Assert.True(emitter.IsEmitting);
        // A rate of 20 per second gives 2 particles per 0.1 s frame, so five frames give 10.
        Assert.Equal(10, emitter.ParticleCount);

        Assert.Equal([emitter], _host.Scene.Emitters); // what the window draws

        // No frame runs before the checks below, so stopping and clearing must happen within
        // SetActive itself.
        emitter.Node.SetActive(false);
        Assert.False(emitter.IsEmitting);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.Empty(_host.Scene.Emitters);
        emitter.Node.SetActive(true);
        _host.RunFrames(2);
        // Two frames of 2 each; had the earlier ten survived, this would be 14.
        Assert.Equal(4, emitter.ParticleCount);
    }

    [Fact]
    public void Stopping_lets_the_living_particles_live_out_their_lives()
    {
        var emitter = Emitter(e =>
        {
            e.Rate = 10;
            e.Lifetime = 0.35f;
        });
        _host.RunFrames(5);
        emitter.Stop();
        Assert.Equal(4, emitter.ParticleCount); // ages 0 to 0.3 s
        _host.RunFrames(3);
        // The youngest particle is now 0.3 s old, still under 0.35 s; one more frame takes it to
        // 0.4 s.
        Assert.Equal(1, emitter.ParticleCount);
        _host.RunFrame();

        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void Particles_start_along_the_rotated_direction_then_fall_and_slow()
    {
        _host.Scene.Physics.Gravity = new Vec3(0, -10, 0);
        var emitter = Emitter(e =>
        {
            e.PlayOnEnable = false;
            e.Spread = 0;
            e.Speed = 10;
            e.Direction = Vec3.UnitX;
            e.GravityScale = 0.5f;
            e.Drag = 1;
            e.Lifetime = 10;
        });
        emitter.Node.Position = new Vec3(1, 2, 3);
        emitter.Node.Rotation = Rotations.Euler(0, 90, 0); // local +x turns to world −z
        // Emitted only after the node is placed and turned, since the particle takes its start
        // from the node's position and rotation.
        emitter.Emit(1);

        Assert.Equal(new Vec3(0, 0, -10), Round(emitter.Particles[0].Velocity));
        _host.RunFrames(2);
        var v = new Vec3(0, 0, -10);
        var p = new Vec3(1, 2, 3);
        for (var i = 0; i < 2; i++)
        {
            // Repeats the emitter's step in its order: gravity (−10 × 0.5), then drag (1 − 1 ×
            // 0.1), then the move with the new velocity. The first pass gives v = (0, −0.45, −9)
            // and p = (1, 1.955, 2.1); another order gives other numbers.
            v = (v + new Vec3(0, -5, 0) * 0.1f) * 0.9f;
            p += v * 0.1f;
        }
        Assert.Equal(Round(p), Round(emitter.WorldPosition(emitter.Particles[0])));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 5f)]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it(bool worldSpace, float expectedX)
    {
        var emitter = Emitter(e =>
        {
            e.PlayOnEnable = false;
            e.Speed = 0;
            e.Lifetime = 10;
            e.WorldSpace = worldSpace;
        });
        emitter.Emit(1);
        // Moved after emission and with zero speed, so only the choice of space can change the
        // particle's x.
        emitter.Node.Position = new Vec3(5, 0, 0);
        _host.RunFrame();

        Assert.Equal(expectedX, emitter.WorldPosition(emitter.Particles[0]).X, 4);
    }

    [Fact]
    public void Colour_and_size_change_over_a_particles_life()
    {
        var emitter = Emitter(e =>
        {
            e.PlayOnEnable = false;
            e.Lifetime = 1;
            e.StartSize = 2;
            e.EndSizeFactor = 0;
            e.StartColor = new Rgba(1, 0, 0, 1);
            e.EndColor = new Rgba(0, 0, 1, 0);
        });
        emitter.Emit(1);
        // Half of the 1 s life, so size, red and alpha should each be midway between start and
        // end.
        _host.RunFrames(5);
        var p = emitter.Particles[0];

        Assert.Equal(1, emitter.SizeOf(p), 4);
        Assert.Equal(0.5f, emitter.ColorOf(p).R, 4);
        Assert.Equal(0.5f, emitter.ColorOf(p).A, 4);
    }

    [Fact]
    public void Directions_spread_within_the_cone_and_emission_stops_at_the_maximum()
    {
        var emitter = Emitter(e =>
        {
            e.PlayOnEnable = false;
            e.Spread = 30;
            e.Speed = new FloatRange(2, 4);
            e.MaxParticles = 300;
            e.Lifetime = 10;
        });
        emitter.Emit(250);
        // The second call has room for only 50 more under the maximum of 300.
        emitter.Emit(250);

        Assert.Equal(300, emitter.ParticleCount);
        var angles = new List<float>();
        foreach (var p in emitter.Particles)
        {
            var speed = p.Velocity.Length();
            Assert.InRange(speed, 2 - 1e-4f, 4 + 1e-4f);
            // The angle from +y, the direction this emitter has without being given one. Rounding
            // can push the ratio just past 1, where Acos returns NaN, hence the clamp.
            angles.Add(Rotations.ToDegrees(MathF.Acos(Math.Clamp(p.Velocity.Y / speed, -1, 1))));
        }
        // The upper bound keeps particles inside the cone; the lower one fails if they all bunch
        // around its axis.
        Assert.InRange(angles.Max(), 20, 30.01f);
    }

    [Fact]
    public void Bad_settings_are_refused()
    {
        var emitter = Emitter(_ => { });
        Assert.Throws<ArgumentOutOfRangeException>(() => emitter.MaxParticles = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => emitter.AddBurst(-1, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => emitter.AddBurst(0, -3));
    }

    /// <summary>
    /// Equality on vectors is exact, and a 90° turn leaves tiny residues in components that should
    /// be 0.
    /// </summary>
    private static Vec3 Round(Vec3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
