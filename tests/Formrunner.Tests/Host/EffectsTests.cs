/*
 * Runs particle effects and the camera shake on fixed time steps and fixed seeds, so that counts
 * and motion can be checked exactly or within a narrow range. Scene builds a world around one
 * effect; Step then advances that world and hands its active effects to the ParticleSimulation,
 * whose particles the tests read. Nothing is emitted before Play is called. The shake tests need
 * no world: they pulse a CameraShake and update it themselves.
 */
using System.Numerics;
using Formrunner.Host;
using Formrunner.Platform;

namespace Formrunner.Tests.Host;

/// <summary>The host's own effects: particles and the haptic camera shake, simulated without a window.</summary>
public sealed class EffectsTests
{
    /// <summary>
    /// The setup runs before the effect joins its object and the world, so a test's values are in
    /// place before the first frame. The world's seed of 7 is repeated by the test that compares
    /// the game's random numbers.
    /// </summary>
    private static (World World, ParticleEffect Fx) Scene(Action<ParticleEffect>? setup = null)
    {
        var world = new World(new WorldOptions { Seed = 7 });
        var o = new SceneObject("Fx");
        var fx = new ParticleEffect { EmissionRate = 50f, Burst = 10, Lifetime = 0.5f, Speed = 2f, Duration = 1f };
        setup?.Invoke(fx);
        o.Add(fx);
        world.Add(o);
        return (world, fx);
    }

    /// <summary>
    /// Scratch list that Step clears and refills each frame. Sharing it is possible because xUnit
    /// runs the tests of one class one after another.
    /// </summary>
    private static readonly List<ParticleEffect> Live = new();

