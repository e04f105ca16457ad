using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Widens the camera's field of view on very tall or nearly square screens.</summary>
public sealed class AspectRatio : Component
{
    private Camera _camera = null!;

    /// <summary>Aspect (width / height) from which the screen counts as nearly square.</summary>
    public const float SquareFrom = 0.74f;
    /// <summary>Aspect below which the screen counts as very tall.</summary>
    public const float TallBelow = 0.55f;
    public const float SquareFieldOfView = 65f;
    public const float TallFieldOfView = 80f;

    protected override void OnStart()
    {
        _camera = Get<Camera>()!;
        float a = _camera.Aspect;
        if (a >= SquareFrom)
        {
            World.Log.Info(Vocabulary.LogTexts.Ipad);
            _camera.FieldOfView = SquareFieldOfView;
        }
        if (a < TallBelow)
        {
            World.Log.Info(Vocabulary.LogTexts.IphoneX);
            _camera.FieldOfView = TallFieldOfView;
        }
    }
}
