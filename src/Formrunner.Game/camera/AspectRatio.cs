#pragma warning disable CS0169, CS0414, CS0649 // the set-up fills this in
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Widens the camera's field of view on very tall or nearly square screens.</summary>
public sealed class AspectRatio : Component
{
    private Camera _camera = null!;
}
