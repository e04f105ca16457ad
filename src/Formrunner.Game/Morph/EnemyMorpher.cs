using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>An opponent cue: morphs the opponent to one form when it touches the cue.</summary>
public sealed class EnemyMorpher : Component
{
    private EnemyMetamorph? enemyMetamorph;
    public int Animal_Index;

    protected override void OnStart()
    {
        // Set-ups due in the same frame run parent first, so the LevelManager on the level's root
        // has already found the opponent's morph when this cue below it reads the reference.
        enemyMetamorph = GetInParent<LevelManager>()?.enemyMetamorph;
    }

    public void Morph() => enemyMetamorph?._Morph(Animal_Index);
}
