using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>A light that blinks on and off at a steady interval.</summary>
public sealed class FlashingLight : Component
{
    public float flashInterval = 0.5f;
    public Light _flashingLight = null!;

    private IEnumerator<Wait> Flashing() { yield break; }
}
