using System.Numerics;

namespace Formrunner.Platform;

/// <summary>A shared material asset. <see cref="MeshRenderer.Material"/> gives a renderer a private copy.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name, Color color) { Name = name; Color = color; }

    public string Name;
    public Color Color;
    /// <summary>Draw order: lower first; 3000 and up are drawn after opaque geometry.</summary>
    public int RenderQueue = 2000;
    public bool Transparent;
    /// <summary>Light it emits on its own (lava, fire), 0 to 1.</summary>
    public float Emission;
    /// <summary>Bumped on every change, so the host can cache what it derives.</summary>
    public int Version { get; private set; }

    public void SetColor(string property, Color c) { _colors[property] = c; Version++; }
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;
    public bool HasColor(string property) => _colors.ContainsKey(property);

    public Material Clone()
    {
        var m = new Material(Name + " (copy)", Color) { RenderQueue = RenderQueue, Transparent = Transparent, Emission = Emission };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        return m;
    }
}

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _own;
    public Mesh Mesh = Mesh.Box;
    public Material SharedMaterial = new("Default", Color.White);
    /// <summary>Additional materials (the renderer's material list beyond the first).</summary>
    public Material[] ExtraMaterials = Array.Empty<Material>();
    public bool CastsShadow = true;

    /// <summary>This renderer's own material: a private copy of the shared one, made once.</summary>
    public Material Material
    {
        get
        {
            if (_own == null || _own != SharedMaterial) { _own = SharedMaterial.Clone(); SharedMaterial = _own; }
            return _own;
        }
        set { SharedMaterial = value; _own = null; }
    }
}

/// <summary>A picture made by our own code: RGBA8 pixels, top row first.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        Name = name; Width = width; Height = height; Pixels = rgba;
    }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
}

/// <summary>A flat picture in the 3D world, facing its forward axis.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public Vector2 Size = Vector2.One;
}

public enum LightKind { Directional, Point }

/// <summary>A light that can be switched on and off through <see cref="Component.Enabled"/>.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
}

/// <summary>The camera: field of view in degrees (vertical); the aspect follows the window.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Aspect = 9f / 16f;
    public float Near = 0.1f;
    public float Far = 500f;
}

/// <summary>Marks where the sound is heard from; one is enabled at a time.</summary>
public sealed class AudioListener : Component { }

/// <summary>Billboard particles. Is-playing is kept in game time, the particles themselves
/// are simulated by the host from a random source of its own.</summary>
public sealed class ParticleEffect : Component
{
    public float Duration = 1f;
    public bool Looping;
    public bool PlayOnActivate;
    public float EmissionRate = 20f;
    public int Burst;
    public float Lifetime = 1f;
    public float Speed = 2f;
    public float Spread = 1f;
    public float Gravity;
    public float StartSize = 0.3f;
    public float EndSize = 0.05f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);

    public bool IsPlaying { get; internal set; }
    /// <summary>Bumped each time it is played, so the host knows to restart its emitter.</summary>
    public int PlayCount { get; internal set; }
    internal double PlayingUntil;

    public void Play() { IsPlaying = true; PlayCount++; }
    public void Stop() { IsPlaying = false; }
}
