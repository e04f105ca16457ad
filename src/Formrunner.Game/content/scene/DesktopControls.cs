using Formrunner.Game.Content.Ui;
using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>
/// The desktop player's own preferences, kept apart from the game's settings (which hold only
/// the level and the coins) in preferences.json, saved the same atomic way.
/// </summary>
public sealed class DesktopPreferences
{
    public const string FileName = "preferences.json";
    public const string MusicKey = "MusicVolume", EffectsKey = "EffectsVolume", FullscreenKey = "Fullscreen", ShakeKey = "CameraShake";
    public const int Steps = 10;

    private readonly SettingsStore _store;

    public DesktopPreferences(string? dataDir, DebugLog log) => _store = new SettingsStore(dataDir, log, FileName);

    public int Music { get => Step(MusicKey, 8); set => Set(MusicKey, Math.Clamp(value, 0, Steps)); }
    public int Effects { get => Step(EffectsKey, 10); set => Set(EffectsKey, Math.Clamp(value, 0, Steps)); }
    public bool Fullscreen { get => _store.GetInt(FullscreenKey, 0) != 0; set => Set(FullscreenKey, value ? 1 : 0); }
    public bool CameraShake { get => _store.GetInt(ShakeKey, 1) != 0; set => Set(ShakeKey, value ? 1 : 0); }

    /// <summary>Raised after any change has been saved.</summary>
    public event Action? Changed;

    private int Step(string key, int fallback) => Math.Clamp(_store.GetInt(key, fallback), 0, Steps);

    private void Set(string key, int value)
    {
        _store.SetInt(key, value);
        _store.Save();
        Changed?.Invoke();
    }

    public void ApplyVolumes(AudioSystem audio)
    {
        audio.MusicVolume = Music / (float)Steps;
        audio.EffectsVolume = Effects / (float)Steps;
    }
}

/// <summary>
/// Keyboard play and the pause overlay: Z X C V tap the four form buttons, Space or Enter the
/// start control and, on the results, the next-level control; Escape pauses and resumes.
/// Keys act through the same buttons as the pointer, so a locked button ignores its key too.
/// </summary>
public sealed class DesktopControls : Component
{
    public UiParts Ui = null!;
    public MainManager Main = null!;
    public DesktopPreferences Preferences = null!;

    private static readonly Key[] s_formKeys = { Key.Z, Key.X, Key.C, Key.V };
    private Action<World>? _beforeFrame;

    protected override void OnCreate()
    {
        _beforeFrame = BeforeFrame;
        World.BeforeFrame += _beforeFrame;
        Ui.PauseButton.OnClick.Add(Pause);
        Ui.PauseResume.OnClick.Add(Resume);
        Ui.PauseRetry.OnClick.Add(() => { Resume(); Main.Replay(); });
        Ui.PauseQuit.OnClick.Add(() => World.RequestQuit());
        Ui.MusicDown.OnClick.Add(() => { Preferences.Music--; ShowPreferences(); });
        Ui.MusicUp.OnClick.Add(() => { Preferences.Music++; ShowPreferences(); });
        Ui.EffectsDown.OnClick.Add(() => { Preferences.Effects--; ShowPreferences(); });
        Ui.EffectsUp.OnClick.Add(() => { Preferences.Effects++; ShowPreferences(); });
        Ui.FullscreenToggle.OnClick.Add(() => { Preferences.Fullscreen = !Preferences.Fullscreen; ShowPreferences(); });
        Ui.ShakeToggle.OnClick.Add(() => { Preferences.CameraShake = !Preferences.CameraShake; ShowPreferences(); });
        Preferences.ApplyVolumes(World.Audio);
        ShowPreferences();
    }

    protected override void OnDestroyed()
    {
        if (_beforeFrame != null && Owner.World != null) Owner.World.BeforeFrame -= _beforeFrame;
        var w = Owner.World;
        if (w != null) w.Paused = false;
    }

    /// <summary>The pause belongs to the race: not on the menu, the results or a fade.</summary>
    private bool CanPause => Ui.UpperPanel.ActiveInHierarchy && !CameraFollow.gameover;

    public void Pause()
    {
        if (World.Paused || !CanPause) return;
        World.Paused = true;
        Ui.PauseOverlay.SetActive(true);
    }

    public void Resume()
    {
        if (!World.Paused) return;
        World.Paused = false;
        Ui.PauseOverlay.SetActive(false);
    }

    private void ShowPreferences()
    {
        Ui.MusicValue.Text = Percent(Preferences.Music);
        Ui.EffectsValue.Text = Percent(Preferences.Effects);
        Ui.FullscreenValue.Text = Preferences.Fullscreen ? "On" : "Off";
        Ui.ShakeValue.Text = Preferences.CameraShake ? "On" : "Off";
        Preferences.ApplyVolumes(World.Audio);
    }

    private static readonly string[] s_percent = Enumerable.Range(0, DesktopPreferences.Steps + 1).Select(i => i * 10 + "%").ToArray();
    private static string Percent(int step) => s_percent[Math.Clamp(step, 0, DesktopPreferences.Steps)];

    private void BeforeFrame(World w)
    {
        var input = w.Input;
        if (input.KeyPressed(Key.Escape))
        {
            if (w.Paused) Resume();
            else Pause();
            return;
        }
        if (w.Paused) return;
        for (int b = 0; b < 4; b++)
            if (input.KeyPressed(s_formKeys[b])) Press(Ui.Buttons[b]);
        if (input.KeyPressed(Key.Space) || input.KeyPressed(Key.Enter))
        {
            if (Ui.StartButton.Owner.ActiveInHierarchy && Ui.MainMenuGroup.Interactable) Press(Ui.StartButton);
            else if (Ui.GameOverPanel.ActiveInHierarchy) Press(Ui.NextButton);
        }
    }

    private void Press(UiButton button)
    {
        if (button.Owner.ActiveInHierarchy && button.IsInteractableInHierarchy) World.Ui.TapButton(button);
    }
}
