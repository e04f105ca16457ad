using System.Numerics;
using Formrunner.Platform;
using static Formrunner.Game.Vocabulary.LogTexts;

namespace Formrunner.Game;

/// <summary>Authoring tool: places randomly chosen, coloured holds on a climbing wall's slots, turned to its surface.</summary>
public sealed class SlotPopulator : Component
{
    public float RaycastLength = 1f;
    public List<Vector3> Directions = new()
    {
        new(0, -1, 0), new(0, 1, 0), new(-1, 0, 0), new(1, 0, 0), new(0, 0, -1), new(0, 0, 1),
    };
    public SceneObject Wall = null!;
    public List<SceneObject> Slots = new();
    public List<Template> HoldPrefabs = new();
    public List<Material> HoldColorVariations = new();
    public bool DEBUG_MODE = false;
    public List<SceneObject> Holds = new();

    /// <summary>How each hold of <see cref="Holds"/> was made, in the same order: what a level
    /// file keeps so that <see cref="RebuildHolds"/> can dress the wall again without searching.</summary>
    public readonly List<HoldPlacement> Placements = new();

    /// <summary>Logged (always: it is an authoring error) when a slot finds a surface but there
    /// is no template to copy; the slot is left bare.</summary>
    public const string NoTemplatesWarning = "No hold templates: slot left bare (";

    public void PopulateHolds()
    {
        var log = World.Log;
        if (DEBUG_MODE) log.Info(PopulateStarted);
        GiveWallAVolume();
        ClearHolds();

        for (int s = 0; s < Slots.Count; s++)
        {
            var slot = Slots[s];
            if (DEBUG_MODE) log.Info(FindNormalOf + slot.Name);
            var at = slot.Transform.Position;
            float best = float.PositiveInfinity;
            var normal = Vector3.Zero;

            for (int i = 0; i < Directions.Count; i++)
            {
                var d = Directions[i];
                // From half a length before the slot to half a length beyond it.
                var origin = at - d * (RaycastLength * 0.5f);
                if (World.Physics.Raycast(origin, d, RaycastLength, PhysicsWorld.DefaultMask, out var hit))
                {
                    float distance = Vector3.Distance(at, hit.Point);
                    if (distance < best) // a tie keeps the earlier direction
                    {
                        best = distance;
                        normal = hit.Normal;
                        if (DEBUG_MODE) DrawSearchRay(origin, d, Color.Blue);
                    }
                }
                else if (DEBUG_MODE)
                {
                    log.Warning(NoSurfaceWarning);
                    DrawSearchRay(origin, d, Color.Red);
                }
            }

            if (float.IsPositiveInfinity(best))
            {
                if (DEBUG_MODE) log.Info(SurfaceNotFoundPrefix + slot.Name + CloseParen);
                continue;
            }
            if (HoldPrefabs.Count == 0)
            {
                log.Warning(NoTemplatesWarning + slot.Name + CloseParen);
                continue;
            }

            int t = World.Random.Range(0, HoldPrefabs.Count);
            var template = HoldPrefabs[t];
            if (DEBUG_MODE) log.Info(CreateHandPrefix + template.Name + CreateHandOnSlot + slot.Name + CloseParen);
            var hold = Create(template, slot, at, slot.Transform.Rotation);
            // Stands out of the surface; the slot's own turn is dropped.
            hold.Transform.Rotation = MathX.FromToRotation(Vector3.UnitY, normal);

            int variant = -1;
            if (HoldColorVariations.Count > 0)
            {
                // -1 keeps the template's material: N variants give N + 1 equally likely outcomes.
                variant = World.Random.Range(-1, HoldColorVariations.Count);
                if (variant >= 0) Paint(hold, HoldColorVariations[variant]);
            }
            Placements.Add(new HoldPlacement(s, t, template.Name, hold.Transform.Position, hold.Transform.Rotation, variant));
        }
    }

    /// <summary>
    /// Replaces the holds with the ones described (a level file's record of an earlier run):
    /// no search, no random draws, no messages. A placement names its template by
    /// <see cref="HoldPlacement.TemplateName"/> when it has one, else by index; it hangs below
    /// its slot when <see cref="HoldPlacement.Slot"/> is one of <see cref="Slots"/>, else below
    /// this object, keeping its world placement either way.
    /// </summary>
    /// <exception cref="ArgumentException">A template or colour variant that this populator does not have.</exception>
    public void RebuildHolds(IReadOnlyList<HoldPlacement> placements)
    {
        // Check everything first, so a bad record leaves the wall as it was.
        var templates = new int[placements.Count];
        for (int i = 0; i < placements.Count; i++)
        {
            var p = placements[i];
            templates[i] = TemplateIndex(p, i);
            if (p.Variant < -1 || p.Variant >= HoldColorVariations.Count)
                throw new ArgumentException($"hold {i}: colour variant {p.Variant} is not -1 or one of the {HoldColorVariations.Count} variants of '{Owner.Name}'");
        }

        ClearHolds();
        for (int i = 0; i < placements.Count; i++)
        {
            var p = placements[i];
            var parent = p.Slot >= 0 && p.Slot < Slots.Count ? Slots[p.Slot] : Owner;
            var template = HoldPrefabs[templates[i]];
            var hold = Create(template, parent, p.Position, p.Rotation);
            if (p.Variant >= 0) Paint(hold, HoldColorVariations[p.Variant]);
            Placements.Add(p with { Template = templates[i], TemplateName = template.Name });
        }
    }

