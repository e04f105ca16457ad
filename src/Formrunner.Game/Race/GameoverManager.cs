/*
 * Counts the results label up from the stored coin total to CoinManager.CoinsCollected over 1.5
 * seconds, then stores and saves the new total. If the player leaves earlier,
 * MainManager.KeepCoins does the storing instead.
 */
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The results screen's coin count-up, which also stores the new coin total.</summary>
public sealed class GameoverManager : Component
{
    public UiText CoinsGameOver = null!;
    private int _tobal2 = 0;
    public static int Score = 0;
    private float duration = 1.5f;

    /// <summary>The value the count-up shows.</summary>
    public int Shown => _tobal2;
    /// <summary>The count-up has reached its target and stored it.</summary>
    public bool Finished { get; private set; }

    public void anim_go()
    {
        AudioManager.Instance.SFX_CoinsCount.Play();
        StartSequence(CountTo(CoinManager.CoinsCollected));
    }

    private IEnumerator<Wait> CountTo(int target)
    {
        var settings = World.Settings;
        int start = settings.GetInt(Vocabulary.Keys.Coins);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float t = MathX.Clamp01(elapsed / duration);
            // With 100 stored, 110 collected and 0.75 seconds gone, t is 0.5 and v is 105.
            int v = (int)(start + (target - start) * t);
            // The empty-text test lets a first value of 0, equal to the initial _tobal2, still be
            // written.
            if (v != _tobal2 || CoinsGameOver.Text.Length == 0) CoinsGameOver.Text = v.ToString();
            _tobal2 = v;
            yield return Wait.NextFrame;
            elapsed += World.Time.Delta;
        }
        // The loop ends without drawing t = 1, so the exact target is set here.
        _tobal2 = target;
        CoinsGameOver.Text = target.ToString();
        CoinsGameOver.Owner.GetInParent<Animator>()?.SetTrigger(Vocabulary.Params.win);
        settings.SetInt(Vocabulary.Keys.Coins, CoinManager.CoinsCollected);
        settings.Save();
        Finished = true;
    }
}
