/*
 * Runs a level of 130 boxes, a long water trigger, a swinging gate and a driven runner that casts
 * rays, and requires that 600 frames of it allocate nothing. A first stretch of frames runs
 * outside the count, then the same world carries on inside it. The checks at the end show that
 * contacts, rays and ground were really at work, so a zero cannot come from an idle scene.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Physics;

[Collection(OneAtATime.Name)]
public class AllocationTests
{
    /// <summary>Probes ahead and down every frame and counts its contacts, as the runner's
    /// components do.</summary>
    private sealed class Prober : Component
    {
        public int Hits, Stays;
        protected internal override void OnFrame()
        {
            var p = Transform.Position;
            if (World.Physics.Raycast(p + new Vector3(0f, 1f, 0f), Vector3.UnitX, 3f, PhysicsWorld.DefaultMask, out _)) Hits++;
            if (World.Physics.Raycast(p + new Vector3(0f, 0.1f, 0f), -Vector3.UnitY, out _)) Hits++;
        }
        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }

    [Fact]
    public void Steady_steps_with_moves_contacts_and_rays_allocate_nothing()
    {
        var f = new PhysicsFixture();
        var level = new SceneObject("Level");
        f.World.Add(level);
        for (int i = 0; i < 30; i++) f.Box($"Floor{i}", new Vector3(i * 10f + 5f, -0.5f, 0f), new Vector3(10f, 1f, 10f), parent: level);
        for (int i = 0; i < 100; i++) f.Box($"Post{i}", new Vector3(i * 3f, 1f, 4f), new Vector3(0.5f, 2f, 0.5f), parent: level);
        // One long zone the runner stays in, and a gate that swings every frame.
        f.Box("Water", new Vector3(150f, 1f, 0f), new Vector3(300f, 2f, 4f), trigger: true, layer: PhysicsWorld.IgnoreRaysLayer, parent: level);
        var gate = f.Box("Gate", new Vector3(60f, 1f, 4f), new Vector3(2f, 2f, 0.2f), parent: level);
        var (m, _) = f.DrivenRunner(new Vector3(1f, 0.02f, 0f), new Vector3(6f, -20.8f, 0f));
        var prober = m.Owner.Add<Prober>();
        var sensor = new SceneObject("Sensor");
        var sb = sensor.Add<BoxCollider>();
        sb.IsTrigger = true;
        m.Owner.AddChild(sensor);

        // Two seconds of warm-up, so that what is allocated on first use falls outside the
        // measured frames.
        for (int i = 0; i < 120; i++) f.World.Frame(1f / 60f);
        int frames = 0;
        long allocated = Allocations.Of(() =>
        {
            for (int i = 0; i < 600; i++, frames++)
            {
                // Turning the gate 3 degrees a frame moves a solid collider all through the
                // measurement, five full turns over 600 frames.
                gate.Transform.LocalRotation = MathX.FromEuler(0f, frames * 3f, 0f);
                f.World.Frame(1f / 60f);
            }
        });

        Assert.Equal(0, allocated);
        // Frames and physics steps differ in length, so the steps are worked out from the physics
        // clock, and rounding absorbs float error. In the 12 seconds run in all, the runner gets
        // from x = 1 to about 73, well inside the water's 0 to 300, so its contact never breaks
        // off.
        int steps = (int)Math.Round(f.World.Time.PhysicsTime / PhysicsFixture.Step);
        Assert.Equal(steps - 1, prober.Stays); // every step but the first, which began it
        Assert.True(prober.Hits > frames, $"hits {prober.Hits}");
        Assert.True(m.IsGrounded);
    }
}
