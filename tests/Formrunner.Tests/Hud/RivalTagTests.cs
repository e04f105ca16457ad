/*
 * Runs the rival's name tag in a small world of its own and checks where it lands on the canvas.
 * The nested fixture builds the camera, both runners and the canvas, then runs one frame, so a
 * test starts with the tag already placed. Each test moves the rival or switches the camera's
 * animator state, runs another frame, and reads the tag's position and visibility. Positions are
 * canvas units: the bounds of 1080 by 1920 are twice the 540 by 960 screen set up here.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Hud;

public class RivalTagTests
{
    private sealed class Fixture
    {
        public readonly World World = new();
        public readonly SceneObject Player = new("PlayerForm"), Rival = new("RivalForm");
        public readonly Animator CameraChild;
        public readonly UiRect Tag;
        public readonly UiText Source;
        public readonly RivalTag Component;

        // A camera behind the player looking down +x, the player's lane at z 2 and the rival's at z -2.
        public Fixture()
        {
            World.Screen.Width = 540;
            World.Screen.Height = 960;
            var camObj = new SceneObject("Camera");
            camObj.Transform.Position = new Vector3(-9f, 7.2f, 0f);
            camObj.Transform.Rotation = MathX.FromEuler(30f, 90f, 0f);
            camObj.Add(new Camera { FieldOfView = 80f, IsMain = true });
            var moves = new AnimatorController("Moves");
            // The fixture never plays a state itself; the burrow test plays "Low" by name, so that
            // state has to be registered here.
            moves.AddState("Normal");
            moves.AddState("Low");
            CameraChild = camObj.Add(new Animator { Controller = moves });
            World.Add(camObj);
            Player.Transform.Position = new Vector3(0f, 0f, 2f);
            Rival.Transform.Position = new Vector3(3f, 0f, -2f);
            World.Add(Player);
            World.Add(Rival);

            var canvasObj = new SceneObject("Canvas");
            var canvas = canvasObj.Add(new Canvas());
            var tagObj = new SceneObject("Tag", canvasObj);
            Tag = tagObj.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new Vector2(0.5f, 0f), Scale = Vector3.Zero });
            var name = tagObj.Add(new UiText());
            Source = canvasObj.Add(new UiText { Text = "Ivan" });
            Component = canvasObj.Add(new RivalTag { Canvas = canvas, Tag = Tag, Name = name, Source = Source, CameraChild = CameraChild });
            // One player form, one rival form and one height are added; a further rival form in
            // this fixture would need its own thought about the heights list.
            Component.PlayerForms.Add(Player);
            Component.RivalForms.Add(Rival);
            Component.Heights.Add(2f);
            World.Add(canvasObj);
            // Without this frame the first assertions would read a tag with zero scale and no
            // copied name.
            World.Frame(1f / 60f);
        }

        public bool Shown => Component.Shown;
        public Vector2 At => Tag.AnchoredPosition;
    }

    [Fact]
    public void The_tag_floats_over_the_rival_while_it_runs_near_and_carries_its_name()
    {
        var f = new Fixture();
        Assert.True(f.Shown);
        Assert.Equal("Ivan", f.Tag.Owner.Get<UiText>()!.Text);
        // Right of the middle (the rival's lane is on the right) and above the rival's feet.
        Assert.InRange(f.At.X, 540f, 1080f);
        var over = f.At;
        f.Rival.Transform.Position += new Vector3(0f, 1f, 0f);
        f.World.Frame(1f / 60f);
        Assert.True(f.At.Y > over.Y, "the tag does not rise with the rival");

        // Thirty units ahead is too far for the tag in the normal camera state. The burrow test
        // uses the same spot and expects a mark.
        f.Rival.Transform.Position = new Vector3(30f, 0f, -2f);
        f.World.Frame(1f / 60f);
        Assert.False(f.Shown);
    }

    [Fact]
    public void In_a_burrow_the_tag_marks_the_rival_on_the_screens_edge_even_behind_the_camera()
    {
        var f = new Fixture();
        f.CameraChild.Play("Low");
        // The order matters: the spot behind the camera (x -20, with the camera at x -9) comes
        // last, because the bottom-edge check after the loop reads the position left by the final
        // pass.
        foreach (var at in new[] { new Vector3(30f, 0f, -2f), new Vector3(-20f, 0f, -2f) })
        {
            f.Rival.Transform.Position = at;
            f.World.Frame(1f / 60f);
            Assert.True(f.Shown, $"no mark with the rival at {at}");
            Assert.InRange(f.At.X, RivalTag.EdgeMargin, 1080f - RivalTag.EdgeMargin);
            Assert.InRange(f.At.Y, RivalTag.EdgeMargin, 1920f - RivalTag.EdgeMargin);
        }
        // Behind: on the bottom edge.
        Assert.Equal(RivalTag.EdgeMargin * 3.5f, f.At.Y, 0.01f);
    }
}
