/*
 * Plays the camera's entry animation for two seconds and checks frame by frame that both runners'
 * start places stay inside a 540 by 960 view. Only a rig, a camera with its animator and two
 * positions are set up; no race runs. Failures are gathered with their frame numbers, so one run
 * shows the whole stretch that goes wrong.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Platform;

namespace Formrunner.Tests.Screens;

/// <summary>The countdown's camera sweep, played on a rig placed as the race places it.</summary>
[Collection(OneAtATime.Name)]
public sealed class EntrySweepTests
{
    [Fact]
    public void Both_runners_stay_in_view_with_a_level_horizon_through_the_whole_sweep()
    {
        var world = new World();
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        var player = new Vector3(Lanes.StartX, Lanes.GroundY, Lanes.PlayerZ);
        var enemy = new Vector3(Lanes.StartX, Lanes.GroundY, Lanes.EnemyZ);
        var rig = new SceneObject("Rig");
        rig.Transform.Position = player + MainScene.RigOffset;
        rig.Transform.Rotation = MathX.FromEuler(MainScene.RigRotation);
        var cam = new SceneObject("Camera", rig);
        var animator = cam.Add<Animator>();
        animator.Controller = CameraMoves.Controller;
        world.Add(rig);
        world.Frame(1f / 60f);
        animator.SetTrigger(Vocabulary.Params.entry);

        float halfV = MainScene.FieldOfView * 0.5f * MathF.PI / 180f;
        // The field of view is vertical, so the horizontal half angle is derived through the
        // tangent and the aspect of 0.5625: a vertical half angle of 30° would give about 18°.
        float halfH = MathF.Atan(MathF.Tan(halfV) * 540f / 960f);
        var problems = new List<string>();
        for (int frame = 0; frame < 60 * 2; frame++)
        {
            world.Frame(1f / 60f);
            var t = cam.Transform;
            // The right axis of a level camera is horizontal; a Y part of 0.05 allows a roll of
            // about 3°.
            if (MathF.Abs(t.Right.Y) > 0.05f) problems.Add($"frame {frame}: horizon rolled (right.y {t.Right.Y:0.00})");
            foreach (var (who, feet) in new[] { ("player", player), ("opponent", enemy) })
            {
                foreach (var h in new[] { 0.2f, 1.6f })
                {
                    // The inverse rotation brings the point into the camera's space, where Z is
                    // depth and X and Y against Z give the viewing angles.
                    var d = Vector3.Transform(feet + new Vector3(0f, h, 0f) - t.Position, Quaternion.Inverse(t.Rotation));
                    bool inView = d.Z > 0.5f && MathF.Abs(MathF.Atan2(d.X, d.Z)) < halfH && MathF.Abs(MathF.Atan2(d.Y, d.Z)) < halfV;
                    if (!inView) problems.Add($"frame {frame}: the {who} at {h} m is out of view ({d.X:0.0}, {d.Y:0.0}, {d.Z:0.0})");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
        // It ends where the race view is.
        Assert.Equal(CameraMoves.Normal, cam.Transform.LocalPosition);
        // This is the cosine of half the remaining angle, so less than about 1.6° is tolerated.
        Assert.True(Quaternion.Dot(Quaternion.Identity, cam.Transform.LocalRotation) > 0.9999f);
    }
}
