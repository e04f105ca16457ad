/*
 * Keeps the state for changing the opponent's form: the form objects, their effects and offsets,
 * the current character, and the materials and renderers involved. EnemyMorpher,
 * EnemyMorpherMultiple and LevelManager hold references to it, and the two cues carry form numbers
 * of the kind _Morph takes.
 */
#pragma warning disable CS0169, CS0414, CS0649 // creation and the morph fill these in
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
    /// Once shared, this is the same list object the player uses, so adding or removing an entry
    /// here changes the player's offsets too.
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
    /// Materials and renderers come in two separate sets, in step with the two pairs of change_mat
    /// and Reset_mat methods, so two objects can be handled without mixing their entries.
    /// </summary>
    private List<Material> original_mats = new();
    private List<Material> original_mats2 = new();
    private List<MeshRenderer> renderers = new();
    private List<MeshRenderer> renderers2 = new();

    public void _Morph(int to_this) { }

    /// <summary>
    /// As an iterator, it runs nothing when called; its body advances only when the returned
    /// enumerator is stepped.
    /// </summary>
    private IEnumerator<Wait> Metamorph(int pos) { yield break; }

    public void change_mat(SceneObject gobject) { }

    public void change_mat2(SceneObject gobject) { }

    public void Reset_mat() { }

    public void Reset_mat2() { }

    public void Position_Swimming(int pos) { }
}
