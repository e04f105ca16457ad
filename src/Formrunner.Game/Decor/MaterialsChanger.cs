using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Recolours the shared character materials: main colour and dim colour.</summary>
public sealed class MaterialsChanger : Component
{
    public Color32 Color;
    public Color32 ColorDark;
    public List<Material> Characters = new();

    protected override void OnFrame()
    {
        // The materials are shared assets: every renderer that holds one changes with it.
        for (int i = 0; i < Characters.Count; i++)
        {
            var m = Characters[i];
            m.Color = Color.ToColor();
            m.SetColor(Vocabulary.MaterialProps.ColorDim, ColorDark.ToColor());
        }
    }
}
