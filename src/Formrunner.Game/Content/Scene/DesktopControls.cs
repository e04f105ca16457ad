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
    public const string FrameLimitKey = "FrameLimit", ReducedMotionKey = "ReducedMotion", TextSizeKey = "TextSize";
    public const int Steps = 10;

    /// <summary>The frame limits offered, in the order the toggle cycles: 0 follows the display, -1 is unlimited.</summary>
    public static IReadOnlyList<int> FrameLimits => s_frameLimitValues;
    private static readonly int[] s_frameLimitValues = { Display, 30, 60, 120, 144, Unlimited };
    public const int Display = 0, Unlimited = -1;

    /// <summary>The interface text sizes offered, in percent of the authored size.</summary>
    public static readonly IReadOnlyList<int> TextSizes = new[] { 100, 125, 150 };

    private readonly SettingsStore _store;

    public DesktopPreferences(string? dataDir, DebugLog log) => _store = new SettingsStore(dataDir, log, FileName);

    public int Music { get => Step(MusicKey, 8); set => Set(MusicKey, Math.Clamp(value, 0, Steps)); }
    public int Effects { get => Step(EffectsKey, 10); set => Set(EffectsKey, Math.Clamp(value, 0, Steps)); }
    public bool Fullscreen { get => _store.GetInt(FullscreenKey, 0) != 0; set => Set(FullscreenKey, value ? 1 : 0); }
    public bool CameraShake { get => _store.GetInt(ShakeKey, 1) != 0; set => Set(ShakeKey, value ? 1 : 0); }

    /// <summary>Frames per second at most: <see cref="Display"/> (the display's refresh), a number, or <see cref="Unlimited"/>. A stored value not on offer reads as the display's.</summary>
    public int FrameLimit
    {
        // Read by the window every frame: a plain array search, nothing allocated.
        get { int v = _store.GetInt(FrameLimitKey, Display); return Array.IndexOf(s_frameLimitValues, v) >= 0 ? v : Display; }
        set => Set(FrameLimitKey, Array.IndexOf(s_frameLimitValues, value) >= 0 ? value : Display);
    }

    /// <summary>No camera shake, no sweep at the countdown, no white flash at a morph, no burst over the whole screen.</summary>
    public bool ReducedMotion { get => _store.GetInt(ReducedMotionKey, 0) != 0; set => Set(ReducedMotionKey, value ? 1 : 0); }

    /// <summary>Interface text size in percent, one of <see cref="TextSizes"/>.</summary>
    public int TextSize
    {
        get { int v = _store.GetInt(TextSizeKey, 100); return TextSizes.Contains(v) ? v : 100; }
        set => Set(TextSizeKey, TextSizes.Contains(value) ? value : 100);
    }

    /// <summary>The next of a cycle of offered values after <paramref name="current"/>, wrapping round.</summary>
    public static int NextOf(IReadOnlyList<int> offered, int current)
    {
        int i = 0;
        while (i < offered.Count && offered[i] != current) i++;
        return offered[(i + 1) % offered.Count];
    }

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

    /// <summary>Hands the world what it reads every frame: volumes, reduced motion, the text size.</summary>
    public void Apply(World world)
    {
        ApplyVolumes(world.Audio);
        world.ReducedMotion = ReducedMotion;
        world.Ui.TextScale = TextSize / 100f;
    }
}

/// <summary>
/// Keyboard and pad play and the pause overlay. Z X C V, or the pad's face buttons read left to
/// right (X A Y B), tap the four form buttons; Space or Enter, or the pad's A or Start, the start
/// control and, on the results, the control in focus (next, until moved); Escape or Start pauses
/// and resumes. In the overlay and on the results the arrows (keys or the pad's) move the focus,
/// Enter or A presses it, left and right step a setting, B resumes. Everything acts through the
/// same buttons as the pointer, so a locked button ignores its key too.
/// </summary>
public sealed class DesktopControls : Component
{
    public UiParts Ui = null!;
    public MainManager Main = null!;
    public DesktopPreferences Preferences = null!;

