using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>
/// The climbing holds a <see cref="SlotPopulator"/> chooses from: templates that stand out of
/// the wall along their up axis, each a single triangle mesh in the template's own stone
/// colour, and the colour variants a run may paint them with. Each library owns its materials,
/// so a level built with one can be recoloured without touching another.
/// </summary>
public sealed class HoldLibrary
{
    public const string Jug = "Hold_Jug";
    public const string Crimp = "Hold_Crimp";
    public const string Pinch = "Hold_Pinch";
    public const string Sloper = "Hold_Sloper";

    /// <summary>The template names, in the order of <see cref="Templates"/> (what a level file may name).</summary>
    public static readonly IReadOnlyList<string> Names = new[] { Jug, Crimp, Pinch, Sloper };
    /// <summary>How many colour variants every library has.</summary>
    public const int VariantCount = 4;

    private static readonly Lazy<HoldLibrary> s_shared = new(() => new HoldLibrary());
    /// <summary>The library the levels are built with.</summary>
    public static HoldLibrary Shared => s_shared.Value;

    // The meshes never change, so every library shares them.
    private static readonly Mesh JugMesh = HoldMeshes.Dome(Jug, 0.13f, 0.10f, 0.11f, lean: -0.04f);
    private static readonly Mesh CrimpMesh = HoldMeshes.Block(Crimp, new Vector2(0.22f, 0.06f), new Vector2(0.20f, 0.035f), 0.045f, shift: -0.01f);
    private static readonly Mesh PinchMesh = HoldMeshes.Block(Pinch, new Vector2(0.06f, 0.20f), new Vector2(0.025f, 0.15f), 0.13f);
    private static readonly Mesh SloperMesh = HoldMeshes.Dome(Sloper, 0.17f, 0.15f, 0.06f, segments: 16);

    public HoldLibrary()
    {
        Stone = new Material("Hold_Stone", Color.FromBytes(196, 178, 150));
        Variants = new List<Material>
        {
            new("Hold_Orange", Color.FromBytes(242, 128, 36)),
            new("Hold_Blue", Color.FromBytes(52, 120, 226)),
            new("Hold_Green", Color.FromBytes(70, 186, 92)),
            new("Hold_Purple", Color.FromBytes(150, 84, 204)),
        };
        Templates = new List<Template>
        {
            Make(Jug, JugMesh),
            Make(Crimp, CrimpMesh),
            Make(Pinch, PinchMesh),
            Make(Sloper, SloperMesh),
        };
    }

    /// <summary>The material every template is made with (kept when a run draws -1).</summary>
    public Material Stone { get; }
    public List<Template> Templates { get; }
    public List<Material> Variants { get; }

    /// <summary>Fills a populator's template and variant lists with this library's.</summary>
    public void Equip(SlotPopulator populator)
    {
        populator.HoldPrefabs.Clear();
        populator.HoldPrefabs.AddRange(Templates);
        populator.HoldColorVariations.Clear();
        populator.HoldColorVariations.AddRange(Variants);
    }

    private Template Make(string name, Mesh mesh) => new(name, () =>
    {
        var o = new SceneObject(name);
        o.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = Stone, CastsShadow = false });
        return o;
    });
}