    private int TemplateIndex(in HoldPlacement p, int i)
    {
        if (!string.IsNullOrEmpty(p.TemplateName))
        {
            for (int k = 0; k < HoldPrefabs.Count; k++)
                if (string.Equals(HoldPrefabs[k].Name, p.TemplateName, StringComparison.Ordinal)) return k;
            throw new ArgumentException($"hold {i}: '{Owner.Name}' has no hold template named '{p.TemplateName}'");
        }
        if (p.Template < 0 || p.Template >= HoldPrefabs.Count)
            throw new ArgumentException($"hold {i}: template {p.Template} is not one of the {HoldPrefabs.Count} templates of '{Owner.Name}'");
        return p.Template;
    }

    /// <summary>The holds belong to the populator: each run destroys the previous run's at once.</summary>
    private void ClearHolds()
    {
        for (int i = 0; i < Holds.Count; i++)
        {
            var h = Holds[i];
            if (h != null && h.Exists) World.DestroyNow(h);
        }
        Holds.Clear();
        Placements.Clear();
    }

    /// <summary>A copy of the template at a world placement, hung below <paramref name="parent"/>
    /// with its world placement (scale included) kept.</summary>
    private SceneObject Create(Template template, SceneObject parent, Vector3 position, Quaternion rotation)
    {
        var hold = template.Build();
        var scale = hold.Transform.LocalScale;
        hold.Transform.LocalPosition = position;
        hold.Transform.LocalRotation = rotation;
        parent.AddChild(hold, keepWorldPlacement: true);
        var above = parent.Transform.LossyScale;
        hold.Transform.LocalScale = new Vector3(Div(scale.X, above.X), Div(scale.Y, above.Y), Div(scale.Z, above.Z));
        Holds.Add(hold);
        return hold;
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    private static void Paint(SceneObject hold, Material variant)
    {
        var r = hold.Get<MeshRenderer>();
        if (r != null) r.Material = variant;
    }

    private void GiveWallAVolume()
    {
        if (Wall == null || Wall.Get<Collider>() != null) return;
        var r = Wall.Get<MeshRenderer>();
        if (r == null) return;
        // A mesh volume takes the drawn shape, primitives included.
        Wall.Add(new MeshCollider { Mesh = r.Mesh });
    }

    private void DrawSearchRay(Vector3 origin, Vector3 d, Color color)
        => World.Log.DrawRay(origin, d * RaycastLength, color);
}

/// <summary>
/// One hold of a populate run, as data: the slot it hangs on (index in
/// <see cref="SlotPopulator.Slots"/>, or -1), its template (index in
/// <see cref="SlotPopulator.HoldPrefabs"/> and name), its world placement, and its colour
/// variant (index in <see cref="SlotPopulator.HoldColorVariations"/>, or -1 for the template's
/// own material).
/// </summary>
public readonly record struct HoldPlacement(int Slot, int Template, string TemplateName, Vector3 Position, Quaternion Rotation, int Variant)
{
    /// <summary>The rotation as Euler degrees (z, x, y order), each in [0, 360).</summary>
    public Vector3 EulerAngles => MathX.ToEuler(Rotation);

    /// <summary>The same hold with its placement taken into <paramref name="frame"/>'s local space
    /// (for a level file, relative to the obstacle's root).</summary>
    public HoldPlacement RelativeTo(Transform frame)
        => this with
        {
            Position = frame.InverseTransformPoint(Position),
            Rotation = Quaternion.Normalize(Quaternion.Inverse(frame.Rotation) * Rotation),
        };

    /// <summary>The inverse of <see cref="RelativeTo"/>: a placement local to <paramref name="frame"/> back in world space.</summary>
    public HoldPlacement FromFrame(Transform frame)
        => this with
        {
            Position = frame.TransformPoint(Position),
            Rotation = Quaternion.Normalize(frame.Rotation * Rotation),
        };
}
