using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>On a runner's root: names the scene object that carries this runner's morph controller.</summary>
public sealed class PlayerScripts : Component
{
    public SceneObject MainCamera = null!;
}
