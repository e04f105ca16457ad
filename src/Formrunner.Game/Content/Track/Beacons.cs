using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>Blinking lamps that draw the eye to gates and the finish.</summary>
public static class Beacons
{
    public const float Interval = 0.5f;

    /// <summary>
    /// A glowing lamp with a point light that blinks every <see cref="Interval"/>; one made with
    /// <paramref name="startsOn"/> false blinks opposite one made with it true.
    /// </summary>
    public static SceneObject Beacon(SceneObject parent, string name, Vector3 at, Material lamp, Color light, bool startsOn = true, float range = 3.5f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        var bulb = new SceneObject("Lamp", o);
        bulb.Transform.LocalScale = new Vector3(0.18f, 0.18f, 0.18f);
        bulb.Add(new MeshRenderer { Mesh = Mesh.Sphere, SharedMaterial = lamp, CastsShadow = false });
        o.Add(new Light { Kind = LightKind.Point, Color = light, Intensity = 2.2f, Range = range, Enabled = startsOn });
        o.Add(new FlashingLight { flashInterval = Interval });
        return o;
    }
}
