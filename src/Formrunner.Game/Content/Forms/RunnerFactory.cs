using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>A built runner: its root, its form objects and effects, by animal index.</summary>
public sealed class RunnerParts
{
    public required SceneObject Root { get; init; }
    public required List<SceneObject> Forms { get; init; }
    /// <summary>Each form's motion, by animal index: the watchers ask which form runs every frame.</summary>
    public required List<MovementManager> Moves { get; init; }
    /// <summary>Morph puffs, by animal index.</summary>
    public required List<ParticleEffect> Vfx { get; init; }
    /// <summary>Splashes of a morph out of water, by animal index.</summary>
    public required List<ParticleEffect> WaterVfx { get; init; }
}

/// <summary>
/// Builds a runner of the whole roster for one lane: a root with <see cref="PlayerScripts"/> and
/// one form object per form (only the human shown), each with its mover, motion, probes, button
/// flags, swimming, ice sensing, abilities, listener, model and state machine.
/// </summary>
public static class RunnerFactory
{
    /// <summary>The white the morph flashes the outgoing form with.</summary>
    public static readonly Material FlashMaterial = new("MorphFlash", Color.White) { Emission = 0.5f };

    /// <summary>The morphs' per-form lists; the opponent shares the player's.</summary>
    public static IReadOnlyList<Vector3> Offsets { get; } = Per(s => s.Offset);
    public static IReadOnlyList<float> WallOffsets { get; } = Per(s => s.WallOffset);
    public static IReadOnlyList<float> SwimOffsets { get; } = Per(s => s.SwimOffset);

    private static IReadOnlyList<T> Per<T>(Func<FormSpec, T> f)
    {
        var l = new T[Roster.Count];
        for (int i = 0; i < l.Length; i++) l[i] = f(Roster.Get(i));
        return l;
    }

    /// <param name="morphControllerObject">The scene object carrying this runner's morph controller:
    /// the camera rig for the player, the rig's child 1 for the opponent.</param>
    /// <param name="cameraChild">The camera child's state machine, for the escape runs' camera moves.</param>
    public static RunnerParts Build(Lane lane, SceneObject morphControllerObject, Animator cameraChild)
    {
        bool enemy = lane == Lane.Enemy;
        var root = new SceneObject(enemy ? "EnemyRunner" : "PlayerRunner");
        root.Transform.LocalPosition = new Vector3(Lanes.StartX, Lanes.GroundY, Lanes.Z(lane));
        root.Add(new PlayerScripts { MainCamera = morphControllerObject });

        var forms = new List<SceneObject>(Roster.Count);
        var vfx = new List<ParticleEffect>(Roster.Count);
        var waterVfx = new List<ParticleEffect>(Roster.Count);
        var shadow = ShadowMaterial(lane);
        foreach (var desc in Roster.Forms)
        {
            var form = BuildForm(desc, lane, cameraChild);
            root.AddChild(form);
            forms.Add(form);
            // Beside the form too: below it, the morph's white flash would whiten the shadow.
            var link = new FormLink { Shadow = Shadow(root, form, desc, shadow) };
            // The effects live beside the forms: a hidden form would swallow its own puff.
            vfx.Add(Effect(root, form, desc, "Puff", Puff(desc), link));
            waterVfx.Add(Effect(root, form, desc, "Splash", Splash(desc), link));
            form.Add(link);
        }
        var moves = forms.ConvertAll(f => f.Get<MovementManager>()!);
        return new RunnerParts { Root = root, Forms = forms, Moves = moves, Vfx = vfx, WaterVfx = waterVfx };
    }

