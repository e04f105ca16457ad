using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Decor;

/// <summary>A climbing wall with slots in front of it and a populator equipped with the hold
/// library. The wall is a box drawn with a mesh renderer; it gets its volume from the run.</summary>
public sealed class PopulatorScene
{
    public readonly World World;
    public readonly HoldLibrary Library = new();
    public readonly SceneObject Root;
    public readonly SceneObject Wall;
    public readonly SlotPopulator Populator;

    public PopulatorScene(int seed = 5, bool wall = true)
    {
        World = new World(new WorldOptions { Seed = seed });
        Root = new SceneObject("Climbing_Wall");
        // 4 wide, 6 high, 1 thick; its face towards -x lies at x = 9.5.
        Wall = new SceneObject("Wall", Root);
        Wall.Transform.LocalPosition = new Vector3(10f, 3f, 0f);
        Wall.Transform.LocalScale = new Vector3(1f, 6f, 4f);
        if (wall) Wall.Add(new MeshRenderer { Mesh = Mesh.Box });
        Populator = Root.Add(new SlotPopulator { Wall = Wall });
        Library.Equip(Populator);
        World.Add(Root);
    }

    public SceneObject Slot(string name, Vector3 position, SceneObject? parent = null)
    {
        var s = new SceneObject(name, parent ?? Root);
        s.Transform.Position = position;
        Populator.Slots.Add(s);
        return s;
    }

    /// <summary>A solid box anywhere in the scene (rays hit any object, not only the wall).</summary>
    public SceneObject Box(string name, Vector3 centre, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name, Root) { Layer = layer };
        o.Transform.Position = centre;
        o.Add(new BoxCollider { Size = size });
        return o;
    }

    /// <summary>A one-sided square plate whose front faces along <paramref name="normal"/>
    /// (rays coming from behind pass through it).</summary>
    public SceneObject Plate(string name, Vector3 centre, Vector3 normal, float size = 2f)
    {
        var o = new SceneObject(name, Root);
        o.Transform.Position = centre;
        o.Transform.Rotation = MathX.FromToRotation(-Vector3.UnitZ, normal);
        float h = size / 2f;
        // Seen from -z, clockwise: the front faces -z before the turn.
        var mesh = Mesh.FromTriangles(name,
            new[] { new Vector3(-h, -h, 0), new Vector3(-h, h, 0), new Vector3(h, h, 0), new Vector3(h, -h, 0) },
            new[] { 0, 1, 2, 0, 2, 3 });
        o.Add(new MeshCollider { Mesh = mesh });
        return o;
    }

    public List<string> Log() => World.Log.Entries.ConvertAll(e => e.Level == LogLevel.Warning ? "warning: " + e.Text : e.Text);
}
