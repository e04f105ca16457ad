#pragma warning disable CS0169, CS0414, CS0649 // the set-up fills this in
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>An opponent cue that asks for a list of forms, one second apart.</summary>
public sealed class EnemyMorpherMultiple : Component
{
    private EnemyMetamorph enemyMetamorph = null!;
    public List<int> Animal_Index = new();

    public void Morph() { }

    // Internal: the opponent's runner starts it on this component when it touches the cue.
    internal IEnumerator<Wait> Morphing_Time() { yield break; }
}