    private static SceneObject BuildForm(FormSpec s, Lane lane, Animator cameraChild)
    {
        bool enemy = lane == Lane.Enemy;
        var form = new SceneObject(s.Name) { Tag = Lanes.RunnerTag(lane) };
        form.Transform.LocalRotation = MathX.FromEuler(0f, 90f, 0f);
        var model = FormModels.Build(form, s, lane);
        if (model.Characters.Count > 0) form.Add(CharacterColours(lane, model.Characters));

        form.Add(new CapsuleMover { Radius = s.Radius, Height = s.Height, Center = new Vector3(0f, s.Height * 0.5f, 0f) });
        var mm = form.Add(new MovementManager
        {
            Enemy = enemy,
            speed_x = s.SpeedX,
            gravity = s.Gravity,
            Flying_Animal = s.Flying,
            Slider_Animal = s.Slider,
            Animal_Pos = s.Index,
        });
        mm.Legs_Ice_Cubes.AddRange(model.IceCubes);
        form.Add(new WallDetection
        {
            lenght = s.ProbeLength,
            lenght_Climbable_Wall = s.ClimbProbeLength,
            layer = s.ProbeIgnoreMask,
        });
        form.Add(new ButtonAnimalFeatures
        {
            canFly = s.Flying,
            canClimb = s.Climbs,
            canEscape = s.Escapes,
            canDestroy = s.Destroys,
            canOpenGate = s.OpensGate,
            canStopFire = s.StopsFire,
        });
        form.Add(new SwimmingManager { Enemy = enemy, MM = mm, Water_Speed = s.WaterSpeed });
        form.Add(new Sliding());
        if (s.Climbs) form.Add(new Climbing { CC = mm, Climbing_Speed = s.ClimbSpeed });
        if (s.Flying) form.Add(new Flying { CC = mm });
        if (s.Destroys) form.Add(new DestroyingManager { CC = mm, Hit_VFX = HitEffect(form, model) });
        if (s.Escapes) form.Add(new EscapingManager { CC = mm, ChildCamera = cameraChild });
        if (s.OpensGate) form.Add(new OpenGateManager());
        if (s.StopsFire) form.Add(new WaterSpraying { Enemy = enemy, Water = model.Spray! });
        // One listener hears the race: the player's starting form's; the morph moves it on.
        form.Add(new AudioListener { Enabled = !enemy && s.Index == Roster.Human });
        form.Add(new Animator { Controller = FormModels.Controller(s.Index) });
        if (s.Index != Roster.Human) form.SetActive(false);
        return form;
    }

    /// <summary>For pictures of the models: both runners of the world show form <paramref name="index"/>
    /// where their shown form stands, in its run pose.</summary>
    public static void ShowForm(World world, int index)
    {
        var name = Roster.Get(index).Name;
        foreach (var root in world.Roots)
            foreach (var runner in root.GetAllInChildren<PlayerScripts>())
            {
                SceneObject? shown = null, wanted = null;
                foreach (var c in runner.Owner.Children)
                {
                    if (c.Get<MovementManager>() == null) continue;
                    if (c.ActiveSelf) shown = c;
                    if (c.Name == name) wanted = c;
                }
                if (shown == null || wanted == null || shown == wanted) continue;
                wanted.Transform.Position = shown.Transform.Position;
                shown.SetActive(false);
                wanted.SetActive(true);
                wanted.Get<Animator>()?.SetFloat(Vocabulary.Params.Speed, Roster.Get(index).CycleSpeed);
            }
    }

    // ---- looks ------------------------------------------------------------------------------

    /// <summary>The shirt tells the runners apart: the player's blue, the rival's red.</summary>
    private static MaterialsChanger CharacterColours(Lane lane, List<Material> characters)
    {
        var c = new MaterialsChanger
        {
            Color = lane == Lane.Player ? new Color32(60, 123, 224) : new Color32(222, 72, 62),
            ColorDark = lane == Lane.Player ? new Color32(30, 62, 128) : new Color32(120, 34, 30),
        };
        c.Characters.AddRange(characters);
        return c;
    }

    private static Material ShadowMaterial(Lane lane)
    {
        // A hint of the lane's colour in the shadow tells the runners apart at a glance.
        var tint = lane == Lane.Player ? new Color(0.02f, 0.05f, 0.18f, 0.42f) : new Color(0.18f, 0.03f, 0.03f, 0.42f);
        return new Material(lane + "Shadow", tint) { Transparent = true, RenderQueue = Material.TransparentQueue + 1 };
    }

    private static BlobShadow Shadow(SceneObject root, SceneObject form, FormSpec s, Material m)
    {
        var o = new SceneObject(s.Name + "Shadow", root);
        float w = s.Radius * 2.4f, d = MathF.Max(s.Radius * 2.4f, s.Reach * 2.1f);
        var size = new Vector3(w, 0.005f, d);
        o.Transform.LocalScale = size;
        var r = o.Add(new MeshRenderer { Mesh = Mesh.Cylinder, SharedMaterial = m, CastsShadow = false, Visible = false });
        return o.Add(new BlobShadow { Target = form, Body = r, Size = size });
    }

