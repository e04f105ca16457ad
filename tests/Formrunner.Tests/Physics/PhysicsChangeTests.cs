using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Physics;

/// <summary>
/// Changes to placements and shapes are seen by the very next query, inside the loop or out of
/// it, with no step in between.
/// </summary>
public class PhysicsChangeTests
{
    /// <summary>A box 1 wide at x 5 (its near face at 4.5), a slot at x 10, and what to change;
    /// then the distance a ray from the origin along +x must report at once.</summary>
    public static TheoryData<string, Action<BoxCollider, SceneObject>, float> Changes => new()
    {
        { "moved under the slot keeping its locals", (b, slot) => slot.AddChild(b.Owner), 14.5f },
        { "moved under the slot by SetParent", (b, slot) => b.Owner.SetParent(slot), 14.5f },
        { "moved under the slot keeping its world placement", (b, slot) => slot.AddChild(b.Owner, keepWorldPlacement: true), 4.5f },
        { "grown", (b, _) => b.Size = new Vector3(3f, 1f, 1f), 3.5f },
        { "its centre moved", (b, _) => b.Center = new Vector3(2f, 0f, 0f), 6.5f },
        { "its object moved", (b, _) => b.Transform.LocalPosition = new Vector3(8f, 0f, 0f), 7.5f },
        { "its object scaled", (b, _) => b.Transform.LocalScale = new Vector3(5f, 1f, 1f), 2.5f },
        { "under the slot, the slot moved", (b, slot) => { slot.AddChild(b.Owner); slot.Transform.Position = new Vector3(20f, 0f, 0f); }, 24.5f },
        { "under the slot, the slot turned", (b, slot) => { slot.AddChild(b.Owner); slot.Transform.LocalRotation = MathX.FromEuler(0f, 180f, 0f); b.Transform.LocalPosition = new Vector3(-5f, 0f, 0f); }, 14.5f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_next_query_sees_the_change(string name, Action<BoxCollider, SceneObject> change, float distance)
    {
        foreach (bool inStep in new[] { false, true })
        {
            var f = new PhysicsFixture();
            var slot = new SceneObject("Slot");
            slot.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
            f.World.Add(slot);
            var box = f.Box("Box", new Vector3(5f, 0f, 0f), Vector3.One);
            f.Steps(20);
            Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var before));
            Assert.Equal(4.5f, before.Distance, 4);
            float seen = float.NaN;
            if (inStep)
            {
                // Changed by a component in a physics step, asked right after in the same step.
                var probe = f.World.Add(new SceneObject("Probe")).Add<Probe>();
                probe.Act = () =>
                {
                    change(box, slot);
                    seen = f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h) ? h.Distance : -1f;
                };
                f.Steps(1);
            }
            else
            {
                change(box, slot);
                seen = f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h) ? h.Distance : -1f;
            }
            Assert.True(MathF.Abs(seen - distance) < 1e-3f, $"{name} ({(inStep ? "in a step" : "outside the loop")}): {seen}");
        }
    }

    private sealed class Probe : Component
    {
        public Action? Act;
        protected internal override void OnPhysicsStep()
        {
            var a = Act;
            Act = null;
            a?.Invoke();
        }
    }

    [Fact]
    public void A_mover_reparented_with_its_locals_moves_on_from_its_new_place()
    {
        var f = new PhysicsFixture();
        // Level boxes enough that a share of the placements checked a step would miss the move.
        for (int i = 0; i < 40; i++) f.Box("Far" + i, new Vector3(0f, 50f + i * 2f, 0f), Vector3.One);
        var b = f.World.Add(new SceneObject("b"));
        b.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        var m = f.Runner(Vector3.Zero);
        f.Steps(10);
        m.Owner.SetParent(b, keepWorldPlacement: false);
        f.Steps(1);
        m.Move(new Vector3(0.1f, 0f, 0f));
        Assert.Equal(100.1f, m.Transform.Position.X, 4);
        Assert.Equal(0.1f, m.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_mesh_swapped_on_a_collider_is_seen_at_once()
    {
        var f = new PhysicsFixture();
        var mc = f.Mesh("Mesh", Formrunner.Platform.Mesh.Box, new Vector3(5f, 0f, 0f));
        f.Steps(10);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
        mc.Mesh = null;
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
    }
}
