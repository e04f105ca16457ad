using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Recolours the shared character materials: main colour and dim colour.</summary>
public sealed class MaterialsChanger : Component
{
    public Color32 Color;
    public Color32 ColorDark;
    public List<Material> Characters = new();
}
