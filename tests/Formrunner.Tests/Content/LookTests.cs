/*
 * Measures the built models and levels instead of drawing them, to check the looks that play
 * depends on. Extent turns one renderer into a world box and ModelExtent merges those of a form;
 * the bounds test samples the merged box at rest, idling and through a running stride, and the
 * scenery test applies Extent to each thing beside the track. The colour test compares the two
 * runners' materials part by part, finding the parts by object name. Renaming "Torso", "Collar" or
 * "Distant" in the builders would therefore break these tests.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Game.Content.Levels;
using Formrunner.Platform;

namespace Formrunner.Tests.Content;

/// <summary>The looks that gameplay leans on: models inside their capsules, runners told apart, scenery off the lanes.</summary>
public class LookTests
{
    /// <summary>
    /// This is the play, in world units, allowed on the idle bounds and, with a little more added,
    /// on feet sinking into the ground while running.
    /// </summary>
    private const float Slack = 0.03f;

    public static IEnumerable<object[]> Forms() => Roster.Forms.Select(f => new object[] { f.Index });

    /// <summary>The world box a renderer's drawn shape fills.</summary>
    internal static (Vector3 Min, Vector3 Max) Extent(MeshRenderer r)
    {
        var m = r.Transform.WorldMatrix;
        var mesh = r.Mesh;
        // The box starts inside out, so the first point added sets both corners.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        void Add(Vector3 p) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // A round shape's box: each world axis reaches as far as the turned, scaled radius does.
        Vector3 Round(float radius) => new Vector3(
            new Vector3(m.M11, m.M21, m.M31).Length(), new Vector3(m.M12, m.M22, m.M32).Length(), new Vector3(m.M13, m.M23, m.M33).Length()) * radius;
        switch (mesh.Kind)
        {
            case MeshKind.Triangles:
                // Triangle meshes are measured vertex by vertex, which gives a tight box however
                // the part is turned.
                foreach (var v in mesh.Vertices) Add(Vector3.Transform(v, m));
                break;
            case MeshKind.Sphere:
                // The unit sphere has radius 0.5. Scaled by 2 along x and not turned, it reaches 1
                // either side of its centre on x and 0.5 on the other axes.
                Add(m.Translation - Round(0.5f));
                Add(m.Translation + Round(0.5f));
                break;
            case MeshKind.Capsule:
                // A capsule is two spheres of radius 0.5 centred half a unit above and below its
                // middle, so it is 2 high before scaling. Boxing both ends covers the straight
                // part between them.
                foreach (float y in new[] { -0.5f, 0.5f })
                {
                    var c = Vector3.Transform(new Vector3(0f, y, 0f), m);
                    Add(c - Round(0.5f));
                    Add(c + Round(0.5f));
                }
                break;
            default:
                var h = mesh.BoundsSize * 0.5f;
                // The three bits of i choose the side on x, y and z, so 5 means +x, -y, +z. All
                // eight corners are needed because turning the box can make any of them the
                // outermost.
                for (int i = 0; i < 8; i++)
                    Add(Vector3.Transform(mesh.BoundsCenter + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), m));
                break;
        }
        return (min, max);
    }

    private static (Vector3 Min, Vector3 Max) ModelExtent(SceneObject form)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        // Hidden parts are left out, since only what is drawn can poke through a wall. A form with
        // nothing active would return the inside-out starting box.
        foreach (var r in form.GetAllInChildren<MeshRenderer>(includeInactive: false))
        {
            var (a, b) = Extent(r);
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        return (min, max);
    }

    // In the model's own space (facing +z). Standing, no part pokes out past the nose's reach
    // (walls would swallow it), above the capsule's top, below the ground, wider than the form's
    // span or further back than its tail. Running, limbs swing out, but the body keeps inside the
    // capsule, nothing sinks into the ground, and nothing reaches past the wall probe.
    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_part_of_a_form_stays_within_its_bounds_and_capsule_and_it_stands_on_the_ground(int index)
    {
        var s = Roster.Get(index);
        var world = new World();
        var form = new SceneObject(s.Name);
        // The form is not turned here, so +z is ahead, -z behind and x sideways in the checks
        // below.
        FormModels.Build(form, s);
        var animator = form.Add(new Animator { Controller = FormModels.Controller(index) });
        world.Add(form);
        world.Frame(0.01f);

        // The resting box is taken after one short frame, before any state is played, so it
        // measures how the model stands at the start.
        var (restMin, restMax) = ModelExtent(form);
        Assert.True(MathF.Abs(restMin.Y) <= 0.04f, $"{s.Name} stands {restMin.Y:0.00} off the ground");
        Assert.True(restMax.Y >= 0.55f * s.Height, $"{s.Name} fills {restMax.Y:0.00} of its capsule's {s.Height:0.00}");
        var torso = Torso(form).Transform.Position;
        // The torso's origin must lie within the capsule's radius seen from above, and between the
        // ground and the capsule's top.
        Assert.True(torso.X * torso.X + torso.Z * torso.Z <= s.Radius * s.Radius && torso.Y > 0f && torso.Y < s.Height,
            $"{s.Name}'s body sits outside its capsule at {torso}");

        animator.Play("Idle");
        world.Run(0.3f, 1f / 100f);
        var (min, max) = ModelExtent(form);
        Assert.True(max.Z <= s.Reach + Slack, $"{s.Name} reaches {max.Z:0.00} ahead, past its {s.Reach:0.00}");
        Assert.True(min.Z >= -s.Behind - Slack, $"{s.Name} reaches {-min.Z:0.00} behind, past its {s.Behind:0.00}");
        // The larger of the left and right extents is used, so a lopsided form is judged by its
        // wider side.
        Assert.True(MathF.Max(-min.X, max.X) <= s.HalfWidth + Slack, $"{s.Name} is {MathF.Max(-min.X, max.X):0.00} wide of its {s.HalfWidth:0.00}");
        Assert.True(max.Y <= s.Height + Slack, $"{s.Name} is {max.Y:0.00} high, over its capsule's {s.Height:0.00}");

        float cycle = FormAnimations.CycleLength(s);
        // The speed is set before Run is played and comes from the same form as the cycle length,
        // so the samples fit that form's own stride.
        animator.SetFloat(Vocabulary.Params.Speed, s.CycleSpeed);
        animator.Play("Run");
        for (int k = 0; k < 8; k++)
        {
            // Time advances before each measurement, so the eight samples fall at one eighth of
            // the cycle up to its full length.
            world.Run(cycle / 8f, 1f / 200f);
            (min, max) = ModelExtent(form);
            string where = $"{s.Name} running, {k}/8 of a stride";
            // While running, the limit ahead is the wall probe and not the standing reach. Height
            // and width are not checked here because limbs may swing past them.
            Assert.True(max.Z <= s.ProbeLength, $"{where}: reaches {max.Z:0.00} ahead, past its wall probe's {s.ProbeLength:0.00}");
            Assert.True(min.Y >= -Slack - 0.02f, $"{where}: {-min.Y:0.00} into the ground");
            var body = Torso(form).Transform.Position;
            Assert.True(body.X * body.X + body.Z * body.Z <= s.Radius * s.Radius && body.Y > 0f && body.Y < s.Height,
                $"{where}: the body leaves the capsule at {body}");
        }
    }

    /// <summary>
    /// First throws if no renderer sits on an object with this name, so every form must have one.
    /// </summary>
    private static SceneObject Torso(SceneObject form) => form.GetAllInChildren<MeshRenderer>().First(r => r.Owner.Name == "Torso").Owner;

    private static Dictionary<string, Color> Colours(SceneObject form)
    {
        var d = new Dictionary<string, Color>();
        // Several parts may share a name; TryAdd keeps the colour of the first one found. A part
        // that is missing makes the lookups in the colour test throw.
        foreach (var r in form.GetAllInChildren<MeshRenderer>())
            d.TryAdd(r.Owner.Name, r.SharedMaterial.Color);
        return d;
    }

    /// <summary>
    /// The channel differences are summed, so with channels from 0 to 1 the result runs from 0 to
    /// 3. Pure red against pure blue gives 2, well over the 1 asked of the collars.
    /// </summary>
    private static float Difference(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    // At a glance from the camera behind: the body's colour and the collar differ in every form.
    [Fact]
    public void The_rival_wears_colours_of_its_own_in_every_form()
    {
        var player = RunnerFactory.Build(Lane.Player, new SceneObject("Rig"), new Animator());
        var rival = RunnerFactory.Build(Lane.Enemy, new SceneObject("Rig"), new Animator());
        for (int i = 0; i < Roster.Count; i++)
        {
            var name = Roster.Get(i).Name;
            var mine = Colours(player.Forms[i]);
            var theirs = Colours(rival.Forms[i]);
            Assert.True(Difference(mine["Torso"], theirs["Torso"]) >= 0.25f, $"{name}: the bodies look alike");
            Assert.True(Difference(mine["Collar"], theirs["Collar"]) >= 1f, $"{name}: the collars look alike");
            Assert.True(mine["Collar"].B > mine["Collar"].R && theirs["Collar"].R > theirs["Collar"].B, $"{name}: the collars are not blue and red");
            // Materials are per model: recolouring one runner's form never repaints the other's.
            var mats = player.Forms[i].GetAllInChildren<MeshRenderer>().Select(r => r.SharedMaterial)
                .Where(m => m != FormModels.PlayerMark && m != FormModels.IceMaterial);
            // The two marks filtered out above are static materials that forms may share, so they
            // are not counted as a clash.
            Assert.Empty(mats.Intersect(rival.Forms[i].GetAllInChildren<MeshRenderer>().Select(r => r.SharedMaterial)));
        }
    }

    // Every level: what stands beside the track keeps off both lanes along their whole length
    // (the far things that keep up with the camera off them anywhere), and never collides.
    [Fact]
    public void The_scenery_never_stands_on_a_lane_and_never_collides()
    {
        var library = new LevelLibrary(LevelLibrary.FindFolder(), new HashSet<string>(ObstacleLibrary.Kinds), Roster.Count);
        var kit = new LevelKit { Kinds = ObstacleLibrary.All, Context = new TrackContext(Theme.Meadow) };
        var themes = new HashSet<Theme>();
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            var level = library.Get(n)!;
            themes.Add(level.Theme);
            var root = LevelBuilder.Build(level, kit);
            // The last entry of the segment starts is taken as the finish line.
            float finish = LevelBuilder.SegmentStarts(level, kit)[^1];
            float x0 = Lanes.StartX - LevelBuilder.StartPad, x1 = finish + LevelBuilder.RunOut + LevelBuilder.PodiumAfterFinish;
            var scenery = root.FindChild(Scenery.RootName)!;
            Assert.Empty(scenery.GetAllInChildren<Collider>());
            var renderers = scenery.GetAllInChildren<MeshRenderer>();
            // The count keeps the lane check from passing merely because a level has little or no
            // scenery.
            Assert.True(renderers.Count > 60, $"level {n}: only {renderers.Count} things around the track");
            var distant = scenery.FindChild("Distant")!;
            foreach (var r in renderers)
            {
                var (min, max) = Extent(r);
                // Distant things move with the camera, so they are checked wherever they stand.
                // The rest matter only if they overlap the track's length, from the pad before the
                // start to the podium beyond the finish.
                bool alongTrack = r.Owner.IsDescendantOf(distant) || (max.X > x0 && min.X < x1);
                if (!alongTrack) continue;
                foreach (float side in new[] { -1f, 1f })
                {
                    // The lanes mirror each other across z = 0: the positive side runs from
                    // LanesInner to LanesOuter and the negative side from -LanesOuter to
                    // -LanesInner.
                    float lo = side > 0 ? Scenery.LanesInner : -Scenery.LanesOuter, hi = side > 0 ? Scenery.LanesOuter : -Scenery.LanesInner;
                    // The comparisons are strict, so scenery may touch a lane's edge but not cross
                    // it.
                    Assert.False(max.Z > lo && min.Z < hi, $"level {n}: {r.Owner.Name} at {min.Z:0.00}..{max.Z:0.00} across stands on a lane");
                }
            }
        }
        // The set holds each theme once, so equal counts mean that the levels between them use
        // every theme.
        Assert.Equal(Enum.GetValues<Theme>().Length, themes.Count);
    }
}
