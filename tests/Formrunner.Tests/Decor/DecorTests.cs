/*
 * Runs the small decor components in bare worlds and checks what they leave on their objects:
 * material colours, a render queue, a rotation, an animator flag, a sprite, a lamp. The pattern is
 * to build an object, add the component, put the object into a World and step frames of a chosen
 * length, since the effects show as the world advances. The icon and lamp tests also read
 * World.Sequences.Count, which tells whether the component's sequence is still running.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Decor;

public class MaterialsChangerTests
{
    [Fact]
    public void Recolours_each_shared_material_for_every_renderer_that_holds_it()
    {
        var world = new World();
        var skin = new Material("Skin", Color.White);
        var fur = new Material("Fur", Color.White);
        var o = new SceneObject("Characters");
        // Two renderers share skin and one holds fur, so a colour written to the materials
        // themselves is seen through a, b and c without the renderers being touched.
        var a = new SceneObject("A", o).Add(new MeshRenderer { SharedMaterial = skin });
        var b = new SceneObject("B", o).Add(new MeshRenderer { SharedMaterial = skin });
        var c = new SceneObject("C", o).Add(new MeshRenderer { SharedMaterial = fur });
        var changer = o.Add(new MaterialsChanger
        {
            Color = new Color32(255, 128, 0),
            ColorDark = new Color32(51, 0, 102, 204),
            Characters = new List<Material> { skin, fur },
        });
        world.Add(o);
        world.Frame(1f / 60f);

        // Bytes are divided by 255: 128 gives 0.502, and (51, 0, 102, 204) gives (0.2, 0, 0.4,
        // 0.8). The three-part Color32 counts as fully opaque, hence the alpha of 1.
        var main = new Color(1f, 128 / 255f, 0f, 1f);
        var dim = new Color(0.2f, 0f, 0.4f, 0.8f);
        foreach (var r in new[] { a, b, c })
        {
            Assert.Equal(main, r.SharedMaterial.Color);
            Assert.Equal(dim, r.SharedMaterial.GetColor(Vocabulary.MaterialProps.ColorDim));
        }
        // The same instances must still be in place; a private copy per renderer could show the
        // right colour and yet break the sharing.
        Assert.Same(skin, a.SharedMaterial);
        Assert.Same(skin, b.SharedMaterial);

        // Every frame: a colour changed while running shows in the next frame.
        changer.Color = new Color32(0, 0, 255);
        world.Frame(1f / 60f);
        Assert.Equal(Color.Blue, b.SharedMaterial.Color);
    }

    [Fact]
    public void With_no_materials_it_does_nothing()
    {
        var world = new World();
        var o = new SceneObject("Characters");
        // Characters is left at its default, and the empty log shows that this is not reported as
        // a problem.
        o.Add(new MaterialsChanger { Color = new Color32(1, 2, 3) });
        world.Add(o);
        world.RunFrames(3);
        Assert.Empty(world.Log.Entries);
    }
}

public class RenderQueueTests
{
    [Fact]
    public void Sets_the_queue_on_the_sprites_own_copy_and_leaves_the_shared_material_alone()
    {
        var world = new World();
        // Two sprites start on one material. The queue must change for the sprite beside the
        // RenderQueue component and not for the other, which needs a copy; Transparent is set so
        // the test can see the copy carry that setting over.
        var shared = new Material("Icons", Color.White) { RenderQueue = Material.TransparentQueue, Transparent = true };
        var top = new SceneObject("Top");
        var sprite = top.Add(new SpriteRenderer { SharedMaterial = shared });
        top.Add(new RenderQueue { render_pos = 3100 });
        var other = new SceneObject("Other").Add(new SpriteRenderer { SharedMaterial = shared });
        world.Add(top);
        world.Add(other.Owner);
        world.Frame(1f / 60f);

        Assert.True(sprite.HasOwnMaterial);
        Assert.NotSame(shared, sprite.SharedMaterial);
        Assert.Equal(3100, sprite.SharedMaterial.RenderQueue);
        Assert.True(sprite.SharedMaterial.Transparent);
        Assert.Equal(Material.TransparentQueue, shared.RenderQueue);
        Assert.Same(shared, other.SharedMaterial);
    }
}

public class RotateTests
{
    private static Quaternion Spin(float speed, Vector3 euler, float fps, float seconds, Quaternion start)
    {
        var world = new World();
        var o = new SceneObject("Coin");
        o.Transform.LocalRotation = start;
        o.Add(new Rotate { speed = speed, eulerAngles = euler });
        world.Add(o);
        // Both frame rates cover the same time: 1.5 s is 45 frames at 30 fps and 180 at 120.
        // Rounding keeps a product that falls just short of a whole number from losing a frame in
        // the cast.
        world.RunFrames((int)MathF.Round(seconds * fps), 1f / fps);
        return o.Transform.LocalRotation;
    }

    /// <summary>
    /// Half the angle is the arc cosine of the dot product: two rotations 90 degrees apart give
    /// 0.7071, so 45 and then 90. Abs treats q and -q as one rotation, and Clamp keeps a value
    /// rounded to just above 1 from turning Acos into NaN. The result lies between 0 and 180 and
    /// has no sign.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b)
        => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * MathX.Rad2Deg;

    [Theory]
    [InlineData(2f, 0f, 45f, 0f, 90f)]    // about y: 90 degrees a second
    [InlineData(1f, 30f, 0f, 0f, 30f)]    // about x
    [InlineData(-0.5f, 0f, 0f, 120f, 60f)] // about z, backwards
    public void Turns_at_the_same_angular_speed_at_30_and_120_frames_a_second(float speed, float x, float y, float z, float degreesPerSecond)
    {
        var euler = new Vector3(x, y, z);
        var slow = Spin(speed, euler, 30f, 1.5f, Quaternion.Identity);
        var fast = Spin(speed, euler, 120f, 1.5f, Quaternion.Identity);
        Assert.True(AngleBetween(slow, fast) < 0.05f, $"30 fps and 120 fps differ by {AngleBetween(slow, fast)} degrees");
        // The expected turns are 135, 45 and 90 degrees, below the 180 at which AngleBetween folds
        // back.
        Assert.Equal(degreesPerSecond * 1.5f, AngleBetween(Quaternion.Identity, fast), 1);
    }

    [Fact]
    public void Turns_about_its_own_axes_not_the_worlds()
    {
        // Tipped onto its side (own y along world x), a spin about its own y keeps its y axis.
        var tipped = MathX.FromEuler(0f, 0f, 90f);
        var end = Spin(1f, new Vector3(0f, 90f, 0f), 60f, 1f, tipped);
        var ownUp = Vector3.Transform(Vector3.UnitY, end);
        var startUp = Vector3.Transform(Vector3.UnitY, tipped);
        // The tipped up axis is -x. A turn about the world's y would carry it to +z, while a turn
        // about the object's own y leaves it; the angle check below shows that the object did
        // turn.
        Assert.True(Vector3.Distance(ownUp, startUp) < 1e-3f, $"its up axis moved to {ownUp}");
        Assert.Equal(90f, AngleBetween(tipped, end), 1);
    }

    [Theory]
    [InlineData(0f, 10f, 20f, 30f)]
    [InlineData(5f, 0f, 0f, 0f)]
    public void Stands_still_with_no_speed_or_no_angles(float speed, float x, float y, float z)
    {
        // A start other than identity also catches a component that overwrites the rotation
        // instead of leaving it.
        var start = MathX.FromEuler(10f, 20f, 30f);
        Assert.True(AngleBetween(start, Spin(speed, new Vector3(x, y, z), 60f, 1f, start)) < 1e-3f);
    }
}

public class CursorZetTests
{
    private sealed class Cursor
    {
        public readonly World World = new();
        public readonly SceneObject Object;
        public readonly Animator Anim;

        public Cursor()
        {
            var controller = new AnimatorController("cursor").AddBool(Vocabulary.Params.Click);
            controller.AddState("Idle");
            Object = new SceneObject("Cursor");
            Anim = Object.Add(new Animator { Controller = controller });
            Object.Add<CursorZet>();
            World.Add(Object);
        }

        public bool Click => Anim.GetBool(Vocabulary.Params.Click);
    }

    // One letter a frame: D finger goes down, H stays down, U comes up, T taps within the
    // frame (down and up), '.' nothing happens. Expected "Click" after each frame.
    [Theory]
    [InlineData("T", "0")]
    [InlineData("DHHU", "1110")]
    [InlineData("DHHHHH", "111111")]
    [InlineData("DU..", "1000")]
    [InlineData("D.", "11")] // an edge-free frame with the finger still down keeps it true
    [InlineData("DHT", "110")]
    [InlineData("DUT.D", "10001")]
    public void Click_follows_the_finger(string script, string expected)
    {
        var c = new Cursor();
        var input = c.World.Input;
        var p = new Vector2(100, 200);
        var seen = "";
        foreach (char step in script)
        {
            // '.' matches no case and leaves the pointer as the step before set it.
            switch (step)
            {
                case 'D': input.PointerDown(p); break;
                case 'U': input.PointerUp(p); break;
                case 'T': input.Tap(p); break;
                case 'H': input.SetPointer(p, true); break;
            }
            // Input goes in before the frame and the flag is read after it. A tap puts the press
            // and the release into one frame and the release wins, so T gives 0; in DHT it also
            // ends the hold, giving 110.
            c.World.Frame(1f / 60f);
            seen += c.Click ? '1' : '0';
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Sits_at_the_pointer_every_frame()
    {
        var c = new Cursor();
        c.Object.Transform.LocalPosition = new Vector3(5, 5, 7);
        c.World.Input.SetPointer(new Vector2(320, 48), false);
        c.World.Frame(1f / 60f);
        // The pointer's x and y are taken as they are, without flipping y, and z becomes 0: the 7
        // set above is gone.
        Assert.Equal(new Vector3(320, 48, 0), c.Object.Transform.Position);
        c.World.Input.SetPointer(new Vector2(10, 900), true);
        c.World.Frame(1f / 60f);
        Assert.Equal(new Vector3(10, 900, 0), c.Object.Transform.Position);
    }
}

public class ResetterRandomIconsTests
{
    private static (World world, SceneObject o, SpriteRenderer r, List<Sprite> icons) Make(int count)
    {
        var world = new World();
        var icons = new List<Sprite>();
        for (int i = 0; i < count; i++) icons.Add(Sprite.Solid($"icon{i}", 1, 1, Color.White));
        var o = new SceneObject("Reset_Icon");
        var r = o.Add(new SpriteRenderer());
        o.Add(new ResetterRandomIcons { Icons = icons });
        world.Add(o);
        return (world, o, r, icons);
    }

    [Theory]
    [InlineData(3, "0 1 2 0 1 2 0 1")]
    [InlineData(1, "0 0 0 0 0")]
    [InlineData(2, "0 1 0 1 0")]
    public void Shows_each_icon_for_a_tenth_of_a_second_and_starts_again_after_the_last(int count, string expected)
    {
        var (world, _, r, icons) = Make(count);
        var seen = new List<string>();
        // Frames of 0.05 s: every other frame is the middle of an icon's tenth.
        for (int f = 0; f < expected.Split(' ').Length * 2; f++)
        {
            // With three icons the samples at f = 0, 2 and 4 give 0, 1 and 2, and f = 6 is back at
            // 0.
            world.Frame(0.05f);
            if (f % 2 == 0) seen.Add(icons.IndexOf(r.Sprite!).ToString());
        }
        Assert.Equal(expected, string.Join(' ', seen));
        Assert.Equal(1, world.Sequences.Count);
    }

    [Fact]
    public void With_no_icons_it_does_nothing()
    {
        var (world, _, r, _) = Make(0);
        world.RunFrames(30);
        Assert.Null(r.Sprite);
        Assert.Equal(0, world.Sequences.Count);
    }

    [Fact]
    public void Stops_when_deactivated_and_is_not_restarted()
    {
        var (world, o, r, icons) = Make(3);
        world.Frame(0.05f);
        o.SetActive(false);
        world.RunFrames(10, 0.05f);
        o.SetActive(true);
        world.RunFrames(10, 0.05f);
        // The ten frames after reactivation span 0.5 s, enough for several changes, yet the first
        // icon stays: activation alone does not start the sequence again.
        Assert.Same(icons[0], r.Sprite);
        Assert.Equal(0, world.Sequences.Count);
    }
}

public class FlashingLightTests
{
    private static (World world, SceneObject o, Light light, FlashingLight flasher) Make()
    {
        var world = new World();
        var o = new SceneObject("Bulb");
        var light = o.Add(new Light());
        var flasher = o.Add(new FlashingLight());
        world.Add(o);
        return (world, o, light, flasher);
    }

    /// <summary>Game times (after the first frame's) at which the light switched.</summary>
    private static List<double> Switches(World world, Light light, float seconds, float dt, Action<double>? during = null)
    {
        var at = new List<double>();
        // The first frame is left out of the timing because the component starts its waiting
        // there; t0 is the moment the first interval runs from.
        world.Frame(dt);
        double t0 = world.Time.Now;
        bool was = light.Enabled;
        // The small margin absorbs rounding in the summed time, so a last frame is not added by
        // accident.
        while (world.Time.Now - t0 < seconds - 1e-6)
        {
            world.Frame(dt);
            double t = world.Time.Now - t0;
            if (light.Enabled != was) { at.Add(Math.Round(t, 3)); was = light.Enabled; }
            // Runs after the switch check, so a change made here is first seen by the component in
            // a later frame.
            during?.Invoke(t);
        }
        return at;
    }

    [Fact]
    public void First_switch_comes_one_interval_after_start_then_every_interval()
    {
        var (world, _, light, f) = Make();
        Assert.Equal(0.5f, f.flashInterval);
        Assert.True(light.Enabled);
        var at = Switches(world, light, 2.01f, 0.05f);
        Assert.Equal(new[] { 0.5, 1.0, 1.5, 2.0 }, at);
        // The test does not set _flashingLight; the component found the Light on its own object.
        Assert.Same(light, f._flashingLight);
    }

    [Fact]
    public void A_new_interval_takes_effect_from_the_next_wait()
    {
        var (world, _, light, f) = Make();
        // Changed at 0.2 s, inside the first wait: that wait still lasts 0.5 s.
        var at = Switches(world, light, 1.31f, 0.05f, t => { if (Math.Abs(t - 0.2) < 1e-6) f.flashInterval = 0.2f; });
        // 0.5 is the end of the wait already under way; from there steps of 0.2 give 0.7 to 1.3.
        Assert.Equal(new[] { 0.5, 0.7, 0.9, 1.1, 1.3 }, at);
    }

    [Fact]
    public void Stops_with_its_object_and_stays_stopped_after_reactivation()
    {
        var (world, o, light, _) = Make();
        world.RunFrames(31, 0.05f); // past the first two switches
        bool state = light.Enabled;
        o.SetActive(false);
        o.SetActive(true);
        world.RunFrames(40, 0.05f);
        Assert.Equal(state, light.Enabled);
        Assert.Equal(0, world.Sequences.Count);
    }
}
