using Formrunner.Platform;

namespace Formrunner.Host;

/// <summary>
/// What is to be drawn this frame, taken from the rendering model's lists into lists of our
/// own (kept from frame to frame, so nothing is allocated once they have grown): the shown
/// renderers, lights, effects and the live camera.
/// </summary>
public sealed class SceneGather
{
    public const string MainCameraTag = "MainCamera";

    public readonly List<MeshRenderer> Meshes = new();
    public readonly List<SpriteRenderer> Sprites = new();
    public readonly List<Light> Lights = new();
    public readonly List<ParticleEffect> Effects = new();
    public Camera? Camera;

    public void Collect(World world)
    {
        Meshes.Clear(); Sprites.Clear(); Lights.Clear(); Effects.Clear();
        var r = world.Rendering;
        var renderers = r.Renderers;
        for (int i = 0; i < renderers.Count; i++) if (renderers[i].IsShown) Meshes.Add(renderers[i]);
        var sprites = r.SpriteRenderers;
        for (int i = 0; i < sprites.Count; i++) if (sprites[i].IsShown) Sprites.Add(sprites[i]);
        var lights = r.Lights;
        for (int i = 0; i < lights.Count; i++) if (lights[i].IsActiveAndEnabled) Lights.Add(lights[i]);
        var fx = r.ParticleEffects;
        for (int i = 0; i < fx.Count; i++) if (fx[i].IsActiveAndEnabled) Effects.Add(fx[i]);
        Camera = PickCamera(r.Cameras);
    }

    /// <summary>The camera marked main, else the one on the "MainCamera" rig, else the first live one.</summary>
    public static Camera? PickCamera(IReadOnlyList<Camera> cameras)
    {
        Camera? first = null, onRig = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.IsMain) return c;
            first ??= c;
            if (onRig == null && UnderRig(c.Owner)) onRig = c;
        }
        return onRig ?? first;
    }

    private static bool UnderRig(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
            if (string.Equals(o.Tag, MainCameraTag, StringComparison.Ordinal)) return true;
        return false;
    }
}
