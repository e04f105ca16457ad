using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>An opponent cue that asks for a list of forms, one second apart.</summary>
public sealed class EnemyMorpherMultiple : Component
{
    public const float Interval = 1f;

    private EnemyMetamorph? enemyMetamorph;
    public List<int> Animal_Index = new();

    protected override void OnStart()
    {
        // Set-ups due in the same frame run parent first, so the LevelManager on the level's root
        // has already found the opponent's morph when this cue below it reads the reference.
        enemyMetamorph = GetInParent<LevelManager>()?.enemyMetamorph;
    }

    public void Morph() => StartSequence(Morphing_Time());

    // Internal: the opponent's runner starts it on this component when it touches the cue.
    internal IEnumerator<Wait> Morphing_Time()
    {
        if (enemyMetamorph == null) yield break;
        for (int i = 0; i < Animal_Index.Count; i++)
        {
            // A refused request is dropped; the list goes on.
            enemyMetamorph._Morph(Animal_Index[i]);
            yield return Wait.For(Interval);
        }
    }
}
