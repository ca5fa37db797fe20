/*
 * Plays particle emitters in a test world and checks emission, ageing, motion, copying and presets
 * by counting or reading the live particles. Most cases get their emitter from the Emitter helper,
 * advance the shared world with Run or Step, and compare the result with a number worked out from
 * rate, time and bursts. Those sums hold because the helper's particles live 100 seconds and stand
 * still, so a count equals the total emitted until a case sets a shorter lifetime or a lower cap.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Core;

namespace Velmora.Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so emitters and a changed time
    /// scale do not carry over from one case to the next.
    /// </summary>
    private readonly World _world = TestWorld.Create();

    /// <summary>An emitter with long-lived, motionless particles unless the case says otherwise.</summary>
    private ParticleSystem Emitter(Action<ParticleSettings> tune, int seed = 7)
    {
        var go = _world.CreateObject("fx");
        var ps = new ParticleSystem { randomSeed = seed };
        var s = ps.settings;
        s.startLifetime = new Vector2(100f, 100f);
        s.startSpeed = Vector2.Zero;
        s.maxParticles = 1000;
        s.rateOverTime = 0f;
        tune(s);
        go.AddComponent(ps);
        return ps;
    }

    /// <summary>
    /// The expected count is rate times seconds, rounded down. At 0.5 per second for 3.9 s the
    /// product is 1.95, and only one whole particle may appear. At 7 per second and 50 frames per
    /// second each frame earns 0.14 of a particle, so fractions have to be carried from frame to
    /// frame.
    /// </summary>
    public static TheoryData<float, float, float, int> Rates => new()
    {
        // rate per second, seconds, frame length, particles expected
        { 10f, 1f, 1f / 60f, 10 },
        { 30f, 0.5f, 1f / 60f, 15 },
        { 7f, 2f, 1f / 50f, 14 },
        { 0.5f, 3.9f, 1f / 60f, 1 },
        { 240f, 1f, 1f / 30f, 240 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Emits_its_rate_over_time_at_fixed_steps(float rate, float seconds, float frame, int expected)
    {
        // With a duration of 1 s, the rows lasting 2 s and 3.9 s cross cycle boundaries, so these
        // also show that looping neither loses nor repeats particles at the wrap.
        var ps = Emitter(s => { s.rateOverTime = rate; s.duration = 1f; s.looping = true; });
        _world.Run(seconds, frame);
        Assert.Equal(expected, ps.particleCount);
    }

    public static TheoryData<float, int> BurstTimes => new()
    {
        // seconds played, particles expected: 4 at the start of every 1 s cycle, 3 at 0.5 s and 3 at 0.75 s into it
        { 0.1f, 4 },
        { 0.6f, 4 + 3 },
        { 0.9f, 4 + 3 + 3 },
        { 1.4f, 10 + 4 },
        { 2.8f, 10 + 10 + 4 + 3 + 3 },
    };

    [Theory]
    [MemberData(nameof(BurstTimes))]
    public void Bursts_fire_at_their_times_and_again_each_cycle_while_looping(float seconds, int expected)
    {
        var ps = Emitter(s =>
        {
            s.duration = 1f;
            s.looping = true;
            // The second burst fires twice in a cycle, at 0.5 s and again 0.25 s later. After 2.8
            // s that makes two full cycles of 4 + 3 + 3, plus all three firings of the third
            // cycle, 30 in total.
            s.bursts = [new ParticleBurst(0f, 4), new ParticleBurst(0.5f, 3, cycles: 2, interval: 0.25f)];
        });
        _world.Run(seconds);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void A_non_looping_emitter_stops_after_one_cycle()
    {
        var ps = Emitter(s => { s.duration = 0.5f; s.looping = false; s.rateOverTime = 20f; s.bursts = [new ParticleBurst(0f, 2)]; });
        _world.Run(0.4f);
        Assert.True(ps.isPlaying);
        _world.Run(0.2f);
        Assert.False(ps.isPlaying);
        // The burst gives 2 and 20 per second over the 0.5 s duration gives 10. The run itself
        // lasted 0.6 s, so emission must end with the cycle and not with the frame loop.
        Assert.Equal(2 + 10, ps.particleCount);
        _world.Run(2f);
        Assert.Equal(12, ps.particleCount);
        ps.Play();
        _world.Run(0.1f);
        // Play starts a new cycle from time zero: the burst fires again for 2 and 0.1 s of rate
        // adds 2 more. The 12 earlier particles stay, as Play does not clear them.
        Assert.Equal(12 + 2 + 2, ps.particleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        var ps = Emitter(s => { s.looping = false; s.duration = 0.1f; s.bursts = [new ParticleBurst(0f, 10)]; s.startLifetime = new Vector2(0.5f, 0.5f); });
        _world.Run(0.45f);
        Assert.Equal(10, ps.particleCount);
        // Life is the share of the lifetime already used: 0.45 s of 0.5 s is 0.9, with the range
        // leaving room for a frame either way.
        Assert.All(ps.Particles.ToArray(), p => Assert.InRange(p.Life, 0.85f, 0.95f));
        _world.Run(0.1f);
        Assert.Equal(0, ps.particleCount);
        // Looping is off and the 0.1 s cycle is long over, so no later burst can bring the emitter
        // back to life.
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Gravity_pulls_by_the_modifier()
    {
        var ps = Emitter(s => { s.bursts = [new ParticleBurst(0f, 1)]; s.gravityModifier = 2f; s.looping = false; });
        var floating = Emitter(s => { s.bursts = [new ParticleBurst(0f, 1)]; s.gravityModifier = -0.5f; s.looping = false; });
        _world.Run(1f);
        var p = ps.Particles[0];
        // A particle starts moving the frame after its birth, so its age is the time it has fallen.
        Assert.InRange(p.Age, 0.97f, 1f);
        Assert.Equal(-19.62f * p.Age, p.Velocity.Y, 2);
        // Fall under constant pull: ½·g·t², within a step's worth of the integration.
        Assert.InRange(p.Position.Y, -9.81f * p.Age * p.Age - 0.3f, -9.81f * p.Age * p.Age + 0.3f);
        // A negative modifier lifts: half of 9.81 gives 4.905 m/s² upwards, or roughly 2.4 m after
        // one second.
        Assert.True(floating.Particles[0].Position.Y > 2f);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 5f)]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_ride_along(SimulationSpace space, float expectedX)
    {
        var ps = Emitter(s => { s.simulationSpace = space; s.bursts = [new ParticleBurst(0f, 3)]; s.looping = false; });
        _world.Run(0.1f);
        // The emitter moves only after the burst has fired. ToWorld has to leave the world-space
        // particles at X = 0 but apply the emitter's present transform to the local ones, which
        // puts them at X = 5.
        ps.Transform.Position = new Vector3(5f, 0f, 0f);
        ps.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        _world.Run(0.1f);
        foreach (var p in ps.Particles.ToArray())
            Assert.Equal(expectedX, ps.ToWorld(p).X, 3);
    }

    [Fact]
    public void A_moving_world_emitter_spreads_its_stream_along_the_way_it_came()
    {
        var ps = Emitter(s => { s.rateOverTime = 600f; s.shape = ParticleShape.Point; });
        _world.Step(TestWorld.Frame);
        // The first step plays with the emitter at the origin; clearing its particles leaves only
        // those born during the jump to be counted.
        ps.Clear();
        // One frame's 10 particles while the emitter jumps 1 m along X.
        ps.Transform.Position = new Vector3(1f, 0f, 0f);
        _world.Step(TestWorld.Frame);
        var xs = ps.Particles.ToArray().Select(p => p.Position.X).OrderBy(x => x).ToArray();
        Assert.Equal(10, xs.Length);
        Assert.InRange(xs[0], 0.05f, 0.15f);
        Assert.Equal(1f, xs[^1], 4);
        // Ten births spread over a 1 m path lie 0.1 m apart, from about 0.1 up to the emitter's
        // new place at 1. Births all placed at the final position would give gaps of zero.
        for (int i = 1; i < xs.Length; i++) Assert.Equal(0.1f, xs[i] - xs[i - 1], 3);
    }

    [Fact]
    public void Local_particles_keep_their_motion_relative_to_the_emitter()
    {
        var ps = Emitter(s =>
        {
            s.simulationSpace = SimulationSpace.Local;
            s.shape = ParticleShape.Cone;
            // A cone with no opening angle sends the particle exactly along the emitter's forward
            // axis, so its end point can be predicted without knowing the random draws.
            s.coneAngle = 0f;
            s.startSpeed = new Vector2(2f, 2f);
            s.bursts = [new ParticleBurst(0f, 1)];
            s.looping = false;
        });
        ps.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        _world.Run(1f);
        // Forward of a quarter turn about Y is +X.
        var at = ps.ToWorld(ps.Particles[0]);
        // Speed 2 for one second gives 2 m. The particle first moves in the frame after its birth
        // and falls slightly short, which comparing to one decimal allows for.
        Assert.Equal(2f, at.X, 1);
        Assert.Equal(0f, at.Z, 1);
    }

    [Fact]
    public void Stop_lets_live_particles_finish_and_stop_with_clear_removes_them()
    {
        var ps = Emitter(s => { s.rateOverTime = 20f; s.startLifetime = new Vector2(1f, 1f); });
        _world.Run(1.5f);
        int live = ps.particleCount;
        // At 20 per second and a lifetime of 1 s, births and deaths balance at about 20 live
        // particles once the first second has passed.
        Assert.InRange(live, 19, 21);
        ps.Stop();
        Assert.False(ps.isPlaying);
        _world.Run(0.5f);
        // Half a second after Stop about 10 of the 20 should remain: some must have died, yet not
        // all at once. The next 0.6 s takes the total past the 1 s lifetime, so none can be left.
        Assert.InRange(ps.particleCount, 1, live - 5);
        Assert.True(ps.IsAlive);
        _world.Run(0.6f);
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        _world.Run(0.5f);
        Assert.True(ps.particleCount > 0);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_emission_ageing_and_motion()
    {
        var ps = Emitter(s => { s.rateOverTime = 20f; s.startSpeed = new Vector2(1f, 3f); s.startLifetime = new Vector2(0.6f, 0.6f); s.gravityModifier = 1f; });
        _world.Run(0.5f);
        var before = ps.Particles.ToArray();
        _world.Time.TimeScale = 0f;
        _world.Run(2f);
        // The arrays are compared element by element. Two seconds would be more than three
        // lifetimes of 0.6 s, so a clock that ignored the time scale could not leave them equal.
        Assert.Equal(before, ps.Particles.ToArray());
        _world.Time.TimeScale = 1f;
        _world.Run(1f);
        Assert.NotEqual(before, ps.Particles.ToArray());
    }

    [Fact]
    public void Emission_stops_at_max_particles_and_emit_works_while_stopped()
    {
        var ps = Emitter(s => { s.rateOverTime = 1000f; s.maxParticles = 50; });
        _world.Run(1f);
        // The rate asks for 1000 particles, and with a lifetime of 100 s none dies to make room,
        // so the count stays at the cap.
        Assert.Equal(50, ps.particleCount);

        var flash = Emitter(s => { s.playOnAwake = false; s.maxParticles = 8; });
        _world.Run(0.5f);
        Assert.Equal(0, flash.particleCount);
        flash.Emit(5);
        Assert.Equal(5, flash.particleCount);
        flash.Emit(5);
        // The second request is cut to fit and not refused: 5 + 5 would be 10, but only 3 places
        // are free below the cap of 8.
        Assert.Equal(8, flash.particleCount);
        Assert.False(flash.isPlaying);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        static void Tune(ParticleSettings s) { s.rateOverTime = 30f; s.startSpeed = new Vector2(1f, 4f); s.shape = ParticleShape.Sphere; s.shapeRadius = 1f; }
        // The three emitters step side by side in one world, so equal results for a and b also
        // require that neither draws random numbers from a sequence shared with the other.
        var a = Emitter(Tune, seed: 42);
        var b = Emitter(Tune, seed: 42);
        var c = Emitter(Tune, seed: 43);
        _world.Run(1f);
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
        Assert.NotEqual(a.Particles.ToArray(), c.Particles.ToArray());
    }

    [Theory]
    [InlineData(ParticleShape.Point, 0f)]
    [InlineData(ParticleShape.Sphere, 2f)]
    [InlineData(ParticleShape.Cone, 1.5f)]
    public void Shapes_start_particles_within_their_radius_and_cones_fly_within_their_angle(ParticleShape shape, float radius)
    {
        var ps = Emitter(s => { s.shape = shape; s.shapeRadius = radius; s.coneAngle = 20f; s.startSpeed = new Vector2(1f, 1f); s.playOnAwake = false; });
        // Emit is called without a world step, so the positions read below are the starting
        // points, before any motion. The emitter is unrotated at the origin, which makes +Z the
        // axis of the cone.
        ps.Emit(200);
        foreach (var p in ps.Particles.ToArray())
        {
            Assert.True(p.Position.Length() <= radius + 1e-4f, $"{shape} started at {p.Position}");
            Assert.Equal(1f, p.Velocity.Length(), 3);
            if (shape == ParticleShape.Cone)
                Assert.True(MathUtil.Angle(Vector3.UnitZ, p.Velocity) <= 20.01f, $"flew at {p.Velocity}");
        }
    }

    [Fact]
    public void Colour_and_size_over_life_run_through_their_keys()
    {
        var s = new ParticleSettings
        {
            startColor = new Color(1f, 1f, 1f, 0.5f),
            colorOverLife = [Color.Red, Color.Green, Color.Blue],
            sizeOverLife = [0f, 2f],
        };
        // Keys are spaced evenly over life, so three colours sit at 0, 0.5 and 1. At 0.75 the
        // result is halfway from green to blue, and 1.5 is held at the last key. The alpha of 0.5
        // comes from the start colour, which tints each key.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), s.ColorAt(0f));
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), s.ColorAt(0.5f));
        Assert.Equal(new Color(0f, 0.5f, 0.5f, 0.5f), s.ColorAt(0.75f));
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), s.ColorAt(1.5f));
        // A quarter of the way from 0 to 2 is 0.5. Settings without a size curve of their own
        // leave the size at 1.
        Assert.Equal(0.5f, s.SizeAt(0.25f), 4);
        Assert.Equal(1f, new ParticleSettings().SizeAt(0.3f));
    }

    /// <summary>
    /// The cases come from the enum itself, so a newly added preset is tested without touching this
    /// list. None is left out because the test expects visible particles.
    /// </summary>
    public static TheoryData<ParticlePreset> Presets()
    {
        var data = new TheoryData<ParticlePreset>();
        foreach (var p in Enum.GetValues<ParticlePreset>()) if (p != ParticlePreset.None) data.Add(p);
        return data;
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void Presets_show_particles_when_played_and_one_shots_die_away(ParticlePreset preset)
    {
        var go = _world.CreateObject(preset.ToString());
        var ps = go.AddComponent<ParticleSystem>();
        ps.preset = preset;
        _world.Step(0f);
        ps.Play();
        _world.Run(0.1f);
        Assert.True(ps.particleCount > 0, $"{preset} showed nothing");
        Assert.True(ps.particleCount <= ps.settings.maxParticles);
        _world.Run(6f);
        // About 6.1 s have been played by now. A one-shot preset must therefore finish emitting
        // and lose its last particle within that time, while a looping one must still be showing
        // some.
        if (!ps.settings.looping) Assert.Equal(0, ps.particleCount);
        else Assert.True(ps.particleCount > 0);
        // Every call gives a fresh copy, so tuning one effect never changes another.
        Assert.NotSame(ParticlePresets.Get(preset), ParticlePresets.Get(preset));
    }

    [Fact]
    public void A_copy_of_an_emitter_has_its_own_settings_and_its_own_particles()
    {
        var proto = _world.CreatePrototype("smoke");
        var ps = proto.AddComponent<ParticleSystem>();
        ps.settings.rateOverTime = 10f;
        ps.settings.bursts = [new ParticleBurst(0f, 2)];
        var copy = _world.Instantiate(proto).GetComponent<ParticleSystem>()!;
        copy.settings.rateOverTime = 50f;
        // Changing a burst inside the array shows that the copy goes deep: a shared array, or
        // shared burst objects, would turn the prototype's 2 into 9 as well.
        copy.settings.bursts[0].count = 9;
        Assert.Equal(10f, ps.settings.rateOverTime);
        Assert.Equal(2, ps.settings.bursts[0].count);
        _world.Run(0.5f);
        // The burst gives 9 and 50 per second for 0.5 s gives 25; asking for 24 tolerates one
        // particle that is not yet due. The prototype itself must emit nothing although the world
        // ran.
        Assert.True(copy.particleCount >= 9 + 24);
        Assert.Equal(0, ps.particleCount);
    }
}
