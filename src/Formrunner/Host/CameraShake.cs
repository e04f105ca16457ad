using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Host;

/// <summary>
/// A short camera shake for each haptic pulse (selection weakest, heavy strongest), drawn
/// from the host's own random source. Only the drawn view moves; the camera object does not.
/// </summary>
public sealed class CameraShake
{
    private readonly GameRandom _random;
    private float _strength;
    private float _time;
    private float _duration;

    public CameraShake(int seed) => _random = new GameRandom(seed);

    public Vector3 Offset { get; private set; }
    public float Roll { get; private set; }
    public bool Active => _time < _duration;

    public static (float Amplitude, float Duration) Of(HapticKind kind) => kind switch
    {
        HapticKind.Selection => (0.015f, 0.08f),
        HapticKind.Medium => (0.05f, 0.15f),
        HapticKind.Heavy => (0.12f, 0.25f),
        _ => (0f, 0f),
    };

    public void Pulse(HapticKind kind)
    {
        var (amp, dur) = Of(kind);
        // A stronger pulse overrides a weaker one still running; a weaker one does not cut it short.
        if (Active && amp < _strength * Remaining()) return;
        _strength = amp;
        _duration = dur;
        _time = 0f;
    }

    private float Remaining() => _duration <= 0f ? 0f : 1f - _time / _duration;

    public void Update(float dt, Quaternion cameraRotation)
    {
        if (!Active)
        {
            Offset = Vector3.Zero;
            Roll = 0f;
            return;
        }
        _time += dt;
        float k = _strength * Remaining();
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        Offset = right * (k * (_random.Value() * 2f - 1f)) + up * (k * (_random.Value() * 2f - 1f));
        Roll = k * 0.3f * (_random.Value() * 2f - 1f);
    }
}
