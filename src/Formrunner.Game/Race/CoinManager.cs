using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Loads the stored coin total at the start of an attempt and keeps the running count.</summary>
public sealed class CoinManager : Component
{
    public UiText CoinsCounter_MainMenu = null!;
    public UiText CoinsCounter_GameOver = null!;
    public static int CoinsCollected;

    /// <summary>The total after a pickup, held at the largest one the store keeps rather than wrapping negative.</summary>
    public static int AddCoins(int total, int coins) => total > int.MaxValue - coins ? int.MaxValue : total + coins;

    protected override void OnStart()
    {
        var settings = World.Settings;
        if (!settings.Has(Vocabulary.Keys.Coins)) settings.SetInt(Vocabulary.Keys.Coins, 0);
        int c = settings.GetInt(Vocabulary.Keys.Coins);
        if (c < 0)
        {
            // No play takes coins away: a negative total is a damaged file, not a debt.
            World.Log.Warning($"settings: Coins is {c}, not a coin total; starting from 0");
            c = 0;
            settings.SetInt(Vocabulary.Keys.Coins, c);
        }
        var text = c.ToString();
        CoinsCounter_MainMenu.Text = text;
        CoinsCounter_GameOver.Text = text;
        CoinsCollected = settings.GetInt(Vocabulary.Keys.Coins);
    }
}
