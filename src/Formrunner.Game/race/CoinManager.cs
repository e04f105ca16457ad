using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Loads the stored coin total at the start of an attempt and keeps the running count.</summary>
public sealed class CoinManager : Component
{
    public UiText CoinsCounter_MainMenu = null!;
    public UiText CoinsCounter_GameOver = null!;
    public static int CoinsCollected;

    protected override void OnStart()
    {
        var settings = World.Settings;
        if (!settings.Has(Vocabulary.Keys.Coins)) settings.SetInt(Vocabulary.Keys.Coins, 0);
        int c = settings.GetInt(Vocabulary.Keys.Coins);
        var text = c.ToString();
        CoinsCounter_MainMenu.Text = text;
        CoinsCounter_GameOver.Text = text;
        CoinsCollected = settings.GetInt(Vocabulary.Keys.Coins);
    }
}