    private static ParticleEffect HitEffect(SceneObject form, FormModel model)
    {
        var o = new SceneObject("HitVFX", form);
        o.Transform.LocalPosition = model.HitPoint;
        return o.Add(new ParticleEffect
        {
            Duration = 0.5f, Burst = 24, EmissionRate = 0f, Lifetime = 0.7f, Speed = 5f, Spread = 1.2f, Gravity = 9f,
            StartSize = 0.28f, EndSize = 0.06f,
            StartColor = new Color(1f, 0.92f, 0.6f), EndColor = new Color(0.6f, 0.5f, 0.4f, 0f),
        });
    }

    private static ParticleEffect Puff(FormSpec s) => new()
    {
        Duration = 0.5f, Burst = 26, EmissionRate = 0f, Lifetime = 0.6f, Speed = 2.2f + s.Height, Spread = 1.6f, Gravity = -1f,
        StartSize = 0.35f + s.Radius * 0.6f, EndSize = 0.05f,
        StartColor = Color.Lerp(Color.White, s.Body, 0.35f), EndColor = new Color(1f, 1f, 1f, 0f),
    };

    private static ParticleEffect Splash(FormSpec s) => new()
    {
        Duration = 0.6f, Burst = 30, EmissionRate = 0f, Lifetime = 0.8f, Speed = 4f, Spread = 0.7f, Gravity = 9f,
        StartSize = 0.22f + s.Radius * 0.3f, EndSize = 0.08f,
        StartColor = new Color(0.8f, 0.93f, 1f, 0.95f), EndColor = new Color(0.6f, 0.85f, 1f, 0f),
    };

    private static ParticleEffect Effect(SceneObject root, SceneObject form, FormSpec s, string kind, ParticleEffect fx, FormLink link)
    {
        var o = new SceneObject(s.Name + kind, root);
        // Up: the puff rises from the form's middle.
        o.Transform.LocalRotation = MathX.FromEuler(-90f, 0f, 0f);
        var follow = o.Add(new FollowForm { Target = form, Offset = new Vector3(0f, s.Height * 0.5f, 0f) });
        // At its form from the start, though a form never shown never moves it.
        follow.Follow();
        link.Effects.Add(follow);
        return o.Add(fx);
    }
}

/// <summary>
/// Keeps an effect where its form stands, so a puff plays at the form wherever it runs. Moved
/// by its form's <see cref="FormLink"/> while the form is shown: a hidden form stands still, so
/// its effect, still fading out perhaps, stays at its place as well.
/// </summary>
public sealed class FollowForm : Component
{
    public SceneObject Target = null!;
    public Vector3 Offset;

    public void Follow() => Transform.Position = Target.Transform.Position + Offset;
}

/// <summary>
/// A soft disc at a form's feet, shown while the form is: it keeps to the form's placement as
/// a child would, without being one. Moved by its form's <see cref="FormLink"/>.
/// </summary>
public sealed class BlobShadow : Component
{
    public SceneObject Target = null!;
    public Renderer Body = null!;
    public Vector3 Size = Vector3.One;

    /// <summary>Shows the disc under its form, or hides it with the form.</summary>
    public void Sync(bool shown)
    {
        Body.Visible = shown;
        if (!shown) return;
        var t = Target.Transform;
        Transform.Position = t.TransformPoint(new Vector3(0f, 0.02f, 0f));
        Transform.Rotation = t.Rotation;
        Transform.LocalScale = Size * t.LocalScale;
    }
}

/// <summary>
/// On a form: brings its shadow and effects along while the form is shown, and the moment it
/// is shown or hidden, so that a morph, which swaps forms after the frame callbacks, never
/// leaves a frame with the old shadow. Only a shown form's link is called each frame: the
/// thirteen hidden forms of a runner cost nothing.
/// </summary>
public sealed class FormLink : Component
{
    public BlobShadow Shadow = null!;
    public readonly List<FollowForm> Effects = new();

    protected override void OnActivate() => Bring();
    protected override void OnFrame() => Bring();
    protected override void OnDeactivate() => Shadow.Sync(false);

    private void Bring()
    {
        Shadow.Sync(true);
        for (int i = 0; i < Effects.Count; i++) Effects[i].Follow();
    }
}
