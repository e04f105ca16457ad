/*
 * Makes the same random capsule move twice, once with the shortcut that passes far shapes by their
 * bounds and once without, and requires the same end position and collision flags. Each kind of
 * turn gets 400 trials with a random box and move, every one in a world of its own. The flags from
 * the run without the shortcut also count how many moves met the box, so the test fails if the
 * trials mostly miss.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Physics;

/// <summary>The capsule's sweeps pass shapes out of its reach by their bounds alone; that must
/// never change a move, whichever way a shape is turned.</summary>
[Collection(OneAtATime.Name)]
public class FarShapeTests
{
    public static TheoryData<string, Func<Random, Quaternion>> Turns => new()
    {
        { "upright", _ => Quaternion.Identity },
        { "turned about the vertical", r => MathX.FromEuler(0f, r.NextSingle() * 360f, 0f) },
        { "tilted half a right angle about z", _ => MathX.FromEuler(0f, 0f, 45f) },
        { "tilted half a right angle about x", _ => MathX.FromEuler(45f, 0f, 0f) },
        { "turned every way", r => MathX.FromEuler(r.NextSingle() * 360f, r.NextSingle() * 360f, r.NextSingle() * 360f) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Passing_far_shapes_by_their_bounds_changes_no_move(string label, Func<Random, Quaternion> turn)
    {
        // Seeding by the label's length repeats the same trials on every run, which string hash
        // codes would not, as they change between processes. The two tilted labels are equally
        // long and draw nothing for their turn, so they test the same boxes and moves.
        var rng = new Random(label.Length);
        int blocked = 0;
        for (int trial = 0; trial < 400; trial++)
        {
            // These ranges are wide enough to give boxes that overlap the capsule at the start,
            // boxes in its path and boxes out of its reach.
            var place = new Vector3(Range(rng, -2.5f, 2.5f), Range(rng, -1.5f, 3.5f), Range(rng, -2.5f, 2.5f));
            var size = new Vector3(Range(rng, 0.1f, 3f), Range(rng, 0.1f, 3f), Range(rng, 0.1f, 3f));
            var rotation = turn(rng);
            // The small offset keeps a draw of zero on all three axes from being normalised into
            // NaN.
            var dir = Vector3.Normalize(new Vector3(Range(rng, -1f, 1f), Range(rng, -1f, 1f), Range(rng, -1f, 1f)) + new Vector3(1e-3f));
            var move = dir * Range(rng, 0f, 1.5f);
            var (withPass, flagsWith) = Move(true, place, size, rotation, move);
            var (without, flagsWithout) = Move(false, place, size, rotation, move);
            // Compared without tolerance: the shortcut may save work but not alter a single bit of
            // the result.
            Assert.True(withPass == without && flagsWith == flagsWithout,
                $"{label}, trial {trial}: box at {place} size {size}, move {move}: {withPass} {flagsWith} against {without} {flagsWithout}");
            if (flagsWithout != CollisionFlags.None) blocked++;
        }
        // Enough of the trials meet the box for the comparison to mean something.
        Assert.True(blocked > 40, $"{label}: only {blocked} moves met the box");
    }

    private static (Vector3 End, CollisionFlags Flags) Move(bool passFar, Vector3 place, Vector3 size, Quaternion rotation, Vector3 move)
    {
        // A new world for each call, so no contact or position from one run can reach the other.
        var f = new PhysicsFixture();
        f.Physics.PassFarShapes = passFar;
        var box = f.Box("Box", place, size);
        box.Transform.LocalRotation = rotation;
        var m = f.Runner(Vector3.Zero);
        m.Move(move);
        return (m.Transform.Position, m.CollisionFlags);
    }

    private static float Range(Random r, float lo, float hi) => lo + r.NextSingle() * (hi - lo);
}
