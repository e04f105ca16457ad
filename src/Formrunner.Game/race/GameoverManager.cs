#pragma warning disable CS0414 // the count-up fills these in
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The results screen's coin count-up, which also stores the new coin total.</summary>
public sealed class GameoverManager : Component
{
    public UiText CoinsGameOver = null!;
    private int _tobal2 = 0;
    public static int Score = 0;
    private float duration = 1.5f;

    public void anim_go() { }

    private IEnumerator<Wait> CountTo(int target) { yield break; }
}
