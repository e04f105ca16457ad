/*
 * Builds the body of each roster form from boxes, balls and rods, together with its ice block, hit
 * point and animation state machine. Build makes materials from the FormSpec, picks a builder by
 * the spec's Index and packs the outcome into a FormModel. The builders send their parts through a
 * ModelKit, which gathers the body, the renderer count and the rig of limb pivots. Controller
 * creates a form's state machine on first request by running Build once more on a scratch object
 * to read that rig. Builders and the controller cache share the roster's index, so the order of
 * entries matters.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>The parts of a built model that the runner factory wires up.</summary>
public sealed class FormModel
{
    public required SceneObject Body { get; init; }
    /// <summary>Ice blocks around the legs, hidden until an ice zone.</summary>
    public required List<SceneObject> IceCubes { get; init; }
    /// <summary>The water jet of a fire-stopping form.</summary>
    public ParticleEffect? Spray { get; init; }
    /// <summary>Where a breaking form's hit effect sits (form-local).</summary>
    public Vector3 HitPoint { get; init; }
    /// <summary>
    /// The kit's own count plus one for the ice block, which is counted even while hidden. A
    /// renderer added in Build without going through the kit has to be added to this sum too.
    /// </summary>
    public int Renderers { get; init; }
    /// <summary>The materials that wear the runner's own colours (the human's shirt), one set per model.</summary>
    public List<Material> Characters { get; init; } = new();
    /// <summary>
    /// The limb pivots as the kit recorded them. RigOf reads this to create the form's controller,
    /// so Build has to set it; the null! default gives no warning if that is forgotten.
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
    /// The eye colour is fixed here and not taken from the FormSpec, so eyes made with it look the
    /// same whatever the form's palette.
    /// </summary>
    private static readonly Color Eye = Color.FromHex("#15171C");

    /// <summary>Builds the model of roster entry <paramref name="desc"/> under <paramref name="form"/>.</summary>
    public static FormModel Build(SceneObject form, FormSpec desc)
    {
        // New materials on each call keep two models of one form independent: recolouring one
        // runner's shirt through Characters leaves the other runner's alone.
        var m = new Mats(desc);
        // Index selects the shape while the spec supplies the name, colours and height. If the two
        // disagree, a form gets another form's body in its own colours; an Index outside the table
        // throws IndexOutOfRangeException.
        var kit = Builders[desc.Index](form, m, desc);
        var cubes = new List<SceneObject>();
        // One block covers the legs together. It hangs under the form and not under a limb pivot,
        // so leg animation does not move it.
        cubes.Add(IceCube(form, desc));
        // A jet made by the builder is handed on only when the spec says the form stops fire.
        // Spray is also null when such a form's builder makes no jet, so callers have to test for
        // null.
        ParticleEffect? spray = desc.StopsFire ? kit.Spray : null;
        // HitPoint lies at half the form's height and one Reach ahead: a Height of 2 and a Reach
        // of 0.8 give (0, 1, 0.8). Characters is empty for forms other than the human, which lists
        // its body material.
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
    /// The entries have to be lazy. Static fields are initialised in textual order, and Builders
    /// and IceMaterial come after s_controllers, so making a controller here would run Build while
    /// both are still null.
    /// </summary>
    private static Lazy<AnimatorController>[] MakeControllerCache()
    {
        var a = new Lazy<AnimatorController>[Roster.Count];
        for (int i = 0; i < a.Length; i++)
        {
            // The lambda runs long after the loop. Capturing i itself would leave the entries
            // sharing one variable that ends at a.Length, and Roster.Get would be asked for an
            // index past the end.
            int index = i;
            // Lazy keeps the first result, so later requests return the same controller. It also
            // keeps an exception thrown by the factory and throws it again on the next access.
            // Build must not ask for the same form's Controller, because a Lazy that re-enters
            // itself throws InvalidOperationException.
            a[i] = new Lazy<AnimatorController>(() => FormAnimations.Controller(Roster.Get(index), RigOf(index)));
        }
        return a;
    }

    /// <summary>The state machine definition of a form, shared by both runners' copies.</summary>
    public static AnimatorController Controller(int index) => s_controllers[index].Value;

    /// <summary>
    /// Gives the controller a rig without needing a runner's model. This works because a builder
    /// places its pivots from constants and the spec, so the scratch rig matches the one in a real
    /// model; a builder that varied from call to call would break that match.
    /// </summary>
    private static FormRig RigOf(int index)
    {
        // The rig is what the builder records; build once into a scratch object to learn it.
        var scratch = new SceneObject("Rig");
        // This builds the complete model, materials and ice block included, just to read Rig. The
        // Lazy around the caller keeps that cost to one build per form.
        return Build(scratch, Roster.Get(index)).Rig;
    }

    // ---- shared bits ------------------------------------------------------------------------

    private sealed class Mats
    {
        /// <summary>
        /// Body, Accent and Detail take their colours from the spec, and what they cover differs by
        /// form: Detail is the human's legs but the bat's wings. Check the builder before changing
        /// a colour in the roster.
        /// </summary>
        public readonly Material Body, Accent, Detail, Eye;
        private readonly string _name;
        public Mats(FormSpec s)
        {
            _name = s.Name;
            Body = new Material(s.Name + "_Body", s.Body);
            Accent = new Material(s.Name + "_Accent", s.Accent);
            Detail = new Material(s.Name + "_Detail", s.Detail);
            // Inside Mats the plain name Eye means the material field, so the colour has to be
            // qualified with FormModels.
            Eye = new Material(s.Name + "_Eye", FormModels.Eye);
        }
        /// <summary>
        /// For colours the spec does not hold, such as the human's hair. A call creates a new
        /// material, so keep the result in a local when several parts should share it.
        /// </summary>
        public Material Extra(string part, string hex) => new(_name + "_" + part, Color.FromHex(hex));
        /// <summary>
        /// Scales the colour by k into a new material and leaves the source as it was; a k below 1
        /// darkens, as with 0.75 for the eagle's wings.
        /// </summary>
        public Material Shade(Material m, float k) => new(m.Name + "_Shade", m.Color * k);
    }

    /// <summary>
    /// Spray defaults to null because the elephant is the one builder that returns a jet.
    /// </summary>
    private sealed record Made(ModelKit Kit, ParticleEffect? Spray = null);

    /// <summary>
    /// Sizes the block from the spec and not from the built parts, so a form whose legs are moved
    /// may need its Radius or Reach checked as well.
    /// </summary>
    private static SceneObject IceCube(SceneObject form, FormSpec s)
    {
        var cube = new SceneObject("IceCube", form);
        float w = s.Radius * 2f + 0.12f;
        // The block is as long as the body's diameter or 1.6 times its reach, whichever is more,
        // plus a margin. With Radius 0.3 and Reach 0.5 that is max(0.6, 0.8) + 0.1 = 0.9, and the
        // width is 0.72.
        float d = MathF.Max(s.Radius * 2f, s.Reach * 1.6f) + 0.1f;
        // The centre height is half of the 0.32 scale below, so the block stands on y = 0. Change
        // the two together.
        cube.Transform.LocalPosition = new Vector3(0f, 0.16f, 0f);
        cube.Transform.LocalScale = new Vector3(w, 0.32f, d);
        cube.Add(new MeshRenderer { Mesh = Mesh.Box, SharedMaterial = IceMaterial, CastsShadow = false });
        // Starts hidden; whoever handles the ice zone switches it on through FormModel.IceCubes.
        cube.SetActive(false);
        return cube;
    }

    /// <summary>
    /// Shared by the ice blocks of all models, so a change made to it at run time shows on every
    /// block. The alpha of 0.6 goes with the Transparent flag and the transparent queue.
    /// </summary>
    internal static readonly Material IceMaterial = new("LegIce", new Color(0.72f, 0.9f, 1f, 0.6f))
    {
        Transparent = true,
        RenderQueue = Material.TransparentQueue,
        Emission = 0.25f,
    };

    /// <summary>
    /// The position in this table is the roster index. A new form needs its builder at the same
    /// place as its roster entry, and Roster.Count must not exceed the 13 entries here.
    /// </summary>
    private static readonly Func<SceneObject, Mats, FormSpec, Made>[] Builders =
    {
        Human, Monkey, Gecko, Eagle, Bat, Rhino, Penguin, Dolphin, Cheetah, Mouse, Frog, Elephant, Gorilla,
    };

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ---- the forms --------------------------------------------------------------------------

    private static Made Human(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Biped, s.Height);
        var hair = m.Extra("Hair", "#5A3A22");
        var pack = m.Extra("Pack", "#E0483C");
        // Left limbs have negative x and right limbs positive x, as the model faces +z. The role
        // ties the pivot to its limb in the rig, so swapping roles would swap which side the
        // animation moves.
        foreach (var (name, role, x) in new[] { ("LegL", Limb.LegL, -0.1f), ("LegR", Limb.LegR, 0.1f) })
        {
            var leg = k.Pivot(name, role, V(x, 0.82f, 0f));
            // The pivot is the hip and the box hangs below it by half its length: 0.82 - 0.41 -
            // 0.41 = 0 puts the sole on the ground. The other legs follow the same pattern.
            k.Box("Leg", leg, m.Detail, V(0f, -0.41f, 0f), V(0.15f, 0.82f, 0.17f));
        }
        // Torso and arms wear m.Body, the material Build lists in Characters, so a runner's colour
        // reaches exactly these parts.
        k.Box("Torso", null, m.Body, V(0f, 1.1f, 0f), V(0.42f, 0.58f, 0.25f));
        k.Box("Pack", null, pack, V(0f, 1.12f, -0.19f), V(0.32f, 0.38f, 0.14f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 1.4f, 0f));
        k.Ball("Face", head, m.Accent, V(0f, 0.15f, 0.01f), V(0.3f, 0.32f, 0.3f));
        k.Box("Hair", head, hair, V(0f, 0.28f, -0.03f), V(0.32f, 0.1f, 0.3f));
        foreach (var (name, role, x) in new[] { ("ArmL", Limb.ArmL, -0.27f), ("ArmR", Limb.ArmR, 0.27f) })
        {
            var arm = k.Pivot(name, role, V(x, 1.34f, 0f));
            k.Box("Arm", arm, m.Body, V(0f, -0.24f, 0f), V(0.11f, 0.48f, 0.13f));
            k.Box("Hand", arm, m.Accent, V(0f, -0.53f, 0f), V(0.1f, 0.11f, 0.11f));
        }
        return new Made(k);
    }

    private static Made Monkey(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Biped, s.Height);
        foreach (var (name, role, x) in new[] { ("LegL", Limb.LegL, -0.11f), ("LegR", Limb.LegR, 0.11f) })
        {
            var leg = k.Pivot(name, role, V(x, 0.44f, 0f));
            k.Box("Leg", leg, m.Body, V(0f, -0.22f, 0f), V(0.13f, 0.44f, 0.15f));
        }
        k.Ball("Torso", null, m.Body, V(0f, 0.68f, 0f), V(0.44f, 0.52f, 0.36f));
        k.Ball("Belly", null, m.Accent, V(0f, 0.66f, 0.13f), V(0.3f, 0.36f, 0.14f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.92f, 0.03f));
        k.Ball("Skull", head, m.Body, V(0f, 0.11f, 0f), V(0.34f, 0.32f, 0.32f));
        k.Ball("Face", head, m.Accent, V(0f, 0.08f, 0.14f), V(0.25f, 0.2f, 0.1f));
        k.Ball("EarL", head, m.Accent, V(-0.19f, 0.13f, 0f), V(0.12f, 0.12f, 0.05f));
        k.Ball("EarR", head, m.Accent, V(0.19f, 0.13f, 0f), V(0.12f, 0.12f, 0.05f));
        foreach (var (name, role, x) in new[] { ("ArmL", Limb.ArmL, -0.25f), ("ArmR", Limb.ArmR, 0.25f) })
        {
            var arm = k.Pivot(name, role, V(x, 0.86f, 0f));
            k.Box("Arm", arm, m.Body, V(0f, -0.3f, 0f), V(0.1f, 0.6f, 0.11f));
        }
        var tail = k.Pivot("Tail", Limb.Tail, V(0f, 0.5f, -0.17f));
        k.Box("Tail", tail, m.Detail, V(0f, 0.16f, -0.24f), V(0.06f, 0.06f, 0.5f), V(-35f, 0f, 0f));
        return new Made(k);
    }

    private static Made Gecko(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Sprawl, s.Height);
        k.Ball("Torso", null, m.Body, V(0f, 0.22f, 0f), V(0.34f, 0.2f, 0.78f));
        k.Box("Stripe", null, m.Detail, V(0f, 0.32f, -0.02f), V(0.12f, 0.03f, 0.5f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.24f, 0.36f));
        k.Ball("Skull", head, m.Body, V(0f, 0.02f, 0.1f), V(0.28f, 0.17f, 0.32f));
        k.Ball("EyeL", head, m.Accent, V(-0.11f, 0.08f, 0.12f), V(0.09f, 0.09f, 0.09f));
        k.Ball("EyeR", head, m.Accent, V(0.11f, 0.08f, 0.12f), V(0.09f, 0.09f, 0.09f));
        var tail = k.Pivot("Tail", Limb.Tail, V(0f, 0.2f, -0.36f));
        k.Ball("Tail", tail, m.Body, V(0f, -0.02f, -0.3f), V(0.13f, 0.1f, 0.64f));
        foreach (var (name, role, x, z) in new[]
        {
            ("FrontL", Limb.FrontL, -0.16f, 0.2f), ("FrontR", Limb.FrontR, 0.16f, 0.2f),
            ("BackL", Limb.BackL, -0.16f, -0.2f), ("BackR", Limb.BackR, 0.16f, -0.2f),
        })
        {
            var leg = k.Pivot(name, role, V(x, 0.2f, z));
            // The offset and tilt take their sign from x, so the two sides mirror each other: x =
            // 0.16 moves the leg 0.056 further out and tilts it by 25 degrees.
            k.Box("Leg", leg, m.Detail, V(x * 0.35f, -0.1f, 0f), V(0.09f, 0.2f, 0.09f), V(0f, 0f, x > 0 ? 25f : -25f));
        }
        return new Made(k);
    }

    private static Made Eagle(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Bird, s.Height);
        var wing = m.Shade(m.Body, 0.75f);
        foreach (var (name, role, x) in new[] { ("LegL", Limb.LegL, -0.1f), ("LegR", Limb.LegR, 0.1f) })
        {
            var leg = k.Pivot(name, role, V(x, 0.26f, 0f));
            k.Box("Leg", leg, m.Detail, V(0f, -0.13f, 0.02f), V(0.07f, 0.26f, 0.09f));
        }
        k.Ball("Torso", null, m.Body, V(0f, 0.52f, 0f), V(0.46f, 0.56f, 0.62f), V(-15f, 0f, 0f));
        k.Box("Tail", null, m.Accent, V(0f, 0.38f, -0.36f), V(0.3f, 0.05f, 0.32f), V(-20f, 0f, 0f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.8f, 0.16f));
        k.Ball("Skull", head, m.Accent, V(0f, 0.06f, 0.04f), V(0.3f, 0.3f, 0.32f));
        k.Box("Beak", head, m.Detail, V(0f, 0.02f, 0.23f), V(0.09f, 0.09f, 0.18f), V(20f, 0f, 0f));
        foreach (var (name, role, x) in new[] { ("WingL", Limb.WingL, -0.22f), ("WingR", Limb.WingR, 0.22f) })
        {
            // The resting angle belongs to the pivot and so becomes part of the rig, unlike a tilt
            // given to a box. It is passed by name to skip the parent parameter.
            var w = k.Pivot(name, role, V(x, 0.64f, 0f), rest: V(0f, 0f, x > 0 ? 18f : -18f));
            // Half the 0.68 width as offset puts the inner edge on the shoulder pivot, so a flap
            // swings the wing from the body and not about its middle.
            k.Box("Wing", w, wing, V(x > 0 ? 0.34f : -0.34f, 0f, -0.05f), V(0.68f, 0.06f, 0.38f));
        }
        return new Made(k);
    }

    private static Made Bat(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Bird, s.Height);
        foreach (var (name, role, x) in new[] { ("LegL", Limb.LegL, -0.07f), ("LegR", Limb.LegR, 0.07f) })
        {
            var leg = k.Pivot(name, role, V(x, 0.22f, 0f));
            k.Box("Leg", leg, m.Detail, V(0f, -0.11f, 0f), V(0.05f, 0.22f, 0.05f));
        }
        k.Ball("Torso", null, m.Body, V(0f, 0.44f, 0f), V(0.32f, 0.42f, 0.3f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.64f, 0.02f));
        k.Ball("Skull", head, m.Body, V(0f, 0.06f, 0.02f), V(0.26f, 0.24f, 0.24f));
        k.Box("EarL", head, m.Accent, V(-0.08f, 0.22f, 0f), V(0.07f, 0.2f, 0.04f), V(0f, 0f, 18f));
        k.Box("EarR", head, m.Accent, V(0.08f, 0.22f, 0f), V(0.07f, 0.2f, 0.04f), V(0f, 0f, -18f));
        foreach (var (name, role, x) in new[] { ("WingL", Limb.WingL, -0.14f), ("WingR", Limb.WingR, 0.14f) })
        {
            var w = k.Pivot(name, role, V(x, 0.5f, 0f), rest: V(0f, 0f, x > 0 ? 22f : -22f));
            k.Box("Wing", w, m.Detail, V(x > 0 ? 0.32f : -0.32f, 0f, -0.02f), V(0.64f, 0.04f, 0.34f));
        }
        return new Made(k);
    }

    private static Made Rhino(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Trot, s.Height);
        k.Ball("Torso", null, m.Body, V(0f, 0.86f, -0.12f), V(0.86f, 0.86f, 1.6f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.95f, 0.62f));
        k.Box("Skull", head, m.Body, V(0f, -0.06f, 0.24f), V(0.48f, 0.44f, 0.6f), V(12f, 0f, 0f));
        k.Box("Horn", head, m.Accent, V(0f, 0.2f, 0.48f), V(0.13f, 0.42f, 0.13f), V(28f, 0f, 0f));
        k.Box("Horn2", head, m.Accent, V(0f, 0.18f, 0.26f), V(0.09f, 0.2f, 0.09f), V(20f, 0f, 0f));
        k.Box("EarL", head, m.Detail, V(-0.2f, 0.22f, 0f), V(0.08f, 0.16f, 0.06f), V(0f, 0f, 20f));
        k.Box("EarR", head, m.Detail, V(0.2f, 0.22f, 0f), V(0.08f, 0.16f, 0.06f), V(0f, 0f, -20f));
        // The legs are 0.56 long on a hip height of 0.52, so they reach 0.02 up into the body and
        // 0.02 below the ground line.
        LegsFour(k, m.Detail, 0.25f, 0.52f, -0.62f, 0.56f, V(0.23f, 0.56f, 0.23f));
        return new Made(k);
    }

    private static Made Penguin(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Waddle, s.Height);
        k.Ball("Torso", null, m.Body, V(0f, 0.54f, 0f), V(0.62f, 0.96f, 0.56f));
        k.Ball("Belly", null, m.Accent, V(0f, 0.5f, 0.18f), V(0.48f, 0.76f, 0.24f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.96f, 0.02f));
        k.Ball("Skull", head, m.Body, V(0f, 0.03f, 0f), V(0.42f, 0.36f, 0.4f));
        k.Ball("EyeL", head, m.Accent, V(-0.1f, 0.07f, 0.15f), V(0.12f, 0.12f, 0.08f));
        k.Ball("EyeR", head, m.Accent, V(0.1f, 0.07f, 0.15f), V(0.12f, 0.12f, 0.08f));
        k.Box("Beak", head, m.Detail, V(0f, -0.02f, 0.25f), V(0.11f, 0.08f, 0.2f));
        foreach (var (name, role, x) in new[] { ("WingL", Limb.WingL, -0.31f), ("WingR", Limb.WingR, 0.31f) })
        {
            var w = k.Pivot(name, role, V(x, 0.78f, 0f));
            // Here the tilt is on the box, so the pivot's own resting pose stays without rotation.
            k.Box("Flipper", w, m.Body, V(0f, -0.23f, 0f), V(0.06f, 0.46f, 0.2f), V(0f, 0f, x > 0 ? 10f : -10f));
        }
        foreach (var (name, role, x) in new[] { ("LegL", Limb.LegL, -0.13f), ("LegR", Limb.LegR, 0.13f) })
        {
            var leg = k.Pivot(name, role, V(x, 0.08f, 0.04f));
            k.Box("Foot", leg, m.Detail, V(0f, -0.05f, 0.06f), V(0.15f, 0.06f, 0.24f));
        }
        return new Made(k);
    }

    private static Made Dolphin(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Crawl, s.Height);
        k.Ball("Torso", null, m.Body, V(0f, 0.46f, 0.04f), V(0.56f, 0.62f, 1.52f));
        k.Ball("Belly", null, m.Accent, V(0f, 0.33f, 0.08f), V(0.42f, 0.36f, 1.2f));
        k.Box("Fin", null, m.Detail, V(0f, 0.82f, -0.06f), V(0.06f, 0.36f, 0.3f), V(-32f, 0f, 0f));
        // The eyes are given no limb, while the Head pivot carries just the snout, so a head
        // movement leaves the eyes where they are.
        k.Ball("EyeL", null, m.Eye, V(-0.21f, 0.55f, 0.5f), V(0.07f, 0.07f, 0.07f));
        k.Ball("EyeR", null, m.Eye, V(0.21f, 0.55f, 0.5f), V(0.07f, 0.07f, 0.07f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.44f, 0.7f));
        k.Box("Snout", head, m.Body, V(0f, -0.06f, 0.1f), V(0.15f, 0.13f, 0.34f));
        foreach (var (name, role, x) in new[] { ("ArmL", Limb.ArmL, -0.26f), ("ArmR", Limb.ArmR, 0.26f) })
        {
            var f = k.Pivot(name, role, V(x, 0.3f, 0.25f));
            k.Box("Flipper", f, m.Detail, V(x > 0 ? 0.14f : -0.14f, -0.02f, -0.04f), V(0.32f, 0.05f, 0.18f), V(0f, 0f, x > 0 ? -20f : 20f));
        }
        var tail = k.Pivot("Tail", Limb.Tail, V(0f, 0.45f, -0.66f));
        k.Ball("Stalk", tail, m.Body, V(0f, 0f, -0.18f), V(0.22f, 0.22f, 0.5f));
        k.Box("Fluke", tail, m.Detail, V(0f, 0f, -0.44f), V(0.58f, 0.05f, 0.2f));
        return new Made(k);
    }

    private static Made Cheetah(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Trot, s.Height);
        k.Ball("Torso", null, m.Body, V(0f, 0.74f, -0.06f), V(0.48f, 0.52f, 1.35f));
        // Spots over the back and flanks, where the camera behind sees them: they make the cat.
        foreach (var (x, z) in CheetahSpots)
        {
            // Scales the spot's position by the torso's half width (0.48 / 2) and half length
            // (1.35 / 2), so that u² + w² = 1 is the torso's outline seen from above. Resizing the
            // torso means changing these numbers too.
            float u = x / 0.24f, w = z / 0.675f;
            // Solves the ellipsoid for its upper surface. The spot (0, 0.4) has w = 0.593 and a
            // root of 0.805, which gives y = 0.949. The Max keeps a spot outside the outline at
            // the torso's middle height, where the root would otherwise be NaN.
            float y = 0.74f + 0.26f * MathF.Sqrt(MathF.Max(0f, 1f - u * u - w * w));
            // Sinking the spot by 0.02 leaves 0.01 of its 0.03 half height above the surface. The
            // -0.06 is the torso's own z centre, since the table holds positions relative to it.
            k.Ball("Spot", null, m.Detail, V(x, y - 0.02f, z - 0.06f), V(0.13f, 0.06f, 0.13f));
        }
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.86f, 0.56f));
        k.Ball("Skull", head, m.Body, V(0f, 0.05f, 0.1f), V(0.38f, 0.34f, 0.38f));
        k.Ball("Muzzle", head, m.Accent, V(0f, -0.02f, 0.28f), V(0.22f, 0.15f, 0.16f));
        LegsFour(k, m.Body, 0.14f, 0.56f, -0.5f, 0.42f, V(0.13f, 0.58f, 0.13f));
        var tail = k.Pivot("Tail", Limb.Tail, V(0f, 0.8f, -0.66f));
        k.Box("Tail", tail, m.Detail, V(0f, -0.14f, -0.32f), V(0.06f, 0.06f, 0.7f), V(25f, 0f, 0f));
        return new Made(k);
    }

    // Few and large: a model keeps to a small number of parts.
    private static readonly (float X, float Z)[] CheetahSpots =
    {
        (0f, 0.4f), (-0.11f, 0.14f), (0.11f, -0.1f), (-0.09f, -0.32f), (0.04f, -0.52f),
    };

    private static Made Mouse(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Trot, s.Height);
        k.Ball("Torso", null, m.Body, V(0f, 0.2f, -0.02f), V(0.32f, 0.3f, 0.48f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.25f, 0.2f));
        k.Ball("Skull", head, m.Body, V(0f, 0f, 0.08f), V(0.22f, 0.2f, 0.27f));
        k.Ball("EarL", head, m.Accent, V(-0.11f, 0.14f, 0.02f), V(0.17f, 0.17f, 0.04f));
        k.Ball("EarR", head, m.Accent, V(0.11f, 0.14f, 0.02f), V(0.17f, 0.17f, 0.04f));
        k.Ball("Nose", head, m.Accent, V(0f, -0.01f, 0.22f), V(0.05f, 0.05f, 0.05f));
        var tail = k.Pivot("Tail", Limb.Tail, V(0f, 0.15f, -0.24f));
        k.Box("Tail", tail, m.Accent, V(0f, 0.06f, -0.22f), V(0.03f, 0.03f, 0.46f), V(-15f, 0f, 0f));
        LegsFour(k, m.Accent, 0.09f, 0.1f, -0.12f, 0.1f, V(0.05f, 0.1f, 0.06f));
        return new Made(k);
    }

    private static Made Frog(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Hop, s.Height);
        var thigh = m.Shade(m.Body, 0.8f);
        k.Ball("Torso", null, m.Body, V(0f, 0.28f, 0f), V(0.5f, 0.34f, 0.56f), V(-15f, 0f, 0f));
        k.Ball("Belly", null, m.Accent, V(0f, 0.22f, 0.12f), V(0.4f, 0.24f, 0.3f), V(-15f, 0f, 0f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 0.4f, 0.18f));
        k.Ball("EyeL", head, m.Detail, V(-0.14f, 0.1f, 0f), V(0.16f, 0.16f, 0.16f));
        k.Ball("EyeR", head, m.Detail, V(0.14f, 0.1f, 0f), V(0.16f, 0.16f, 0.16f));
        // The pupil's front is at z = 0.07 + 0.02 = 0.09, just beyond the eye's radius of 0.08, so
        // it shows instead of vanishing inside the eyeball.
        k.Ball("PupilL", head, m.Eye, V(-0.15f, 0.11f, 0.07f), V(0.07f, 0.08f, 0.04f));
        k.Ball("PupilR", head, m.Eye, V(0.15f, 0.11f, 0.07f), V(0.07f, 0.08f, 0.04f));
        foreach (var (name, role, x) in new[] { ("BackL", Limb.BackL, -0.22f), ("BackR", Limb.BackR, 0.22f) })
        {
            var leg = k.Pivot(name, role, V(x, 0.16f, -0.12f));
            k.Box("Thigh", leg, thigh, V(0f, -0.05f, 0.05f), V(0.14f, 0.11f, 0.38f));
        }
        foreach (var (name, role, x) in new[] { ("FrontL", Limb.FrontL, -0.15f), ("FrontR", Limb.FrontR, 0.15f) })
        {
            var leg = k.Pivot(name, role, V(x, 0.18f, 0.18f));
            k.Box("Leg", leg, m.Body, V(0f, -0.09f, 0f), V(0.07f, 0.18f, 0.07f));
        }
        return new Made(k);
    }

    private static Made Elephant(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Trot, s.Height);
        k.Ball("Torso", null, m.Body, V(0f, 1.55f, -0.15f), V(1.5f, 1.45f, 2.0f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 1.85f, 0.78f));
        k.Ball("Skull", head, m.Body, V(0f, 0.05f, 0.12f), V(0.92f, 0.92f, 0.8f));
        // Ears and trunk are pivots under the head, so their positions are relative to it and they
        // follow its movement as well as their own.
        var earL = k.Pivot("EarL", Limb.EarL, V(-0.46f, 0.05f, 0.02f), head, V(0f, 25f, 0f));
        k.Ball("Ear", earL, m.Accent, V(-0.04f, -0.08f, -0.3f), V(0.1f, 0.9f, 0.7f));
        var earR = k.Pivot("EarR", Limb.EarR, V(0.46f, 0.05f, 0.02f), head, V(0f, -25f, 0f));
        k.Ball("Ear", earR, m.Accent, V(0.04f, -0.08f, -0.3f), V(0.1f, 0.9f, 0.7f));
        k.Box("TuskL", head, m.Detail, V(-0.2f, -0.3f, 0.42f), V(0.08f, 0.08f, 0.36f), V(25f, 0f, 0f));
        k.Box("TuskR", head, m.Detail, V(0.2f, -0.3f, 0.42f), V(0.08f, 0.08f, 0.36f), V(25f, 0f, 0f));
        var trunk = k.Pivot("Trunk", Limb.Trunk, V(0f, -0.15f, 0.4f), head, V(10f, 0f, 0f));
        k.Rod("Trunk", trunk, m.Body, V(0f, -0.45f, 0f), V(0.22f, 0.9f, 0.22f));
        // The jet points out of the trunk's tip, whatever the pose.
        var jet = new SceneObject("Water", trunk);
        // The trunk rod ends at -0.9 from its pivot, so this sits just past the tip. Move it when
        // the trunk's length changes.
        jet.Transform.LocalPosition = V(0f, -0.92f, 0f);
        jet.Transform.LocalRotation = MathX.FromEuler(90f, 0f, 0f);
        // With 70 particles a second living 0.55 seconds, about 38 are in the air at once. They
        // grow while their alpha falls to 0, so the jet spreads out and fades instead of stopping
        // sharply.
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
        LegsFour(k, m.Body, 0.44f, 1.0f, -0.66f, 0.5f, V(0.42f, 1.0f, 0.42f), Mesh.Cylinder);
        return new Made(k, spray);
    }

    private static Made Gorilla(SceneObject form, Mats m, FormSpec s)
    {
        var k = new ModelKit(form, Gait.Knuckle, s.Height);
        foreach (var (name, role, x) in new[] { ("LegL", Limb.LegL, -0.28f), ("LegR", Limb.LegR, 0.28f) })
        {
            var leg = k.Pivot(name, role, V(x, 0.78f, -0.12f));
            k.Box("Leg", leg, m.Body, V(0f, -0.39f, 0f), V(0.36f, 0.78f, 0.36f));
        }
        k.Ball("Torso", null, m.Body, V(0f, 1.45f, 0f), V(1.2f, 1.12f, 0.92f), V(15f, 0f, 0f));
        k.Ball("Back", null, m.Accent, V(0f, 1.6f, -0.26f), V(0.9f, 0.55f, 0.5f), V(15f, 0f, 0f));
        var head = k.Pivot("Head", Limb.Head, V(0f, 1.95f, 0.26f));
        k.Ball("Skull", head, m.Body, V(0f, 0.08f, 0.04f), V(0.52f, 0.52f, 0.5f));
        k.Ball("Face", head, m.Detail, V(0f, 0.0f, 0.2f), V(0.42f, 0.36f, 0.24f));
        k.Ball("Chest", null, m.Detail, V(0f, 1.45f, 0.36f), V(0.7f, 0.6f, 0.2f), V(15f, 0f, 0f));
        foreach (var (name, role, x) in new[] { ("ArmL", Limb.ArmL, -0.64f), ("ArmR", Limb.ArmR, 0.64f) })
        {
            var arm = k.Pivot(name, role, V(x, 1.76f, 0.08f));
            // The arm reaches from 0.02 above the shoulder to 1.34 below it, so at rest it ends at
            // 1.76 - 1.34 = 0.42 above the ground.
            k.Box("Arm", arm, m.Body, V(0f, -0.66f, 0.06f), V(0.34f, 1.36f, 0.34f));
        }
        return new Made(k);
    }

    /// <summary>
    /// Places four mirrored legs for the trotting forms. x is the distance from the middle line,
    /// and back is negative because the model faces +z; without a mesh the legs are boxes.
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
            // Centring at half the hip height makes a box leg whose size.Y equals hip end exactly
            // at y = 0. Extra length is split evenly between the body above and the ground below.
            k.Part("Leg", leg, mesh ?? Mesh.Box, mat, V(0f, -hip * 0.5f, 0f), size);
        }
    }
}
