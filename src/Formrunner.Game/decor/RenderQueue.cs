#pragma warning disable CS0169, CS0414, CS0649 // the set-up fills this in
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Forces the draw order of the sprite on its scene object.</summary>
public sealed class RenderQueue : Component
{
    private SpriteRenderer _spriteRenderer = null!;
    public int render_pos;
}
