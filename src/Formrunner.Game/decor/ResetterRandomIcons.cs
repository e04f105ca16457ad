#pragma warning disable CS0169, CS0414, CS0649 // the set-up fills this in
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>An icon that cycles through its pictures for ever.</summary>
public sealed class ResetterRandomIcons : Component
{
    public List<Sprite> Icons = new();
    private SpriteRenderer icon = null!;

    private IEnumerator<Wait> go() { yield break; }
}
