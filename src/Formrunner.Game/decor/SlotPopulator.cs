using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Authoring tool: places randomly chosen, coloured holds on a climbing wall's slots, turned to its surface.</summary>
public sealed class SlotPopulator : Component
{
    public float RaycastLength = 1f;
    public List<Vector3> Directions = new()
    {
        new(0, -1, 0), new(0, 1, 0), new(-1, 0, 0), new(1, 0, 0), new(0, 0, -1), new(0, 0, 1),
    };
    public SceneObject Wall = null!;
    public List<SceneObject> Slots = new();
    public List<Template> HoldPrefabs = new();
    public List<Material> HoldColorVariations = new();
    public bool DEBUG_MODE = false;
    public List<SceneObject> Holds = new();

    public void PopulateHolds() { }
}
