/*
 * Builds each form's model out of primitive shapes and keeps one animation state machine per form.
 * Build picks a builder by the spec's Index, lets it place parts and limb pivots through a
 * ModelKit, then adds the collar and the hidden ice block and returns the pieces as a FormModel.
 * The pivots are recorded in the kit's rig, which FormAnimations reads to make clips. Controller
 * creates a state machine on first request by building a throwaway model for its rig. The tables
 * Builders and Collars are both read by roster index, so their order has to agree with the
 * roster's.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>The parts of a built model that the runner factory wires up.</summary>
public sealed class FormModel
{
    /// <summary>
    /// The animated root of the visible parts. Clips move and tilt this object and not the form
    /// object above it, so a hop or a lean leaves the form's own transform alone.
    /// </summary>
    public required SceneObject Body { get; init; }
    /// <summary>Ice blocks around the legs, hidden until an ice zone.</summary>
    public required List<SceneObject> IceCubes { get; init; }
    /// <summary>The water jet of a fire-stopping form.</summary>
    public ParticleEffect? Spray { get; init; }
    /// <summary>Where a breaking form's hit effect sits (form-local).</summary>
    public Vector3 HitPoint { get; init; }
    /// <summary>
    /// The kit's own count plus one for each ice block.
    /// </summary>
    public int Renderers { get; init; }
    /// <summary>The materials that wear the runner's own colours (the human's shirt), one set per model.</summary>
    public List<Material> Characters { get; init; } = new();
    /// <summary>
    /// Gait and limb pivots as the builder recorded them. Build sets it; a FormModel made any other
    /// way would hold null here.
    /// </summary>
    internal FormRig Rig { get; init; } = null!;
}

/// <summary>
/// The forms' models, built from primitives, and their animation state machines. A model is built
/// facing +z in the form object's space; the form object is turned a quarter about y so that it
/// faces the track's +x.
/// </summary>
public static class FormModels
{
    /// <summary>
    /// The dark colour of pupils, also worn by the gorilla's brow.
    /// </summary>
    private static readonly Color Eye = Color.FromHex("#15171C");

    /// <summary>Builds the model of roster entry <paramref name="desc"/> under <paramref name="form"/>, in the
    /// colours of <paramref name="lane"/>'s runner.</summary>
    public static FormModel Build(SceneObject form, FormSpec desc, Lane lane = Lane.Player)
    {
        // Materials are made anew for every model, so recolouring one runner's copy leaves the
        // other's alone.
        var m = new Mats(desc, lane);
        // An Index outside the table throws here, before the collar is looked up. A new form needs
        // an entry in both tables at its roster position.
        var kit = Builders[desc.Index](form, m, desc);
        // Has to follow the builder, because the collar is added to the kit the builder returns.
        Collar(kit.Kit, m, desc.Index);
        var cubes = new List<SceneObject>();
        cubes.Add(IceCube(form, desc));
        // A jet is passed on just for forms whose spec stops fire. The elephant's builder is the
        // one that makes a jet; for a fire-stopping form whose builder made none, this stays null.
        ParticleEffect? spray = desc.StopsFire ? kit.Spray : null;
        // HitPoint lies at half the form's height and Reach units ahead along +z, so height 2 and
        // reach 1.2 give (0, 1, 1.2). Characters holds the human's Body material, which covers
        // torso and sleeves; for other forms the list is empty.
        return new FormModel
        {
            Body = kit.Kit.Body,
            IceCubes = cubes,
            Spray = spray,
            HitPoint = new Vector3(0f, desc.Height * 0.5f, desc.Reach),
            Renderers = kit.Kit.Renderers + cubes.Count,
            Characters = desc.Index == Roster.Human ? new List<Material> { m.Body } : new List<Material>(),
            Rig = kit.Kit.Rig,
        };
    }

    // ---- controllers ----------------------------------------------------------------------

    private static readonly Lazy<AnimatorController>[] s_controllers = MakeControllerCache();

    /// <summary>
    /// Runs while the class's static fields are being set, in the order they are written, when
    /// Builders and Collars further down are still null. That is why it stores Lazy entries and
    /// builds nothing yet: calling Build here would fail.
    /// </summary>
    private static Lazy<AnimatorController>[] MakeControllerCache()
    {
        var a = new Lazy<AnimatorController>[Roster.Count];
        for (int i = 0; i < a.Length; i++)
        {
            // The functions below run long after the loop. They would all share i and see its
            // final value, Roster.Count, so each one gets its own copy.
            int index = i;
            // The function runs on the first read of Value, and later reads return the same
            // controller. An exception thrown while building is kept by Lazy and thrown again on
            // each later read.
            a[i] = new Lazy<AnimatorController>(() => FormAnimations.Controller(Roster.Get(index), RigOf(index)));
        }
        return a;
    }

    /// <summary>The state machine definition of a form, shared by both runners' copies.</summary>
    public static AnimatorController Controller(int index) => s_controllers[index].Value;

    /// <summary>
    /// Lane is left at its default: it changes colours and material names but not pivots or gait,
    /// so the rig learned here fits both runners' copies.
    /// </summary>
    private static FormRig RigOf(int index)
    {
        // The rig is what the builder records; build once into a scratch object to learn it.
        var scratch = new SceneObject("Rig");
        return Build(scratch, Roster.Get(index)).Rig;
    }

    // ---- shared bits ------------------------------------------------------------------------

    private sealed class Mats
    {
        /// <summary>
        /// The set of materials for one model. Body, Accent and Detail come from the spec by lane,
        /// while Mark is shared by all models of a lane, so changing it would recolour every collar
        /// on that side.
        /// </summary>
        public readonly Material Body, Accent, Detail, Eye, White, Mark;
        private readonly string _name;
        private readonly bool _rival;
        public Mats(FormSpec s, Lane lane)
        {
            _rival = lane == Lane.Enemy;
            // Names carry the lane, so the two runners' materials can be told apart.
            _name = s.Name + (_rival ? "_Rival" : "");
            Body = new Material(_name + "_Body", _rival ? s.RivalBody : s.Body);
            Accent = new Material(_name + "_Accent", _rival ? s.RivalAccent : s.Accent);
            Detail = new Material(_name + "_Detail", _rival ? s.RivalDetail : s.Detail);
            // The class name is needed here because inside Mats a plain Eye means the material
            // field, not the colour.
            Eye = new Material(_name + "_Eye", FormModels.Eye);
            White = new Material(_name + "_White", EyeWhite);
            Mark = _rival ? RivalMark : PlayerMark;
        }
        /// <summary>
        /// Each call makes a new material, so a builder keeps the result in a variable and uses it
        /// for all the parts of that kind.
        /// </summary>
        public Material Extra(string part, string hex) => new(_name + "_" + part, Color.FromHex(hex));
        /// <summary>A part whose colour differs between the runners.</summary>
        public Material ByLane(string part, string player, string rival) => Extra(part, _rival ? rival : player);
        /// <summary>
        /// A scaled copy of another material's colour: k below 1 darkens it, as 0.8 does for the
        /// eagle's wings. The source material isn't changed.
        /// </summary>
        public Material Shade(Material m, float k) => new(m.Name + "_Shade", m.Color * k);
    }

    private static readonly Color EyeWhite = Color.FromHex("#F4F1EA");

    /// <summary>The collar every form wears in its runner's colour: blue for the player, red for the rival.</summary>
    internal static readonly Material PlayerMark = new("PlayerMark", Color.FromHex("#2F86F5")) { Emission = 0.35f };
    internal static readonly Material RivalMark = new("RivalMark", Color.FromHex("#F2413A")) { Emission = 0.35f };

    // Where each form's collar sits: on the body, its ring's full size, and its tilt (a ring about a
    // horizontal neck is turned up by 90).
    private static readonly (Vector3 At, Vector3 Size, float Pitch)[] Collars =
    {
        (new(0f, 1.37f, 0f), new(0.28f, 0.07f, 0.24f), 0f),
        (new(0f, 0.89f, 0.02f), new(0.3f, 0.07f, 0.28f), 0f),
        (new(0f, 0.22f, 0.3f), new(0.23f, 0.05f, 0.17f), 90f),
        (new(0f, 0.77f, 0.13f), new(0.26f, 0.06f, 0.26f), -15f),
        (new(0f, 0.57f, 0.02f), new(0.21f, 0.05f, 0.21f), 0f),
        (new(0f, 0.98f, 0.52f), new(0.6f, 0.08f, 0.58f), 80f),
        (new(0f, 0.85f, 0.02f), new(0.46f, 0.07f, 0.44f), 0f),
        (new(0f, 0.32f, 0.52f), new(0.47f, 0.07f, 0.5f), 90f),
        (new(0f, 0.86f, 0.54f), new(0.33f, 0.06f, 0.33f), 60f),
        (new(0f, 0.24f, 0.12f), new(0.21f, 0.04f, 0.2f), 80f),
        (new(0f, 0.33f, 0.1f), new(0.38f, 0.05f, 0.27f), 70f),
        (new(0f, 1.9f, 0.66f), new(0.92f, 0.1f, 0.88f), 80f),
        (new(0f, 1.9f, 0.22f), new(0.48f, 0.09f, 0.44f), 10f),
    };

    /// <summary>Two eyes mirrored across x: a white and a pupil a little in front of it.</summary>
    private static void Eyes(this ModelKit k, SceneObject? parent, Mats m, Vector3 at, float size)
    {
        foreach (float sx in new[] { -1f, 1f })
        {
            // The caller gives X as a positive distance from the middle and the loop mirrors it. A
            // null parent puts the eyes on the body instead of a head pivot, as the dolphin does.
            var p = new Vector3(sx * at.X, at.Y, at.Z);
            k.Ball("EyeWhite", parent, m.White, p, new Vector3(size * 1.35f));
            // Sizes are full widths, so at size 0.05 the white reaches 0.034 forward and the pupil
            // 0.02 + 0.0175 = 0.0375. The pupil therefore stands out a little and isn't swallowed
            // by the white.
            k.Ball("Pupil", parent, m.Eye, p + new Vector3(0f, 0f, size * 0.4f), new Vector3(size * 0.8f, size, size * 0.7f));
        }
    }

    private static void Collar(ModelKit k, Mats m, int index)
    {
        // The row is chosen by roster index: row 5, at height 0.98 and tilted by 80, belongs to
        // the rhino, which is also entry 5 in Builders.
        var (at, size, pitch) = Collars[index];
        // The same tilt as the ring's, but as a rotation, which is needed to find where the back
        // of the ring ends up.
        var turn = MathX.FromEuler(pitch, 0f, 0f);
        k.Rod("Collar", null, m.Mark, at, size, V(pitch, 0f, 0f));
        // The knot at the back, where the camera behind sees it.
        var back = Vector3.Transform(new Vector3(0f, 0f, -size.Z * 0.5f), turn);
        // Half the ring's depth behind its centre, turned with the ring. The penguin's flat collar
        // puts the knot 0.22 straight behind; the gecko's, tilted by 90, puts it 0.085 above the
        // neck. The factor 2.2 makes the knot thicker than the band so that it shows.
        k.Ball("Knot", null, m.Mark, at + back, new Vector3(size.Y * 2.2f));
    }

    /// <summary>
    /// What a builder hands back to Build: the filled kit and, from the elephant, the water jet.
    /// </summary>
    private sealed record Made(ModelKit Kit, ParticleEffect? Spray = null);

    /// <summary>
    /// The block hangs on the form object and not on Body, so it stays level on the ground while
    /// the animated body bobs or leans.
    /// </summary>
    private static SceneObject IceCube(SceneObject form, FormSpec s)
    {
        var cube = new SceneObject("IceCube", form);
        // Twice the radius plus a margin, so the ice stands out past the legs: radius 0.3 gives a
        // width of 0.72.
        float w = s.Radius * 2f + 0.12f;
        // Long forms need a deeper block, so the larger of width and 1.6 times the reach is used.
        // Radius 0.3 with reach 1 gives 1.6 + 0.1 = 1.7.
        float d = MathF.Max(s.Radius * 2f, s.Reach * 1.6f) + 0.1f;
        // Half of the block's height of 0.32, so that its underside rests on the ground. Change
        // the two together.
        cube.Transform.LocalPosition = new Vector3(0f, 0.16f, 0f);
        cube.Transform.LocalScale = new Vector3(w, 0.32f, d);
        cube.Add(new MeshRenderer { Mesh = Mesh.Box, SharedMaterial = IceMaterial, CastsShadow = false });
        // Starts switched off; the list in FormModel is how other code finds it to switch it on.
        cube.SetActive(false);
        return cube;
    }

    /// <summary>
    /// One material shared by all ice blocks, so a change to it shows on both runners. Its alpha of
    /// 0.6 goes together with the transparent flag and queue.
    /// </summary>
    internal static readonly Material IceMaterial = new("LegIce", new Color(0.72f, 0.9f, 1f, 0.6f))
    {
        Transparent = true,
        RenderQueue = Material.TransparentQueue,
        Emission = 0.25f,
    };

    /// <summary>
    /// Order is by roster index and has to match Collars row for row. Each builder gives ModelKit
    /// the gait and height, and makes a Pivot for every limb that should move; parts that hang on a
    /// pivot move with it, the rest follow the body.
    /// </summary>
    private static readonly Func<SceneObject, Mats, FormSpec, Made>[] Builders =
    {
        Human, Monkey, Gecko, Eagle, Bat, Rhino, Penguin, Dolphin, Cheetah, Mouse, Frog, Elephant, Gorilla,
    };

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ---- the forms --------------------------------------------------------------------------

    private static Made Human(SceneObject form, Mats m, FormSpec s)
    {
        // The gait given here picks the branches in RunClip, ClimbClip and the other clips, so
        // changing it changes how the form moves and not how it looks.
        var k = new ModelKit(form, Gait.Biped, s.Height);
        var hair = m.ByLane("Hair", "#5A3A22", "#1E1A18");
        var pack = m.ByLane("Pack", "#F2A23C", "#3A3F4A");
        var shoe = m.Extra("Shoe", "#F4F4F4");
        foreach (var (name, role, x) in new[] { ("LegL", Limb.LegL, -0.1f), ("LegR", Limb.LegR, 0.1f) })
        {
            // The pivot is at the hip, so the leg swings from its top, and the parts below are
            // placed relative to it. The shoe's centre is at 0.84 - 0.79 = 0.05 with half a height
            // of 0.05, so its sole touches the ground. Left limbs are at negative x.
            var leg = k.Pivot(name, role, V(x, 0.84f, 0f));
            k.Limb("Leg", leg, m.Detail, V(0f, -0.39f, 0f), V(0.17f, 0.78f, 0.19f));
            k.Ball("Shoe", leg, shoe, V(0f, -0.79f, 0.03f), V(0.15f, 0.1f, 0.23f));
        }
        // Torso and arms share m.Body, the material Build lists in Characters, so recolouring it
        // changes the whole shirt at once.
        k.Capsule("Torso", null, m.Body, V(0f, 1.13f, 0f), V(0.42f, 0.62f, 0.27f));
        k.Capsule("Pack", null, pack, V(0f, 1.16f, -0.18f), V(0.3f, 0.4f, 0.16f));
        // Placed at the neck, so the head nods from there. Face, hair, eyes and ears are its
        // children and follow it.
        var head = k.Pivot("Head", Limb.Head, V(0f, 1.38f, 0f));
        k.Ball("Face", head, m.Accent, V(0f, 0.14f, 0.01f), V(0.27f, 0.3f, 0.28f));
        k.Ball("Hair", head, hair, V(0f, 0.18f, -0.03f), V(0.3f, 0.22f, 0.29f));
        k.Eyes(head, m, V(0.055f, 0.16f, 0.13f), 0.05f);
        foreach (float x in new[] { -0.14f, 0.14f })
            k.Ball("Ear", head, m.Accent, V(x, 0.13f, 0f), V(0.05f, 0.08f, 0.06f));
        foreach (var (name, role, x) in new[] { ("ArmL", Limb.ArmL, -0.27f), ("ArmR", Limb.ArmR, 0.27f) })
        {
            var arm = k.Pivot(name, role, V(x, 1.36f, -0.03f));
            k.Limb("Arm", arm, m.Body, V(0f, -0.24f, 0f), V(0.12f, 0.48f, 0.13f));
            k.Ball("Hand", arm, m.Accent, V(0f, -0.52f, 0f), V(0.11f, 0.12f, 0.11f));
        }
        return new Made(k);
    }

    private static Made Monkey(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Biped, s.Height);
        foreach (var (name, role, x) in new[] { ("LegL", Limb.LegL, -0.12f), ("LegR", Limb.LegR, 0.12f) })
        {
            // Hip height and leg length belong together: the foot's centre is 0.41 below a hip at
            // 0.44, which leaves the sole at about ground level.
            var leg = k.Pivot(name, role, V(x, 0.44f, 0f));
            k.Limb("Leg", leg, m.Body, V(0f, -0.2f, 0f), V(0.14f, 0.4f, 0.15f));
            k.Ball("Foot", leg, m.Accent, V(0f, -0.41f, 0.05f), V(0.12f, 0.07f, 0.19f));
        }
        k.Ball("Torso", null, m.Body, V(0f, 0.68f, 0f), V(0.44f, 0.56f, 0.36f));
        k.Ball("Belly", null, m.Accent, V(0f, 0.64f, 0.12f), V(0.3f, 0.38f, 0.16f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.9f, 0.03f));
        k.Ball("Skull", head, m.Body, V(0f, 0.12f, 0f), V(0.36f, 0.33f, 0.33f));
        k.Ball("Face", head, m.Accent, V(0f, 0.1f, 0.12f), V(0.27f, 0.22f, 0.13f));
        k.Ball("Muzzle", head, m.Accent, V(0f, 0.03f, 0.16f), V(0.17f, 0.11f, 0.1f));
        k.Eyes(head, m, V(0.06f, 0.13f, 0.18f), 0.05f);
        // Big round ears stand out either side of the head: the monkey from behind.
        foreach (float x in new[] { -0.2f, 0.2f })
            k.Ball("Ear", head, m.Accent, V(x, 0.13f, 0f), V(0.14f, 0.14f, 0.05f));
        foreach (var (name, role, x) in new[] { ("ArmL", Limb.ArmL, -0.26f), ("ArmR", Limb.ArmR, 0.26f) })
        {
            // The shoulder is at 0.88 and the hand 0.6 lower, at 0.28, well below the hip at 0.44.
            // That gives the monkey its long arms with the same arm curves as the human.
            var arm = k.Pivot(name, role, V(x, 0.88f, 0f));
            k.Limb("Arm", arm, m.Body, V(0f, -0.3f, 0f), V(0.1f, 0.6f, 0.11f));
            k.Ball("Hand", arm, m.Accent, V(0f, -0.6f, 0f), V(0.1f, 0.1f, 0.1f));
        }
        // The tail rises high behind and curls at its tip.
        var tail = k.Pivot("Tail", Limb.Tail, V(0f, 0.5f, -0.17f));
        // Tilted by -40, the thin end points up and back. From the centre, half the length of 0.5
        // leads to about (0.39, -0.32) in y and z, which is where the curl below is placed; a
        // change of tilt or length has to move the curl too.
        k.Taper("Tail", tail, m.Body, V(0f, 0.2f, -0.16f), V(0.07f, 0.5f, 0.07f), V(-40f, 0f, 0f));
        k.Ball("Curl", tail, m.Detail, V(0f, 0.4f, -0.33f), V(0.11f, 0.11f, 0.11f));
        return new Made(k);
    }

    private static Made Gecko(SceneObject form, Mats m, FormSpec s)
    {
        // The gecko is the one form with this gait, which makes it wriggle sideways as it runs;
        // when climbing it goes belly to the wall.
        var k = new ModelKit(form, Gait.Sprawl, s.Height);
        k.Ball("Torso", null, m.Body, V(0f, 0.2f, 0f), V(0.3f, 0.17f, 0.72f));
        foreach (float z in new[] { 0.18f, -0.05f, -0.26f })
            k.Ball("Spot", null, m.Detail, V(0f, 0.28f, z), V(0.12f, 0.03f, 0.12f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.22f, 0.33f));
        k.Ball("Skull", head, m.Body, V(0f, 0.02f, 0.05f), V(0.26f, 0.14f, 0.28f));
        foreach (float x in new[] { -0.1f, 0.1f })
        {
            k.Ball("Eye", head, m.Accent, V(x, 0.08f, 0.06f), V(0.1f, 0.1f, 0.1f));
            k.Ball("Pupil", head, m.Eye, V(x * 1.25f, 0.09f, 0.09f), V(0.04f, 0.06f, 0.04f));
        }
        var tail = k.Pivot("Tail", Limb.Tail, V(0f, 0.19f, -0.33f));
        // Turned by -90, the taper points straight back. Its centre is half its length behind the
        // pivot, so the thick end stays at the root when the tail sways.
        k.Taper("Tail", tail, m.Body, V(0f, 0f, -0.3f), V(0.13f, 0.6f, 0.09f), V(-90f, 0f, 0f));
        foreach (var (name, role, x, z) in new[]
        {
            ("FrontL", Limb.FrontL, -0.14f, 0.2f), ("FrontR", Limb.FrontR, 0.14f, 0.2f),
            ("BackL", Limb.BackL, -0.14f, -0.2f), ("BackR", Limb.BackR, 0.14f, -0.2f),
        })
        {
            // Elbows out, as a lizard's are; wide pads for feet.
            float sx = MathF.Sign(x);
            var leg = k.Pivot(name, role, V(x, 0.2f, z));
            // The sideways tilt takes the sign of x, so the lower end of each leg points away from
            // the body. The pad is placed where it ends, about 0.13 out and 0.17 down.
            k.Limb("Leg", leg, m.Body, V(sx * 0.07f, -0.08f, 0f), V(0.07f, 0.2f, 0.07f), V(0f, 0f, sx * 45f));
            k.Ball("Pad", leg, m.Accent, V(sx * 0.13f, -0.17f, 0.02f), V(0.1f, 0.03f, 0.1f));
        }
        return new Made(k);
    }

    private static Made Eagle(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Bird, s.Height);
        // A darker tone of the body's colour, so the wings stand out against the torso.
        var wing = m.Shade(m.Body, 0.8f);
        foreach (var (name, role, x) in new[] { ("LegL", Limb.LegL, -0.1f), ("LegR", Limb.LegR, 0.1f) })
        {
            var leg = k.Pivot(name, role, V(x, 0.28f, 0f));
            k.Limb("Leg", leg, m.Detail, V(0f, -0.12f, 0.02f), V(0.06f, 0.24f, 0.06f));
            k.Ball("Talons", leg, m.Detail, V(0f, -0.25f, 0.06f), V(0.1f, 0.05f, 0.15f));
        }
        k.Ball("Torso", null, m.Body, V(0f, 0.52f, 0f), V(0.44f, 0.56f, 0.6f), V(-15f, 0f, 0f));
        // A fan of white tail feathers, wide end behind.
        k.Part("Tail", null, ShapeMeshes.Cone, m.Accent, V(0f, 0.36f, -0.4f), V(0.3f, 0.36f, 0.05f), V(82f, 0f, 0f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.8f, 0.16f));
        k.Ball("Skull", head, m.Accent, V(0f, 0.06f, 0.04f), V(0.28f, 0.28f, 0.3f));
        // A cone points up by default. A pitch of 105 lays it forward and 15 degrees below level,
        // which gives the hooked look.
        k.Part("Beak", head, ShapeMeshes.Cone, m.Detail, V(0f, 0.02f, 0.2f), V(0.1f, 0.16f, 0.1f), V(105f, 0f, 0f));
        k.Eyes(head, m, V(0.09f, 0.1f, 0.13f), 0.045f);
        Wings(k, ShapeMeshes.FeatherWing, wing, 0.22f, 0.64f, 18f, V(0.74f, 0.05f, 0.44f), -0.05f);
        return new Made(k);
    }

    private static Made Bat(SceneObject form, Mats m, FormSpec s)
    {
        // Same gait as the eagle, so both use the same flapping run. What sets them apart is the
        // wing mesh, the size and the resting angle.
        var k = new ModelKit(form, Gait.Bird, s.Height);
        foreach (var (name, role, x) in new[] { ("LegL", Limb.LegL, -0.07f), ("LegR", Limb.LegR, 0.07f) })
        {
            var leg = k.Pivot(name, role, V(x, 0.22f, 0f));
            k.Limb("Leg", leg, m.Detail, V(0f, -0.11f, 0f), V(0.05f, 0.22f, 0.05f));
        }
        k.Ball("Torso", null, m.Body, V(0f, 0.44f, 0f), V(0.3f, 0.42f, 0.28f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.58f, 0.02f));
        k.Ball("Skull", head, m.Body, V(0f, 0.06f, 0.02f), V(0.25f, 0.23f, 0.23f));
        k.Ball("Snout", head, m.Accent, V(0f, 0.02f, 0.12f), V(0.11f, 0.09f, 0.08f));
        k.Eyes(head, m, V(0.06f, 0.1f, 0.11f), 0.04f);
        // Tall pointed ears: the bat's mark from every side.
        foreach (float x in new[] { -0.08f, 0.08f })
            k.Part("Ear", head, ShapeMeshes.Cone, m.Accent, V(x, 0.14f, 0f), V(0.1f, 0.14f, 0.05f), V(0f, 0f, x > 0 ? -18f : 18f));
        Wings(k, ShapeMeshes.MembraneWing, m.Detail, 0.14f, 0.5f, 22f, V(0.7f, 0.04f, 0.42f), -0.02f);
        return new Made(k);
    }

    private static Made Rhino(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Trot, s.Height);
        k.Ball("Torso", null, m.Body, V(0f, 0.86f, -0.14f), V(0.96f, 0.8f, 1.56f));
        k.Ball("Hump", null, m.Body, V(0f, 1.04f, 0.28f), V(0.72f, 0.56f, 0.62f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.95f, 0.55f));
        k.Ball("Skull", head, m.Body, V(0f, -0.06f, 0.2f), V(0.46f, 0.44f, 0.56f), V(12f, 0f, 0f));
        // Both horns hang on the head pivot and tilt a little forward, so they drop to the front
        // when AttackClip lowers the head.
        k.Part("Horn", head, ShapeMeshes.Cone, m.Accent, V(0f, 0.26f, 0.36f), V(0.18f, 0.5f, 0.18f), V(14f, 0f, 0f));
        k.Part("Horn2", head, ShapeMeshes.Cone, m.Accent, V(0f, 0.17f, 0.18f), V(0.11f, 0.2f, 0.11f), V(10f, 0f, 0f));
        k.Eyes(head, m, V(0.2f, 0.02f, 0.3f), 0.05f);
        foreach (float x in new[] { -0.17f, 0.17f })
            k.Part("Ear", head, ShapeMeshes.Cone, m.Detail, V(x * 1.2f, 0.26f, -0.02f), V(0.11f, 0.24f, 0.07f), V(0f, 0f, x > 0 ? -26f : 26f));
        // The legs are 0.76 long for a hip at 0.74. Centred half a hip height down, they pass the
        // pivot and the ground by 0.01 each, so no gap shows at either end.
        LegsFour(k, m.Body, 0.25f, 0.74f, -0.62f, 0.52f, V(0.26f, 0.76f, 0.26f), ShapeMeshes.Limb);
        var tail = k.Pivot("Tail", Limb.Tail, V(0f, 1.0f, -0.9f));
        // At -160 the thin end hangs down and slightly back.
        k.Taper("Tail", tail, m.Detail, V(0f, -0.12f, -0.04f), V(0.06f, 0.28f, 0.06f), V(-160f, 0f, 0f));
        return new Made(k);
    }

    private static Made Penguin(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Waddle, s.Height);
        k.Ball("Torso", null, m.Body, V(0f, 0.54f, 0f), V(0.62f, 0.96f, 0.56f));
        k.Ball("Belly", null, m.Accent, V(0f, 0.5f, 0.17f), V(0.48f, 0.78f, 0.26f));
        // Fixed to the body like the eagle's tail; tail curves in the clips have no pivot to move
        // here.
        k.Part("Tail", null, ShapeMeshes.Cone, m.Body, V(0f, 0.12f, -0.28f), V(0.2f, 0.16f, 0.06f), V(-120f, 0f, 0f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.88f, 0.02f));
        k.Ball("Skull", head, m.Body, V(0f, 0.03f, 0f), V(0.42f, 0.36f, 0.4f));
        foreach (float x in new[] { -0.1f, 0.1f })
        {
            // The eyes are made by hand instead of with Eyes, because the pupil sits on a patch in
            // the belly's colour and not on a white ball.
            k.Ball("EyePatch", head, m.Accent, V(x, 0.07f, 0.15f), V(0.12f, 0.12f, 0.08f));
            k.Ball("Pupil", head, m.Eye, V(x, 0.08f, 0.19f), V(0.05f, 0.05f, 0.03f));
        }
        k.Part("Beak", head, ShapeMeshes.Cone, m.Detail, V(0f, -0.02f, 0.24f), V(0.11f, 0.18f, 0.08f), V(95f, 0f, 0f));
        foreach (var (name, role, x) in new[] { ("WingL", Limb.WingL, -0.31f), ("WingR", Limb.WingR, 0.31f) })
        {
            // The flippers are recorded as wings and not as arms. That is why the wing curves of
            // the waddle and the belly slide move them, while arm curves find no pivot on this
            // form.
            var w = k.Pivot(name, role, V(x, 0.78f, 0f));
            k.Ball("Flipper", w, m.Body, V(0f, -0.23f, 0f), V(0.07f, 0.5f, 0.2f), V(0f, 0f, x > 0 ? 10f : -10f));
        }
        foreach (var (name, role, x) in new[] { ("LegL", Limb.LegL, -0.13f), ("LegR", Limb.LegR, 0.13f) })
        {
            var leg = k.Pivot(name, role, V(x, 0.1f, 0.04f));
            k.Ball("Foot", leg, m.Detail, V(0f, -0.05f, 0.06f), V(0.16f, 0.06f, 0.26f));
        }
        return new Made(k);
    }

    private static Made Dolphin(SceneObject form, Mats m, FormSpec s)
    {
        // The one form with the Crawl gait. It selects the heaving run on land and the faster swim
        // with the up-and-down tail beat.
        var k = new ModelKit(form, Gait.Crawl, s.Height);
        k.Ball("Torso", null, m.Body, V(0f, 0.32f, 0.02f), V(0.56f, 0.6f, 1.5f));
        k.Ball("Belly", null, m.Accent, V(0f, 0.2f, 0.08f), V(0.42f, 0.34f, 1.2f));
        k.Part("Fin", null, ShapeMeshes.Fin, m.Detail, V(0f, 0.72f, -0.12f), V(0.06f, 0.34f, 0.36f));
        k.Eyes(null, m, V(0.22f, 0.41f, 0.46f), 0.06f);
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.3f, 0.6f));
        k.Ball("Beak", head, m.Body, V(0f, -0.07f, 0.1f), V(0.17f, 0.13f, 0.26f));
        foreach (var (name, role, x) in new[] { ("ArmL", Limb.ArmL, -0.26f), ("ArmR", Limb.ArmR, 0.26f) })
        {
            // Flippers take the arm roles here, so the arm curves drive them in running and
            // swimming. There are no leg pivots at all.
            var f = k.Pivot(name, role, V(x, 0.16f, 0.25f));
            k.Ball("Flipper", f, m.Detail, V(x > 0 ? 0.13f : -0.13f, -0.02f, -0.05f), V(0.32f, 0.05f, 0.17f), V(0f, 0f, x > 0 ? -20f : 20f));
        }
        var tail = k.Pivot("Tail", Limb.Tail, V(0f, 0.31f, -0.64f));
        k.Taper("Stalk", tail, m.Body, V(0f, 0f, -0.2f), V(0.24f, 0.44f, 0.2f), V(-90f, 0f, 0f));
        // On the tail pivot with the stalk, so both beat as one. The fluke's front edge, at -0.5 +
        // 0.14 = -0.36, overlaps the stalk's end at -0.42.
        k.Part("Fluke", tail, ShapeMeshes.Fluke, m.Detail, V(0f, 0f, -0.5f), V(0.62f, 0.05f, 0.28f));
        return new Made(k);
    }

    private static Made Cheetah(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Trot, s.Height);
        k.Ball("Torso", null, m.Body, V(0f, 0.74f, -0.08f), V(0.44f, 0.48f, 1.28f));
        k.Ball("Chest", null, m.Body, V(0f, 0.74f, 0.34f), V(0.42f, 0.5f, 0.5f));
        // Spots over the back and flanks, where the camera behind sees them: they make the cat.
        foreach (var (x, z) in CheetahSpots)
        {
            // 0.22, 0.24 and 0.64 are half the torso's width, height and length, so a spot can be
            // placed on the torso's upper surface. They have to change whenever the torso's size
            // does.
            float u = x / 0.22f, w = z / 0.64f;
            // Solves the ellipsoid for its height at (x, z). For the spot (0, 0.36), w is 0.5625,
            // the root is 0.83 and y comes to 0.94. The Max keeps a spot outside the outline from
            // taking the root of a negative number, which would give NaN.
            float y = 0.74f + 0.24f * MathF.Sqrt(MathF.Max(0f, 1f - u * u - w * w));
            // Sunk by 0.02 so the spot lies in the fur instead of floating, and moved by -0.08
            // because the table's z counts from the torso's centre.
            k.Ball("Spot", null, m.Detail, V(x, y - 0.02f, z - 0.08f), V(0.12f, 0.06f, 0.12f));
        }
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.88f, 0.5f));
        k.Ball("Skull", head, m.Body, V(0f, 0.05f, 0.07f), V(0.34f, 0.3f, 0.32f));
        k.Ball("Muzzle", head, m.Accent, V(0f, -0.02f, 0.2f), V(0.2f, 0.14f, 0.16f));
        k.Eyes(head, m, V(0.08f, 0.09f, 0.2f), 0.045f);
        foreach (float x in new[] { -0.11f, 0.11f })
            k.Part("Ear", head, ShapeMeshes.Cone, m.Body, V(x, 0.17f, 0.02f), V(0.1f, 0.09f, 0.05f), V(0f, 0f, x > 0 ? -20f : 20f));
        LegsFour(k, m.Body, 0.13f, 0.62f, -0.5f, 0.38f, V(0.12f, 0.64f, 0.12f), ShapeMeshes.Limb);
        var tail = k.Pivot("Tail", Limb.Tail, V(0f, 0.8f, -0.66f));
        k.Taper("Tail", tail, m.Body, V(0f, -0.12f, -0.34f), V(0.07f, 0.72f, 0.07f), V(-110f, 0f, 0f));
        // Sits at the taper's thin end, which the tilt of -110 and half the length of 0.72 put at
        // about (-0.24, -0.68) in y and z.
        k.Ball("TailTip", tail, m.Detail, V(0f, -0.24f, -0.68f), V(0.07f, 0.07f, 0.1f));
        return new Made(k);
    }

    // Few and large: a model keeps to a small number of parts.
    private static readonly (float X, float Z)[] CheetahSpots =
    {
        (0f, 0.36f), (-0.1f, 0.12f), (0.1f, -0.1f), (-0.08f, -0.32f), (0.04f, -0.52f),
    };

    private static Made Mouse(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Trot, s.Height);
        k.Ball("Torso", null, m.Body, V(0f, 0.2f, -0.03f), V(0.3f, 0.28f, 0.46f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.24f, 0.14f));
        k.Ball("Skull", head, m.Body, V(0f, 0f, 0.06f), V(0.2f, 0.18f, 0.22f));
        k.Ball("Nose", head, m.Accent, V(0f, -0.01f, 0.175f), V(0.05f, 0.05f, 0.05f));
        k.Eyes(head, m, V(0.06f, 0.04f, 0.13f), 0.04f);
        // Big round ears, pink inside: the mouse from behind.
        foreach (float x in new[] { -0.1f, 0.1f })
            k.Ball("Ear", head, m.Accent, V(x, 0.14f, 0f), V(0.17f, 0.17f, 0.03f));
        var tail = k.Pivot("Tail", Limb.Tail, V(0f, 0.14f, -0.24f));
        k.Taper("Tail", tail, m.Accent, V(0f, 0.04f, -0.24f), V(0.035f, 0.5f, 0.035f), V(-98f, 0f, 0f));
        // Hip and leg length are both 0.1, so these legs end exactly at the ground.
        LegsFour(k, m.Accent, 0.09f, 0.1f, -0.13f, 0.08f, V(0.05f, 0.1f, 0.06f), ShapeMeshes.Limb);
        return new Made(k);
    }

    private static Made Frog(SceneObject form, Mats m, FormSpec s)
    {
        // The one hopping form: in the run, body, front legs and back legs all have curves that
        // peak with the leap.
        var k = new ModelKit(form, Gait.Hop, s.Height);
        var thigh = m.Shade(m.Body, 0.8f);
        k.Ball("Torso", null, m.Body, V(0f, 0.27f, 0f), V(0.5f, 0.32f, 0.56f), V(-15f, 0f, 0f));
        k.Ball("Belly", null, m.Accent, V(0f, 0.22f, 0.12f), V(0.4f, 0.22f, 0.3f), V(-15f, 0f, 0f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.38f, 0.16f));
        k.Ball("Jaw", head, m.Body, V(0f, -0.02f, 0.06f), V(0.4f, 0.15f, 0.24f));
        // Eyes that bulge above the head: the frog from behind.
        foreach (float x in new[] { -0.13f, 0.13f })
        {
            k.Ball("Eye", head, m.Detail, V(x, 0.09f, 0.02f), V(0.16f, 0.16f, 0.16f));
            k.Ball("Pupil", head, m.Eye, V(x * 1.08f, 0.11f, 0.09f), V(0.07f, 0.08f, 0.04f));
        }
        foreach (var (name, role, x) in new[] { ("BackL", Limb.BackL, -0.22f), ("BackR", Limb.BackR, 0.22f) })
        {
            var leg = k.Pivot(name, role, V(x, 0.16f, -0.12f));
            k.Ball("Thigh", leg, thigh, V(0f, -0.02f, 0.04f), V(0.15f, 0.13f, 0.38f));
            // x * 0.25 moves the foot 0.055 outwards on either side, since x carries the side's
            // sign. The foot's centre is at 0.16 - 0.13 = 0.03, just above the ground.
            k.Ball("Foot", leg, m.Accent, V(x * 0.25f, -0.13f, 0.16f), V(0.16f, 0.04f, 0.2f));
        }
        foreach (var (name, role, x) in new[] { ("FrontL", Limb.FrontL, -0.15f), ("FrontR", Limb.FrontR, 0.15f) })
        {
            var leg = k.Pivot(name, role, V(x, 0.18f, 0.18f));
            k.Limb("Leg", leg, m.Body, V(0f, -0.08f, 0f), V(0.07f, 0.17f, 0.07f));
            k.Ball("Hand", leg, m.Accent, V(0f, -0.17f, 0.02f), V(0.1f, 0.03f, 0.1f));
        }
        return new Made(k);
    }

    private static Made Elephant(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Trot, s.Height);
        k.Ball("Torso", null, m.Body, V(0f, 1.55f, -0.15f), V(1.5f, 1.42f, 2.0f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 1.85f, 0.78f));
        k.Ball("Skull", head, m.Body, V(0f, 0.05f, 0.12f), V(0.9f, 0.9f, 0.78f));
        k.Eyes(head, m, V(0.33f, 0.14f, 0.4f), 0.07f);
        // Ears as wide as the body, fanned out: the elephant from behind.
        foreach (var (name, role, x) in new[] { ("EarL", Limb.EarL, -0.44f), ("EarR", Limb.EarR, 0.44f) })
        {
            float sx = MathF.Sign(x);
            // The ears have the head as parent, so they follow its nod and add their own flap. The
            // ear hangs behind its pivot, and the resting yaw of 40 degrees, mirrored by sx,
            // swings it out to the side.
            var ear = k.Pivot(name, role, V(x, 0.05f, 0.02f), head, V(0f, sx * -40f, 0f));
            k.Ball("Ear", ear, m.Body, V(sx * 0.04f, -0.1f, -0.34f), V(0.1f, 0.98f, 0.78f));
            k.Ball("EarInside", ear, m.Accent, V(sx * -0.01f, -0.12f, -0.32f), V(0.05f, 0.76f, 0.58f));
        }
        foreach (float x in new[] { -0.2f, 0.2f })
            k.Part("Tusk", head, ShapeMeshes.Cone, m.Detail, V(x, -0.3f, 0.34f), V(0.1f, 0.38f, 0.1f), V(70f, 0f, 0f));
        // Also a child of the head. The slight resting pitch of 10 is part of the pivot, apart
        // from the turns the clips ask for.
        var trunk = k.Pivot("Trunk", Limb.Trunk, V(0f, -0.15f, 0.4f), head, V(10f, 0f, 0f));
        // Turned over by 180 so that the thin end hangs down. With a length of 0.9 and its centre
        // at -0.45, it runs from the pivot to -0.9.
        k.Taper("Trunk", trunk, m.Body, V(0f, -0.45f, 0f), V(0.26f, 0.9f, 0.26f), V(180f, 0f, 0f));
        // The jet points out of the trunk's tip, whatever the pose.
        var jet = new SceneObject("Water", trunk);
        // Just past the trunk's tip at -0.9. As a child of the trunk pivot, the jet rises with the
        // trunk in SprayClip; a longer trunk needs a lower value here.
        jet.Transform.LocalPosition = V(0f, -0.92f, 0f);
        // Turns the jet's +z from the model's front to the direction the trunk points in.
        jet.Transform.LocalRotation = MathX.FromEuler(90f, 0f, 0f);
        // Ignoring gravity, a drop flies 7 * 0.55 = 3.85 units before it ends, so Speed and
        // Lifetime together set the jet's range. Drops grow and fade to clear on the way, which
        // hides where they vanish.
        var spray = jet.Add(new ParticleEffect
        {
            Looping = true,
            EmissionRate = 70f,
            Speed = 7f,
            Spread = 0.08f,
            Gravity = 5f,
            Lifetime = 0.55f,
            StartSize = 0.16f,
            EndSize = 0.38f,
            StartColor = new Color(0.75f, 0.9f, 1f, 0.95f),
            EndColor = new Color(0.85f, 0.95f, 1f, 0f),
        });
        LegsFour(k, m.Body, 0.44f, 1.15f, -0.66f, 0.5f, V(0.46f, 1.17f, 0.46f), ShapeMeshes.Limb);
        var tail = k.Pivot("Tail", Limb.Tail, V(0f, 1.75f, -1.12f));
        k.Taper("Tail", tail, m.Body, V(0f, -0.3f, -0.06f), V(0.08f, 0.62f, 0.08f), V(-170f, 0f, 0f));
        // Handing the effect over here is what lets Build put it in FormModel.Spray.
        return new Made(k, spray);
    }

    private static Made Gorilla(SceneObject form, Mats m, FormSpec s)
    {
        // The one form with this gait. ClimbClip and GrabClip count it as upright, so it climbs
        // with raised arms like the human.
        var k = new ModelKit(form, Gait.Knuckle, s.Height);
        foreach (var (name, role, x) in new[] { ("LegL", Limb.LegL, -0.28f), ("LegR", Limb.LegR, 0.28f) })
        {
            var leg = k.Pivot(name, role, V(x, 0.78f, -0.12f));
            k.Limb("Leg", leg, m.Body, V(0f, -0.37f, 0f), V(0.38f, 0.74f, 0.38f));
            k.Ball("Foot", leg, m.Detail, V(0f, -0.74f, 0.08f), V(0.3f, 0.1f, 0.4f));
        }
        k.Ball("Torso", null, m.Body, V(0f, 1.42f, 0f), V(1.1f, 1.08f, 0.9f), V(15f, 0f, 0f));
        // Shoulders broad and high, a silver saddle on the back: the gorilla from behind.
        foreach (float x in new[] { -0.4f, 0.4f })
            k.Ball("Shoulder", null, m.Body, V(x, 1.72f, 0.02f), V(0.6f, 0.52f, 0.6f));
        k.Ball("Back", null, m.Accent, V(0f, 1.3f, -0.33f), V(0.62f, 0.36f, 0.3f), V(15f, 0f, 0f));
        k.Ball("Chest", null, m.Detail, V(0f, 1.48f, 0.36f), V(0.7f, 0.56f, 0.2f), V(15f, 0f, 0f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 1.95f, 0.26f));
        k.Ball("Skull", head, m.Body, V(0f, 0.06f, 0.02f), V(0.5f, 0.48f, 0.48f));
        k.Ball("Crest", head, m.Body, V(0f, 0.2f, -0.04f), V(0.28f, 0.18f, 0.32f));
        k.Ball("Face", head, m.Detail, V(0f, -0.01f, 0.18f), V(0.38f, 0.34f, 0.2f));
        // Uses the pupil's dark material, so no further one is needed for the brow.
        k.Ball("Brow", head, m.Eye, V(0f, 0.1f, 0.25f), V(0.36f, 0.07f, 0.08f));
        k.Eyes(head, m, V(0.08f, 0.05f, 0.27f), 0.05f);
        foreach (var (name, role, x) in new[] { ("ArmL", Limb.ArmL, -0.64f), ("ArmR", Limb.ArmR, 0.64f) })
        {
            // The fist is 1.26 below the shoulder, so small angles already move it far: the
            // knuckle run's 12 degrees swing it by about 0.26 units, where the default 42 would
            // swing it by 0.84.
            var arm = k.Pivot(name, role, V(x, 1.76f, -0.02f));
            k.Limb("Arm", arm, m.Body, V(0f, -0.6f, 0.06f), V(0.36f, 1.2f, 0.36f));
            k.Ball("Fist", arm, m.Detail, V(0f, -1.26f, 0.08f), V(0.3f, 0.24f, 0.3f));
        }
        return new Made(k);
    }

    /// <summary>A pair of wings on pivots that the animations flap; the mesh's root is at its -x end.</summary>
    private static void Wings(ModelKit k, Mesh mesh, Material mat, float x, float y, float rest, Vector3 size, float z)
    {
        foreach (var (name, role, sx) in new[] { ("WingL", Limb.WingL, -1f), ("WingR", Limb.WingR, 1f) })
        {
            // The resting roll takes the side's sign, so both tips are raised by the same angle.
            // The part is centred half its span outwards, which puts the wing's root on the pivot,
            // and a flap turns it from the shoulder.
            var w = k.Pivot(name, role, V(sx * x, y, 0f), rest: V(0f, 0f, sx * rest));
            // The left wing is the right one turned over, which keeps its faces outwards.
            k.Part("Wing", w, mesh, mat, V(sx * size.X * 0.5f, 0f, z), size, sx > 0 ? default : V(0f, 0f, 180f));
        }
    }

    /// <summary>
    /// Four legs at the corners (±x, front or back), each on its own pivot at hip height with the
    /// left side at negative x. Without a mesh it uses plain boxes.
    /// </summary>
    private static void LegsFour(ModelKit k, Material mat, float x, float hip, float back, float front, Vector3 size, Mesh? mesh = null)
    {
        foreach (var (name, role, sx, z) in new[]
        {
            ("FrontL", Limb.FrontL, -1f, front), ("FrontR", Limb.FrontR, 1f, front),
            ("BackL", Limb.BackL, -1f, back), ("BackR", Limb.BackR, 1f, back),
        })
        {
            var leg = k.Pivot(name, role, V(sx * x, hip, z));
            // The centre is half the hip height below the pivot, so size.Y should be about equal
            // to hip: much shorter legs would float between body and ground, much longer ones
            // would go through both.
            k.Part("Leg", leg, mesh ?? Mesh.Box, mat, V(0f, -hip * 0.5f, 0f), size);
        }
    }
}
