/*
 * Carries one attempt from scene build to reload. OnCreate clears the race flags, picks the level
 * from the settings store and instantiates it; OnStart silences sounds left playing. Tap_to_Start
 * then swaps the menu for the countdown after a short wait. The buttons that leave an attempt all
 * go through Reload, which plays the fade and runs a sequence ending in LoadScene. What must
 * outlive the reload, the level number and the coin total, is handed over through settings, while
 * the static win flags are shared with FinishCollider and PodiumManager.
 */
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Runs one attempt of a level: loads it, starts the race on the tap, and reloads for retry or next level.</summary>
public sealed class MainManager : Component
{
    public Animator MainMenuPanel = null!;
    public SceneObject UpperPanel = null!;
    public SceneObject CountdownPanel = null!;
    public SceneObject GameOverPanel = null!;
    public SceneObject ShineFX = null!;
    public SceneObject ButtonsPanel = null!;
    public UiImage GameOver_Comment = null!;
    public Animator TaptoStart = null!;
    public static bool _EnemyWin;
    public static bool _PlayerWin;
    public UiText This_Level = null!;
    public UiText Next_Level = null!;
    public List<UiImage> Cursus_Levels = new();
    public Animator Retry = null!;
    public Animator GO_Retry = null!;
    public Animator Go_Next = null!;
    public Animator FadePanel = null!;

    public const int FirstLevel = 1;
    public const int LastLevel = 10;
    /// <summary>
    /// As bytes this is 80, 255, 0: 80 / 255 = 0.3137255.
    /// </summary>
    private static readonly Color Passed = new(0.3137255f, 1f, 0f, 1f);

    /// <summary>The level instantiated by this attempt.</summary>
    public SceneObject? Level { get; private set; }

    protected override void OnCreate()
    {
        // Has to come before the level is instantiated, so that its objects start with the flags
        // down.
        RaceState.ResetForNewScene();
        var settings = World.Settings;
        World.Analytics.Initialize();
        if (!settings.Has(Vocabulary.Keys.Level))
        {
            settings.SetInt(Vocabulary.Keys.Level, FirstLevel);
            settings.Save();
        }
        int n = settings.GetInt(Vocabulary.Keys.Level);

        // A stored number out of range, or a level that will not load, falls back to level 1.
        var template = n is >= FirstLevel and <= LastLevel ? World.Resources.Load(Vocabulary.Paths.LevelPrefix + n) : null;
        if (template == null)
        {
            World.Log.Warning($"stored level {n} cannot be played; playing level {FirstLevel}");
            n = FirstLevel;
            // The fallback is stored as well, because _go and the analytics events read the level
            // from settings again later.
            settings.SetInt(Vocabulary.Keys.Level, n);
            settings.Save();
            template = World.Resources.Load(Vocabulary.Paths.LevelPrefix + n);
        }
        // If level 1 cannot be loaded either, Level stays null and the failure is logged.
        if (template != null) Level = World.Instantiate(template);
        else World.Log.Error($"level asset {Vocabulary.Paths.LevelPrefix}{n} is missing");

        // The current level counts as passed: with n = 3, the markers at index 0, 1 and 2 take the
        // Passed colour and the rest are white.
        for (int i = 0; i < Cursus_Levels.Count; i++)
            Cursus_Levels[i].Color = i < n ? Passed : Color.White;
        if (This_Level != null) This_Level.Text = n.ToString();
        // The badge shows the level that will be played: after the last comes the first.
        if (Next_Level != null) Next_Level.Text = NextAfter(n).ToString();
    }

    protected override void OnStart()
    {
        Countdown.started = false;
        _EnemyWin = false;
        _PlayerWin = false;
        var board = AudioManager.Instance;
        // The flags are reset above this exit, so they go down even when there is no audio board.
        if (board == null) return;
        StopIfPlaying(board.Bg_Music);
        StopIfPlaying(board.Music_Win);
        StopIfPlaying(board.Music_Defeat);
        StopIfPlaying(board.SFX_WaterSpray);
        StopIfPlaying(board.SFX_WaterSprayEnemy);
        StopIfPlaying(board.SFX_IceSkating);
    }

    private static void StopIfPlaying(AudioSource? s)
    {
        if (s != null && s.IsPlaying) s.Stop();
    }

    public void Tap_to_Start()
    {
        World.Haptics.Selection();
        var group = MainMenuPanel.Owner.Get<PanelGroup>();
        // A second tap during the menu's exit would start Tapto and send the start event again.
        if (group != null) group.Interactable = false;
        AudioManager.Instance.SFX_Click.Play();
        TaptoStart.SetTrigger(Vocabulary.Params.go);
        MainMenuPanel.SetTrigger(Vocabulary.Params.go);
        StartSequence(Tapto());
        int n = World.Settings.GetInt(Vocabulary.Keys.Level);
        World.Analytics.ProgressionEvent(ProgressionStatus.Start, Vocabulary.Analytics.LevelPrefix + n, Vocabulary.Analytics.LevelProgress);
    }

    /// <summary>
    /// Coins picked up in the abandoned race are not kept: CoinManager.OnStart reads the stored
    /// total again after the reload.
    /// </summary>
    public void Replay() => Reload(Retry, _retry());

    public void GameOver_Replay()
    {
        KeepCoins();
        Reload(GO_Retry, _retry());
    }

    public void NextLevel()
    {
        KeepCoins();
        Reload(Go_Next, _go());
    }

    /// <summary>The level that follows level <paramref name="n"/>.</summary>
    public static int NextAfter(int n) => n >= LastLevel ? FirstLevel : n + 1;

    // The count-up stores the race's coins only at its end: a tap on the results before then
    // would reload the old total and lose them.
    private void KeepCoins()
    {
        var settings = World.Settings;
        // Equal totals mean that the count-up has already stored them or that the race brought no
        // coins, so there is nothing to save.
        if (settings.GetInt(Vocabulary.Keys.Coins) == CoinManager.CoinsCollected) return;
        settings.SetInt(Vocabulary.Keys.Coins, CoinManager.CoinsCollected);
        settings.Save();
    }

    /// <summary>
    /// The sequence is an iterator whose body has not run yet; its wait begins at StartSequence,
    /// once the fade and the button animation are triggered.
    /// </summary>
    private void Reload(Animator control, IEnumerator<Wait> sequence)
    {
        FadePanel.SetTrigger(Vocabulary.Params.go);
        control.SetTrigger(Vocabulary.Params.go);
        World.Haptics.Selection();
        AudioManager.Instance.SFX_Click.Play();
        StartSequence(sequence);
    }

    /// <summary>
    /// The wait gives the menu's exit animation 0.3 seconds before the race panels appear.
    /// </summary>
    private IEnumerator<Wait> Tapto()
    {
        yield return Wait.For(0.3f);
        UpperPanel.SetActive(true);
        CountdownPanel.SetActive(true);
    }

    private IEnumerator<Wait> _retry()
    {
        yield return Wait.For(0.35f);
        World.LoadScene(Vocabulary.Paths.MainScene);
    }

    /// <summary>
    /// The new number must be stored before LoadScene, since the next OnCreate picks its level from
    /// settings. From 9 it stores 10; from 10 it wraps to 1.
    /// </summary>
    private IEnumerator<Wait> _go()
    {
        yield return Wait.For(0.35f);
        int n = World.Settings.GetInt(Vocabulary.Keys.Level);
        World.Settings.SetInt(Vocabulary.Keys.Level, NextAfter(n));
        World.Settings.Save();
        World.LoadScene(Vocabulary.Paths.MainScene);
    }
}
