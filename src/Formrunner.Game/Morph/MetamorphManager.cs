/*
 * Turns the player's runner into another form by exchanging scene objects, and keeps the camera,
 * audio listener, progress icon and sounds in step. _Morph filters a request, starts Metamorph and
 * plays the form's sound; OnFrame feeds it from the debug keys. Metamorph sets up the new form,
 * waits, then retires the old one. Until that wait ends Current_Character and
 * progressManager.Player still name the old form, though the camera already targets the new one.
 * The per-form lists share one index with Animals, and EnemyMetamorph takes its offsets and white
 * material from here.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Changes the player's runner from one form to another: placement, hand-over, flash and effects.</summary>
public sealed class MetamorphManager : Component
{
    /// <summary>
    /// Seconds for which the outgoing and incoming forms are both shown; the opponent's morph waits
    /// for the same constant.
    /// </summary>
    public const float MorphDuration = 0.15f;

    public List<SceneObject> Animals = new();
    public List<ParticleEffect> VFX = new();
    public List<ParticleEffect> Water_VFX = new();
    public List<Vector3> Offsets = new();
    public List<float> wall_Offsets = new();
    /// <summary>
    /// Added to swim_Y_pos_Reference to give the root's height in water: 0.5 with a reference of -2
    /// gives Y -1.5.
    /// </summary>
    public List<float> Swiming_Offsets = new();
    public Material white_mat = null!;
    private SceneObject Current_Character = null!;
    private Vector3 Current_Character_Offset;
    private CameraFollow cameraFollow = null!;
    private Animator ChildCamera = null!;
    private bool can_metamorph = true;
    public float swim_Y_pos_Reference;
    public float wall_X_pos_Reference;
    private ProgressManager progressManager = null!;
    public SceneObject PlayerProgressIcon = null!;
    private List<Material> original_mats = new();
    private List<Material> original_mats2 = new();
    private List<Renderer> renderers = new();
    private List<Renderer> renderers2 = new();

    // Debug shortcuts: key i of the table asks for form i. P (the debug break) is tested before them.
    private static readonly Key[] s_morphKeys =
    {
        Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9,
        Key.Alpha0,
        Key.Q, Key.W, Key.E, Key.R, Key.T, Key.Y, Key.U, Key.I, Key.O,
        Key.A, Key.S, Key.D, Key.F, Key.G,
    };

    /// <summary>The form object in use (the outgoing one while a morph runs).</summary>
    public SceneObject CurrentCharacter => Current_Character;
    /// <summary>False while a morph runs.</summary>
    public bool CanMetamorph => can_metamorph;

    /// <summary>
    /// Needs a ProgressManager and a CameraFollow on this same object, an Animator on its first
    /// child, and an entry 0 in both Animals and Offsets.
    /// </summary>
    protected override void OnCreate()
    {
        progressManager = Get<ProgressManager>()!;
        cameraFollow = Get<CameraFollow>()!;
        ChildCamera = Owner.GetChild(0).Get<Animator>()!;
        // The level starts with the human form shown and the others hidden, as authored.
        Current_Character = Animals[0];
        progressManager.Player = Animals[0];
        Current_Character_Offset = Offsets[0];
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.KeyPressed(Key.P)) World.Log.Break();
        // Every key down this frame asks; the first accepted one closes the gate for the rest.
        for (int i = 0; i < s_morphKeys.Length; i++)
            if (input.KeyPressed(s_morphKeys[i])) _Morph(i);
    }

    public void _Morph(int to_this)
    {
        if (!HasForm(Animals, to_this)) return;
        if (!can_metamorph || Animals[to_this] == Current_Character) return;
        StartSequence(Metamorph(to_this));
        // HasForm has already refused negative indexes, so below 1 means form 0 alone.
        if (to_this < 1) AudioManager.Instance.Play_SFX_Human();
        else AudioManager.Instance.Play_SFX_Animal(to_this);
    }

    private IEnumerator<Wait> Metamorph(int pos)
    {
        var O = Current_Character;
        var N = Animals[pos];
        var oldMove = O.Get<MovementManager>()!;
        var newMove = N.Get<MovementManager>()!;

        World.Haptics.MediumImpact();
        can_metamorph = false;

        // Forms 11 and 12 zoom the camera out and the others zoom it in. The opposite trigger is
        // cleared first, so one left over from an earlier morph cannot compete with the new
        // request.
        if (pos == 11 || pos == 12)
        {
            ChildCamera.ResetTrigger(Vocabulary.Params.zoomin);
            ChildCamera.SetTrigger(Vocabulary.Params.zoomout);
        }
        else
        {
            ChildCamera.ResetTrigger(Vocabulary.Params.zoomout);
            ChildCamera.SetTrigger(Vocabulary.Params.zoomin);
        }

        PlayerProgressIcon.Get<Animator>()!.SetTrigger(Vocabulary.Params.go);
        // Indexed without a length check, unlike the effects below, so Animals_Icons needs an
        // entry for each form that can be asked for.
        PlayerProgressIcon.GetChild(0).Get<UiImage>()!.Sprite = Get<ButtonsClick>()!.Animals_Icons[pos];

        switch (MorphSteps.Choose(O, oldMove))
        {
            case MorphSteps.Placement.Normal:
                N.Transform.Position = MorphSteps.Normal(O, Current_Character_Offset, Offsets[pos]);
                break;
            case MorphSteps.Placement.Swimming:
                N.Transform.Position = MorphSteps.Swimming(O, Current_Character_Offset, Offsets[pos], Swiming_Offsets[pos], swim_Y_pos_Reference);
                AudioManager.Instance.Play_SFX_Water();
                break;
            default:
                // Only X is pinned to the wall here; Y and Z still follow the old form through the
                // difference of the offsets.
                N.Transform.Position = MorphSteps.NearWall(O, Current_Character_Offset, Offsets[pos], wall_Offsets[pos], wall_X_pos_Reference);
                break;
        }

        // N is still hidden here, so only O turns white.
        change_mat(O);
        change_mat2(N);
        N.SetActive(true);

        SetEnabled(N.Get<AudioListener>(), true);
        SetEnabled(O.Get<AudioListener>(), false);
        AudioManager.Instance.Play_SFX_Morph();

        MorphSteps.ItemAt(VFX, pos)?.Play();
        if (oldMove.swimming) MorphSteps.ItemAt(Water_VFX, pos)?.Play();

        // Target and offset change as a pair and before the wait, so the camera follows the form
        // that now moves, not the one about to be hidden.
        cameraFollow.target = N;
        cameraFollow.animal_offset = Offsets[pos];

        // Passes O's speed_x and gravity to N and enables N's movement, then switches O's off if
        // its mover was on.
        MorphSteps.HandOver(O, oldMove, N, newMove);

        yield return Wait.For(MorphDuration);

        O.SetActive(false);
        Reset_mat();
        Reset_mat2();
        Current_Character = N;
        // Kept in step with Current_Character, because the next morph subtracts this offset from
        // that form's root position.
        Current_Character_Offset = Offsets[pos];
        progressManager.Player = N;
        can_metamorph = true;
    }

    public void change_mat(SceneObject gobject) => MorphSteps.Whiten(gobject, white_mat, renderers, original_mats);

    public void change_mat2(SceneObject gobject) => MorphSteps.Whiten(gobject, white_mat, renderers2, original_mats2);

    public void Reset_mat() => MorphSteps.Restore(renderers, original_mats);

    public void Reset_mat2() => MorphSteps.Restore(renderers2, original_mats2);

    /// <summary>
    /// Tests the swimming flag of form pos itself, which need not be the current form. The log
    /// tells whether the form was moved or already stood at the exact height.
    /// </summary>
    public void Position_Swimming(int pos)
    {
        var form = Animals[pos];
        if (!form.Get<MovementManager>()!.swimming) return;
        if (MorphSteps.HoldAtSwimHeight(form, Swiming_Offsets[pos], swim_Y_pos_Reference))
            World.Log.Info(Vocabulary.LogTexts.SwimPlacedOnY);
        else
            World.Log.Info(Vocabulary.LogTexts.SwimAlreadyPlaced);
    }

    /// <summary>
    /// Shared with EnemyMetamorph, so that an index outside the list or an empty slot is refused
    /// before a sequence starts.
    /// </summary>
    internal static bool HasForm(List<SceneObject> animals, int index)
        => index >= 0 && index < animals.Count && animals[index] != null;

    private static void SetEnabled(Component? c, bool enabled)
    {
        if (c != null) c.Enabled = enabled;
    }
}
