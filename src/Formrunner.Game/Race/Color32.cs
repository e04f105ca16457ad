using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>A colour as authored in the scene: 8 bits per channel, RGBA.</summary>
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>The engine's 0..1 colour: each channel divided by 255.</summary>
    public readonly Color ToColor() => Color.FromBytes(R, G, B, A);
}
