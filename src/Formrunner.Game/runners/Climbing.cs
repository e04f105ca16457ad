using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The climbing ability: takes the form up a climbable wall and over its top.</summary>
public sealed class Climbing : Component
{
    public MovementManager CC = null!;
    public float Climbing_Speed;
}
