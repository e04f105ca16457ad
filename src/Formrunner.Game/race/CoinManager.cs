using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Loads the stored coin total at the start of an attempt and keeps the running count.</summary>
public sealed class CoinManager : Component
{
    public UiText CoinsCounter_MainMenu = null!;
    public UiText CoinsCounter_GameOver = null!;
    public static int CoinsCollected;
}
