#pragma warning disable CS0169, CS0414, CS0649 // the set-up fills this in
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>An opponent cue: morphs the opponent to one form when it touches the cue.</summary>
public sealed class EnemyMorpher : Component
{
    private EnemyMetamorph enemyMetamorph = null!;
    public int Animal_Index;

    public void Morph() { }
}
