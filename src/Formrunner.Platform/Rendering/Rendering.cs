using System.Numerics;

namespace Formrunner.Platform;

/// <summary>
/// A shared material asset: every renderer that holds it changes with it.
/// <see cref="Renderer.Material"/> gives a renderer a private copy instead.
/// </summary>
public sealed class Material
{
    /// <summary>The name under which <see cref="GetColor"/> and <see cref="SetColor"/> reach the main colour.</summary>
    public const string MainColorProperty = "_Color";
    /// <summary>The darker tone of character materials.</summary>
    public const string DimColorProperty = "_ColorDim";
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private Color _color;
    private int _renderQueue = OpaqueQueue;
    private bool _transparent;
    private float _emission;

    public Material(string name, Color color) { Name = name; _color = color; }

    public string Name;

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; Version++; } }
    }

    /// <summary>Draw order: lower first; 3000 and up are drawn after opaque geometry.</summary>
    public int RenderQueue
    {
        get => _renderQueue;
        set { if (_renderQueue != value) { _renderQueue = value; Version++; } }
    }

    public bool Transparent
    {
        get => _transparent;
        set { if (_transparent != value) { _transparent = value; Version++; } }
    }

    /// <summary>Light it emits on its own (lava, fire), 0 to 1.</summary>
    public float Emission
    {
        get => _emission;
        set { if (_emission != value) { _emission = value; Version++; } }
    }

    /// <summary>Bumped on every change, so the host can cache what it derives.</summary>
    public int Version { get; private set; }

    public void SetColor(string property, Color c)
    {
        if (property == MainColorProperty) { Color = c; return; }
        if (_colors.TryGetValue(property, out var old) && old == c) return;
        _colors[property] = c;
        Version++;
    }

    /// <summary>The named colour, or white if the material has none by that name.</summary>
    public Color GetColor(string property)
    {
        if (property == MainColorProperty) return _color;
        return _colors.TryGetValue(property, out var c) ? c : Color.White;
    }

    public bool HasColor(string property) => property == MainColorProperty || _colors.ContainsKey(property);

    public Material Clone()
    {
        var m = new Material(Name + " (copy)", _color) { RenderQueue = RenderQueue, Transparent = Transparent, Emission = Emission };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Something the host draws with a material. It is drawn while it is active, enabled and
/// <see cref="Visible"/>; the flag hides it without running deactivation.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _own;

    public Material SharedMaterial = new("Default", Color.White);
    public bool Visible = true;

    /// <summary>
    /// This renderer's own material: reading it the first time gives the renderer a private
    /// copy of its shared material, which later reads return. Assigning one makes it the
    /// shared material (a later read copies it).
    /// </summary>
    public Material Material
    {
        get
        {
            if (_own == null || _own != SharedMaterial) { _own = SharedMaterial.Clone(); SharedMaterial = _own; }
            return _own;
        }
        set { SharedMaterial = value; _own = null; }
    }

    /// <summary>True once <see cref="Material"/> has given this renderer a copy it still uses.</summary>
    public bool HasOwnMaterial => _own != null && _own == SharedMaterial;

    /// <summary>Drawn this frame: active, enabled and visible.</summary>
    public bool IsShown => Visible && IsActiveAndEnabled;
}

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh Mesh = Mesh.Box;
    /// <summary>Additional materials (the renderer's material list beyond the first).</summary>
    public Material[] ExtraMaterials = Array.Empty<Material>();
    public bool CastsShadow = true;

    protected internal override void OnActivate() => World.Rendering.Add(this);
    protected internal override void OnDeactivate() => Owner.World?.Rendering.Remove(this);

    /// <summary>World-space box around the mesh, from its local bounds and the object's placement.</summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var t = Transform;
        var c = Mesh.BoundsCenter;
        var h = Mesh.BoundsSize * 0.5f;
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = c + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var p = t.TransformPoint(corner);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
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

    /// <summary>A sprite of one colour (placeholders, tests).</summary>
    public static Sprite Solid(string name, int width, int height, Color color)
    {
        var px = new byte[width * height * 4];
        color.ToBytes(out var r, out var g, out var b, out var a);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Sprite(name, width, height, px);
    }

    public override string ToString() => Name;
}

/// <summary>A flat picture in the 3D world, facing its forward axis. Its material's render
/// queue orders it among the other transparent things.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public Vector2 Size = Vector2.One;

    public SpriteRenderer() => SharedMaterial = new Material("Sprite", Color.White) { RenderQueue = Material.TransparentQueue, Transparent = true };

    protected internal override void OnActivate() => World.Rendering.Add(this);
    protected internal override void OnDeactivate() => Owner.World?.Rendering.Remove(this);
}

public enum LightKind { Directional, Point }

/// <summary>A light that can be switched on and off through <see cref="Component.Enabled"/>.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;

    protected internal override void OnActivate() => World.Rendering.Add(this);
    protected internal override void OnDeactivate() => Owner.World?.Rendering.Remove(this);
}

/// <summary>The camera: field of view in degrees (vertical); the aspect follows the window
/// unless one is set.</summary>
public sealed class Camera : Component
{
    private float _aspect;

    public float FieldOfView = 60f;
    public float Near = 0.1f;
    public float Far = 500f;
    public Color Background = new(0.55f, 0.78f, 0.95f);
    /// <summary>The land out to the horizon where nothing is drawn (fogged with distance like the
    /// rest); clear (alpha 0) leaves the background there.</summary>
    public Color Ground = Color.Clear;
    /// <summary>Preferred as the main camera over unmarked ones.</summary>
    public bool IsMain;

    /// <summary>Width over height: the window's, or the value set here (a fixed shot, a test).</summary>
    public float Aspect
    {
        get => _aspect > 0f ? _aspect : Owner?.World?.Screen.Aspect ?? 9f / 16f;
        set => _aspect = value;
    }

    /// <summary>Back to following the window.</summary>
    public void ResetAspect() => _aspect = 0f;

    protected internal override void OnActivate() => World.Rendering.Add(this);
    protected internal override void OnDeactivate() => Owner.World?.Rendering.Remove(this);
}

/// <summary>Marks where the sound is heard from; one is enabled at a time (see
/// <see cref="AudioSystem.Listener"/>).</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnActivate() => World.Audio.Register(this);
    protected internal override void OnDeactivate() => Owner.World?.Audio.Unregister(this);
}

/// <summary>Billboard particles. Is-playing is kept in game time, the particles themselves
/// are simulated by the host from a random source of its own. A non-looping effect stops
/// <see cref="Duration"/> seconds after it is played; a looping one plays until stopped.
/// Deactivation stops it; an effect that is not active and enabled ignores Play.</summary>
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
    internal bool InPlayingList;

    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        IsPlaying = true;
        PlayCount++;
        PlayingUntil = World.Time.Now + Duration;
        World.Rendering.Played(this);
    }

    public void Stop() { IsPlaying = false; }

    protected internal override void OnActivate()
    {
        World.Rendering.Add(this);
        if (PlayOnActivate) Play();
    }

    protected internal override void OnDeactivate()
    {
        Stop();
        Owner.World?.Rendering.Remove(this);
    }
}