    private static readonly Key[] s_formKeys = { Key.Z, Key.X, Key.C, Key.V };
    /// <summary>The pad's buttons for the four form buttons, in the row's order.</summary>
    public static readonly PadButton[] FormPadButtons = { PadButton.FaceLeft, PadButton.FaceDown, PadButton.FaceUp, PadButton.FaceRight };
    private Action<World>? _beforeFrame;
    private int _pauseFocus, _resultsFocus = 1;
    private bool _resultsWereShown;
    private bool _padHints;
    private InputDevice _hintDevice = InputDevice.Pointer;

    /// <summary>The pause overlay's row in focus (0 resume, then retry, quit and the settings top to bottom).</summary>
    public int PauseFocus => _pauseFocus;
    /// <summary>The results' control in focus: 0 retry, 1 next.</summary>
    public int ResultsFocus => _resultsFocus;
    /// <summary>Whether the key hints show the pad's buttons.</summary>
    public bool PadHints => _padHints;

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
        Ui.FrameLimitToggle.OnClick.Add(() => { Preferences.FrameLimit = DesktopPreferences.NextOf(DesktopPreferences.FrameLimits, Preferences.FrameLimit); ShowPreferences(); });
        Ui.MotionToggle.OnClick.Add(() => { Preferences.ReducedMotion = !Preferences.ReducedMotion; ShowPreferences(); });
        Ui.TextSizeToggle.OnClick.Add(() => { Preferences.TextSize = DesktopPreferences.NextOf(DesktopPreferences.TextSizes, Preferences.TextSize); ShowPreferences(); });
        ShowPreferences();
        ShowHints(World.Input.LastDevice);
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
        _pauseFocus = 0;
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
        Ui.FullscreenValue.Text = OnOff(Preferences.Fullscreen);
        Ui.ShakeValue.Text = OnOff(Preferences.CameraShake);
        Ui.FrameLimitValue.Text = FrameLimitText(Preferences.FrameLimit);
        Ui.MotionValue.Text = OnOff(Preferences.ReducedMotion);
        Ui.TextSizeValue.Text = s_textSizes[Array.IndexOf(s_textSizeValues, Preferences.TextSize)];
        Preferences.Apply(World);
    }

    private static string OnOff(bool on) => on ? UiStrings.On : UiStrings.Off;

    private static readonly string[] s_percent = Enumerable.Range(0, DesktopPreferences.Steps + 1).Select(i => i * 10 + "%").ToArray();
    private static string Percent(int step) => s_percent[Math.Clamp(step, 0, DesktopPreferences.Steps)];
    private static readonly int[] s_textSizeValues = DesktopPreferences.TextSizes.ToArray();
    private static readonly string[] s_textSizes = s_textSizeValues.Select(v => v + "%").ToArray();
    private static readonly string[] s_frameLimits = DesktopPreferences.FrameLimits
        .Select(v => v == DesktopPreferences.Display ? UiStrings.DisplayRate : v == DesktopPreferences.Unlimited ? UiStrings.Unlimited : v.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static string FrameLimitText(int limit)
    {
        for (int i = 0; i < DesktopPreferences.FrameLimits.Count; i++)
            if (DesktopPreferences.FrameLimits[i] == limit) return s_frameLimits[i];
        return UiStrings.DisplayRate;
    }

    private void BeforeFrame(World w)
    {
        var input = w.Input;
        if (input.LastDevice != _hintDevice) ShowHints(input.LastDevice);
        bool results = Ui.GameOverPanel.ActiveInHierarchy;
        if (results && !_resultsWereShown) _resultsFocus = 1;
        _resultsWereShown = results;
        try { Act(w, input, results); }
        finally { ShowFocus(w, input); }
    }

    private void Act(World w, InputState input, bool results)
    {
        bool start = input.PadPressed(PadButton.Start);
        if (input.KeyPressed(Key.Escape) || (start && (w.Paused || CanPause)))
        {
            if (w.Paused) Resume();
            else Pause();
            return;
        }
        if (w.Paused)
        {
            if (input.PadPressed(PadButton.FaceRight)) { Resume(); return; }
            Navigate(input, Ui.PauseRows, ref _pauseFocus, vertical: true);
            return;
        }
        bool confirm = input.KeyPressed(Key.Space) || input.KeyPressed(Key.Enter) || start;
        if (results)
        {
            Navigate(input, Ui.ResultsRows, ref _resultsFocus, vertical: false);
            if (input.KeyPressed(Key.Space) || start) Press(Ui.ResultsRows[_resultsFocus].Press);
            return;
        }
        if (Ui.StartButton.Owner.ActiveInHierarchy && Ui.MainMenuGroup.Interactable)
        {
            if (confirm || input.PadPressed(PadButton.FaceDown)) Press(Ui.StartButton);
            return;
        }
        for (int b = 0; b < 4; b++)
            if (input.KeyPressed(s_formKeys[b]) || input.PadPressed(FormPadButtons[b])) Press(Ui.Buttons[b]);
        if (input.PadPressed(PadButton.Back) && Ui.Retry_Button.ActiveInHierarchy) Press(Ui.RetryButton);
    }

    /// <summary>Moves the focus through rows (up and down, or left and right) and presses the one in focus.</summary>
    private void Navigate(InputState input, List<FocusRow> rows, ref int focus, bool vertical)
    {
        if (rows.Count == 0) return;
        bool back = vertical ? Up(input) : LeftPressed(input);
        bool forward = vertical ? Down(input) : RightPressed(input);
        // A column wraps round; a row (the results' two controls) stops at its ends.
        if (back) focus = vertical ? (focus + rows.Count - 1) % rows.Count : Math.Max(0, focus - 1);
        if (forward) focus = vertical ? (focus + 1) % rows.Count : Math.Min(rows.Count - 1, focus + 1);
        var row = rows[Math.Clamp(focus, 0, rows.Count - 1)];
        if (vertical && LeftPressed(input)) Press(row.Left);
        if (vertical && RightPressed(input)) Press(row.Right);
        if (input.KeyPressed(Key.Enter) || input.PadPressed(PadButton.FaceDown)) Press(row.Press);
    }

    private static bool Up(InputState i) => i.KeyPressed(Key.Up) || i.PadPressed(PadButton.DpadUp);
    private static bool Down(InputState i) => i.KeyPressed(Key.Down) || i.PadPressed(PadButton.DpadDown);
    private static bool LeftPressed(InputState i) => i.KeyPressed(Key.Left) || i.PadPressed(PadButton.DpadLeft);
    private static bool RightPressed(InputState i) => i.KeyPressed(Key.Right) || i.PadPressed(PadButton.DpadRight);

    /// <summary>The frame of the control in focus shows once the keys or a pad were used; the pointer needs none.</summary>
    private void ShowFocus(World w, InputState input)
    {
        bool show = input.LastDevice != InputDevice.Pointer;
        for (int i = 0; i < Ui.PauseRows.Count; i++) SetShown(Ui.PauseRows[i].Frame, show && w.Paused && i == _pauseFocus);
        bool results = Ui.GameOverPanel.ActiveInHierarchy;
        for (int i = 0; i < Ui.ResultsRows.Count; i++) SetShown(Ui.ResultsRows[i].Frame, show && results && i == _resultsFocus);
    }

    private static void SetShown(SceneObject o, bool shown)
    {
        if (o.ActiveSelf != shown) o.SetActive(shown);
    }

    private void ShowHints(InputDevice device)
    {
        _hintDevice = device;
        // The pointer leaves the hints as they were: a mouse click says nothing about the keys in reach.
        if (device == InputDevice.Pointer) return;
        _padHints = device == InputDevice.Pad;
        var labels = _padHints ? UiStrings.PadButtonKeys : UiStrings.ButtonKeys;
        for (int b = 0; b < 4; b++)
            if (Ui.ButtonKeyHints[b] != null) Ui.ButtonKeyHints[b].Text = labels[b];
    }

    private void Press(UiButton? button)
    {
        if (button != null && button.Owner.ActiveInHierarchy && button.IsInteractableInHierarchy) World.Ui.TapButton(button);
    }
}
