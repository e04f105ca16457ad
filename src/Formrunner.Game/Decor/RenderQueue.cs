using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Forces the draw order of the sprite on its scene object.</summary>
public sealed class RenderQueue : Component
{
    private SpriteRenderer _spriteRenderer = null!;
    public int render_pos;

    protected override void OnStart()
    {
        _spriteRenderer = Get<SpriteRenderer>()!;
        // Reading Material gives the renderer its own copy, so other sprites keep their order.
        _spriteRenderer.Material.RenderQueue = render_pos;
    }
}
