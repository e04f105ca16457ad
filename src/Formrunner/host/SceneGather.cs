using Formrunner.Platform;

namespace Formrunner.Host;

/// <summary>
/// What is to be drawn this frame, gathered from the live tree into lists kept from frame to
/// frame (no allocation once they have grown): active enabled renderers, lights, effects,
/// canvases, and the live camera (the one on or under the "MainCamera" rig, else the first).
/// </summary>
public sealed class SceneGather
{
    public const string MainCameraTag = "MainCamera";

    public readonly List<MeshRenderer> Meshes = new();
    public readonly List<SpriteRenderer> Sprites = new();
    public readonly List<Light> Lights = new();
    public readonly List<ParticleEffect> Effects = new();
    public readonly List<Canvas> Canvases = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<AudioSource> AudioSources = new();
    public Camera? Camera;

    public void Collect(World world)
    {
        Meshes.Clear(); Sprites.Clear(); Lights.Clear(); Effects.Clear();
        Canvases.Clear(); Cameras.Clear(); AudioSources.Clear();
        Camera = null;
        Camera? tagged = null;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], false, ref tagged);
        Camera = tagged ?? (Cameras.Count > 0 ? Cameras[0] : null);
    }

    private void Walk(SceneObject o, bool underRig, ref Camera? tagged)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        underRig |= string.Equals(o.Tag, MainCameraTag, StringComparison.Ordinal);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is AudioSource a) { AudioSources.Add(a); continue; } // the mirror decides what a disabled one means
            if (!c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer m: Meshes.Add(m); break;
                case SpriteRenderer s: Sprites.Add(s); break;
                case Light l: Lights.Add(l); break;
                case ParticleEffect fx: Effects.Add(fx); break;
                case Canvas cv: Canvases.Add(cv); break;
                case Camera cam:
                    Cameras.Add(cam);
                    if (underRig && tagged == null) tagged = cam;
                    break;
            }
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], underRig, ref tagged);
    }
}