    /// <summary>
    /// The world's frame comes first, so the simulation works from the effects as that frame left
    /// them. Inactive effects are filtered out, and the simulation gets the whole list of live ones
    /// each time; that is how it can notice one that has gone.
    /// </summary>
    private static void Step(World w, ParticleSimulation sim, int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            w.Frame(dt);
            Live.Clear();
            var list = w.Rendering.ParticleEffects;
            for (int k = 0; k < list.Count; k++) if (list[k].IsActiveAndEnabled) Live.Add(list[k]);
            sim.Update(Live, dt);
        }
    }

    [Fact]
    public void A_play_bursts_then_emits_at_its_rate_until_the_effect_stops_and_the_particles_fade()
    {
        var (w, fx) = Scene();
        var sim = new ParticleSimulation(1);
        Step(w, sim, 3);
        Assert.Equal(0, sim.Count);
        fx.Play();
        Step(w, sim, 1);
        Assert.Equal(10, sim.Count); // the burst; one frame at 50 a second has not made a whole particle yet
        Step(w, sim, 14); // a quarter second at 50 a second, before any particle's life (0.4 s at least) ends
        // 15 frames at 50 a second make 12.5 particles on top of the burst; the range leaves one
        // either side of 12.
        Assert.InRange(sim.Count, 10 + 11, 10 + 13);
        Step(w, sim, 90); // past its 1 s the effect stops emitting, and 0.6 s later the last particle is gone
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, sim.Count);
        // The effect has stopped but is still in the scene, so it keeps its emitter.
        Assert.Equal(1, sim.EmitterCount);
        w.Destroy(fx.Owner);
        Step(w, sim, 1);
        Assert.Equal(0, sim.EmitterCount); // an effect gone from the scene gives its slot back (reloads do not pile up)
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_the_game_random_is_left_alone()
    {
        // The game's random number is taken after the 20 steps, so a draw made by the simulation
        // from the world's generator would shift it. The full spread makes directions depend on
        // the seed.
        Vector3[] Run(int seed, out ulong gameRandomNext)
        {
            var (w, fx) = Scene(f => f.Spread = 1f);
            var sim = new ParticleSimulation(seed);
            fx.Play();
            Step(w, sim, 20);
            gameRandomNext = w.Random.NextULong();
            return sim.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        var a = Run(3, out var ra);
        var b = Run(3, out var rb);
        var c = Run(4, out var rc);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(ra, rc); // whatever the host draws, the game's sequence is the same
        // This world has never run a frame, so the match shows that stepping and playing took no
        // number at all.
        Assert.Equal(new World(new WorldOptions { Seed = 7 }).Random.NextULong(), ra);
    }

    [Fact]
    public void Particles_leave_along_the_forward_axis_and_fall_with_gravity()
    {
        // With no steady emission there are just the five burst particles, and the 2 s lifetime
        // outlasts the 31 frames (about 0.52 s), so index 0 can be compared before and after.
        var (w, fx) = Scene(f => { f.Spread = 0f; f.EmissionRate = 0f; f.Burst = 5; f.Gravity = 10f; f.Lifetime = 2f; });
        fx.Transform.LocalEulerAngles = new Vector3(-90, 0, 0); // forward turned to point up
        var sim = new ParticleSimulation(1);
        fx.Play();
        Step(w, sim, 1);
        Assert.Equal(5, sim.Count);
        foreach (var p in sim.Particles) Assert.True(p.Velocity.Y > 1f && MathF.Abs(p.Velocity.X) < 1e-3f && MathF.Abs(p.Velocity.Z) < 1e-3f);
        var before = sim.Particles[0].Velocity.Y;
        Step(w, sim, 30);
        // 30 frames are 0.5 s, and gravity of 10 takes 5 off the upward speed. Two decimals absorb
        // the rounding of 30 small float steps.
        Assert.Equal(before - 10f * 0.5f, sim.Particles[0].Velocity.Y, 2);
    }

    [Fact]
    public void The_pool_never_grows_past_its_size()
    {
        // Ten frames ask for about 16,667 particles and the long lifetime lets none die meanwhile,
        // so the pool has to fill and stay full.
        var (w, fx) = Scene(f => { f.EmissionRate = 100000f; f.Lifetime = 5f; f.Looping = true; });
        var sim = new ParticleSimulation(1);
        fx.Play();
        Step(w, sim, 10);
        Assert.Equal(ParticleSimulation.PoolSize, sim.Count);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    public void Size_and_colour_move_from_start_to_end_over_a_life(float age, float startWeight)
    {
        // Size, red and alpha all go from 1 to 0 while blue goes from 0 to 1, so one weight checks
        // them all: at half the life each is 0.5.
        var fx = new ParticleEffect { StartSize = 1f, EndSize = 0f, StartColor = new Platform.Color(1, 0, 0, 1), EndColor = new Platform.Color(0, 0, 1, 0) };
        var p = new ParticleSimulation.Particle { Age = age, Life = 1f };
        ParticleSimulation.Look(fx, p, out var size, out var colour);
        Assert.Equal(startWeight, size, 4);
        Assert.Equal(startWeight, colour.R, 4);
        Assert.Equal(1f - startWeight, colour.B, 4);
        Assert.Equal(startWeight, colour.A, 4);
    }

    [Fact]
    public void A_shake_grows_with_the_pulse_and_dies_away()
    {
        // Every kind gets a fresh shake with the same seed, so the peaks differ by kind alone. One
        // second of updates must be enough for any of them to end, with the offset back at exactly
        // zero so that the camera is not left displaced.
        float Peak(HapticKind kind)
        {
            var s = new CameraShake(1);
            s.Pulse(kind);
            float peak = 0f;
            for (int i = 0; i < 60; i++)
            {
                s.Update(1f / 60f, Quaternion.Identity);
                peak = MathF.Max(peak, s.Offset.Length());
            }
            Assert.False(s.Active);
            Assert.Equal(Vector3.Zero, s.Offset);
            return peak;
        }
        float sel = Peak(HapticKind.Selection), med = Peak(HapticKind.Medium), heavy = Peak(HapticKind.Heavy);
        Assert.True(0f < sel && sel < med && med < heavy, $"{sel} < {med} < {heavy}");
    }

    [Fact]
    public void A_weak_pulse_does_not_cut_a_strong_shake_short()
    {
        var s = new CameraShake(1);
        s.Pulse(HapticKind.Heavy);
        s.Update(1f / 60f, Quaternion.Identity);
        s.Pulse(HapticKind.Selection);
        // The shake has run 9 frames (0.15 s) since the heavy pulse and 8 (0.13 s) since the weak
        // one.
        for (int i = 0; i < 8; i++) s.Update(1f / 60f, Quaternion.Identity);
        Assert.True(s.Active, "still shaking from the heavy pulse after the selection one would have ended");
    }
}
