/*
 * Swaps the opponent's active form object for another at the same running point and carries its
 * motion over. The cue components call _Morph, which drops requests it cannot take and otherwise
 * starts the Metamorph sequence. That sequence places, shows and enables the new form, waits for
 * MetamorphManager.MorphDuration, then hides the old form and makes the new one current.
 * can_metamorph is the gate, closed while the sequence runs. MorphSteps supplies the placement
 * rules, hand-over and flash, and the offset tables are the very list objects the player's
 * MetamorphManager holds.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Changes the opponent from one form to another, on the cues of the level.</summary>
public sealed class EnemyMetamorph : Component
{
    public MetamorphManager metamorphManager = null!;
    public List<SceneObject> Animals = new();
    public List<ParticleEffect> VFX = new();
    public List<ParticleEffect> Water_VFX = new();
    // Replaced at creation by the player's own lists, shared.
    public List<Vector3> Offsets = new();
    /// <summary>
    /// Beside a wall the root's X is wall_Offsets[pos] + wall_X_pos_Reference: 0.5 with a reference
    /// of 12 puts the form at X 12.5, wherever the old form's X was.
    /// </summary>
    public List<float> wall_Offsets = new();
    public List<float> Swiming_Offsets = new();
    private Material white_mat = null!;
    private SceneObject Current_Character = null!;
    private Vector3 Current_Character_Offset;
    private bool can_metamorph = true;
    public float swim_Y_pos_Reference;
    public float wall_X_pos_Reference;
    public ProgressManager progressManager = null!;
    /// <summary>
    /// Paired by index with renderers: entry i is the material renderers[i] wore before the flash.
    /// The second pair serves the incoming form.
    /// </summary>
    private List<Material> original_mats = new();
    private List<Material> original_mats2 = new();
    private List<Renderer> renderers = new();
    private List<Renderer> renderers2 = new();

    /// <summary>The form object in use (the outgoing one while a morph runs).</summary>
    public SceneObject CurrentCharacter => Current_Character;
    /// <summary>False while a morph runs.</summary>
    public bool CanMetamorph => can_metamorph;

    protected override void OnCreate()
    {
        // The player's lists are authored, so they are there whether or not its creation ran.
        Offsets = metamorphManager.Offsets;
        wall_Offsets = metamorphManager.wall_Offsets;
        Swiming_Offsets = metamorphManager.Swiming_Offsets;
        white_mat = metamorphManager.white_mat;
        Current_Character = Animals[0];
        Current_Character_Offset = Offsets[0];
        progressManager.Enemy = Animals[0];
    }

    public void _Morph(int to_this)
    {
        if (!MetamorphManager.HasForm(Animals, to_this)) return;
        // A request made during a morph is dropped, not queued, and asking for the form already in
        // use leaves no log line or effect.
        if (!can_metamorph || Animals[to_this] == Current_Character) return;
        World.Log.Info(Vocabulary.LogTexts.EnemyMorphToAnimal + to_this);
        StartSequence(Metamorph(to_this));
    }

    private IEnumerator<Wait> Metamorph(int pos)
    {
        var O = Current_Character;
        var N = Animals[pos];
        var oldMove = O.Get<MovementManager>()!;
        var newMove = N.Get<MovementManager>()!;

        can_metamorph = false;

        switch (MorphSteps.Choose(O, oldMove))
        {
            case MorphSteps.Placement.Normal:
                // Adding the difference of the offsets keeps the running point still: root Y 2.0,
                // old offset 0.5 and new offset 0.8 give Y 2.3.
                N.Transform.Position = MorphSteps.Normal(O, Current_Character_Offset, Offsets[pos]);
                World.Log.Info(Vocabulary.LogTexts.NormalMorphPosition);
                break;
            case MorphSteps.Placement.Swimming:
                N.Transform.Position = MorphSteps.Swimming(O, Current_Character_Offset, Offsets[pos], Swiming_Offsets[pos], swim_Y_pos_Reference);
                World.Log.Info(Vocabulary.LogTexts.SwimmingMorphPosition);
                break;
            default:
                N.Transform.Position = MorphSteps.NearWall(O, Current_Character_Offset, Offsets[pos], wall_Offsets[pos], wall_X_pos_Reference);
                World.Log.Info(Vocabulary.LogTexts.NearWallMorphPosition);
                break;
        }

        // N is still hidden here, so only O turns white.
        change_mat(O);
        change_mat2(N);
        N.SetActive(true);

        AudioManager.Instance.Play_SFX_MorphEnemy();

        MorphSteps.ItemAt(VFX, pos)?.Play();
        if (oldMove.swimming) MorphSteps.ItemAt(Water_VFX, pos)?.Play();

        MorphSteps.HandOver(O, oldMove, N, newMove);

        yield return Wait.For(MetamorphManager.MorphDuration);

        O.SetActive(false);
        // Works from the saved lists, not from what is shown now, so O gets its own materials back
        // although it is already hidden.
        Reset_mat();
        Reset_mat2();
        Current_Character = N;
        // Has to change together with Current_Character: the next placement subtracts it from that
        // form's root, and a mismatched pair would shift the runner.
        Current_Character_Offset = Offsets[pos];
        progressManager.Enemy = N;
        can_metamorph = true;
    }

    public void change_mat(SceneObject gobject) => MorphSteps.Whiten(gobject, white_mat, renderers, original_mats);

    public void change_mat2(SceneObject gobject) => MorphSteps.Whiten(gobject, white_mat, renderers2, original_mats2);

    public void Reset_mat() => MorphSteps.Restore(renderers, original_mats);

    public void Reset_mat2() => MorphSteps.Restore(renderers2, original_mats2);

    /// <summary>Like the player's, without a word in the log.</summary>
    public void Position_Swimming(int pos)
    {
        var form = Animals[pos];
        if (!form.Get<MovementManager>()!.swimming) return;
        MorphSteps.HoldAtSwimHeight(form, Swiming_Offsets[pos], swim_Y_pos_Reference);
    }
}
