using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>A water volume: its reference height, and the surface effects that follow the runners in it.</summary>
public sealed class WaterManager : Component
{
    public SceneObject Y_pos_Reference = null!;
    public SceneObject Player_WaterFX = null!;
    public SceneObject Enemy_WaterFX = null!;

    protected override void OnTriggerStay(Collider other)
    {
        var swimmer = other.Owner;
        if (swimmer.Tag == Vocabulary.Tags.Player) FollowAlongTrack(Player_WaterFX, swimmer);
        if (swimmer.Tag == Vocabulary.Tags.Enemy) FollowAlongTrack(Enemy_WaterFX, swimmer);
    }

    // The effect keeps its own height and depth.
    private static void FollowAlongTrack(SceneObject effect, SceneObject swimmer)
    {
        var p = effect.Transform.Position;
        p.X = swimmer.Transform.Position.X;
        effect.Transform.Position = p;
    }
}
