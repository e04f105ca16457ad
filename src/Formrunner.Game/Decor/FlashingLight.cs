using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>A light that blinks on and off at a steady interval.</summary>
public sealed class FlashingLight : Component
{
    public float flashInterval = 0.5f;
    public Light _flashingLight = null!;

    protected override void OnStart()
    {
        _flashingLight = Get<Light>()!;
        StartSequence(Flashing());
    }

    private IEnumerator<Wait> Flashing()
    {
        while (true)
        {
            yield return Wait.For(flashInterval);
            _flashingLight.Enabled = !_flashingLight.Enabled;
        }
    }
}
