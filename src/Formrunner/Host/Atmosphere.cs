using System.Numerics;

namespace Formrunner.Host;

/// <summary>Sky, ambient and fog of the 3D view (linear 0..1 colours).</summary>
public sealed class Atmosphere
{
    public Vector3 SkyTop = new(0.36f, 0.62f, 0.93f);
    public Vector3 Horizon = new(0.78f, 0.88f, 0.97f);
    /// <summary>Ambient from above and from below (hemisphere lighting).</summary>
    public Vector3 AmbientSky = new(0.40f, 0.44f, 0.52f);
    public Vector3 AmbientGround = new(0.24f, 0.22f, 0.20f);
    /// <summary>Fog blends towards the horizon colour: 1 - exp(-density * distance).</summary>
    public float FogDensity = 0.012f;
    /// <summary>Used when the scene has no enabled directional light.</summary>
    public Vector3 FallbackSunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
}
