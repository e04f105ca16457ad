using System.Numerics;
using System.Runtime.CompilerServices;
using Formrunner.Platform;

namespace Formrunner.Host;

/// <summary>A material's colours as its instances carry them: base, dim tone (alpha 1 when it has one) and emission.</summary>
public struct Shade
{
    public Material? Of;
    public int Version;
    public Vector4 Base, Dim, Emissive;
}

/// <summary>
/// PERF: a material's named colours looked up by name once a frame, not once per item drawn with
/// it (most items share their material with many others). A slot holds one material at a time;
/// a changed material (its version moves) is read again, and every frame starts empty, so no
/// material of an old scene is held.
/// </summary>
public sealed class MaterialShades
{
    public const string DimColorProperty = Material.DimColorProperty;
    public const string EmissionColorProperty = "_EmissionColor";

    private readonly Shade[] _slots = new Shade[64];

    public void NewFrame() => Array.Clear(_slots);

    public ref readonly Shade Of(Material mat)
    {
        ref var sh = ref _slots[RuntimeHelpers.GetHashCode(mat) & (_slots.Length - 1)];
        if (sh.Of == mat && sh.Version == mat.Version) return ref sh;
        var c = mat.Color;
        var dim = mat.HasColor(DimColorProperty) ? mat.GetColor(DimColorProperty) : Color.Clear;
        var e = mat.HasColor(EmissionColorProperty) ? mat.GetColor(EmissionColorProperty) : c;
        sh.Of = mat;
        sh.Version = mat.Version;
        sh.Base = new Vector4(c.R, c.G, c.B, c.A);
        sh.Dim = dim.A > 0f ? new Vector4(dim.R, dim.G, dim.B, 1f) : Vector4.Zero;
        sh.Emissive = new Vector4(e.R, e.G, e.B, 0f) * mat.Emission;
        return ref sh;
    }
}
