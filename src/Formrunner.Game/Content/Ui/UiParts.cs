using Formrunner.Platform;

namespace Formrunner.Game.Content.Ui;

/// <summary>
/// The pieces of the main scene's screens that components hold, named as the components
/// name their fields. Built by <see cref="MainSceneUi.Build"/>; the scene assembler copies
/// them into the components and binds the controls.
/// </summary>
public sealed class UiParts
{
    /// <summary>The canvas object (reference 1080 x 1920), not yet in a world unless a parent was given.</summary>
    public SceneObject Root = null!;
    public Canvas Canvas = null!;

    // ---- main menu ---------------------------------------------------------------------
    /// <summary>On an object with a <see cref="PanelGroup"/>; "go" fades the menu out.</summary>
    public Animator MainMenuPanel = null!;
    public PanelGroup MainMenuGroup = null!;
    public UiText Title = null!;
    /// <summary>Ten white dots in level order, to be coloured by the level flow.</summary>
    public List<UiImage> Cursus_Levels = new();
    public UiText This_Level = null!;
    public UiText Next_Level = null!;
    public UiText CoinsCounter_MainMenu = null!;
    /// <summary>The full-screen start control: bind its click to the level flow's Tap_to_Start.</summary>
    public UiButton StartButton = null!;
    public Animator TaptoStart = null!;
    /// <summary>The tap cursor (put the cursor component here): a screen-space hand, above everything.</summary>
    public SceneObject TapCursor = null!;
    public Animator TapCursorAnimator = null!;

    // ---- race display --------------------------------------------------------------------
    public SceneObject UpperPanel = null!;
    /// <summary>Pivot at its left end; at scale (1, 1, 1) it fills 462.5 units of its parent.</summary>
    public UiRect Progress_Bar = null!;
    public UiRect YouTag = null!;
    public UiRect EnemyTag = null!;
    /// <summary>Crown objects; child 0 of each is the crown, at scale 0 until shown.</summary>
    public List<SceneObject> PlayerCrowns = new();
    public List<SceneObject> EnemyCrowns = new();
    /// <summary>Has the "go" machine; its child 0 carries the image of the current form's icon.</summary>
    public SceneObject PlayerProgressIcon = null!;
    public UiImage PlayerProgressIconImage = null!;
    /// <summary>The opponent's name texts and flag images, entry i belonging with entry i:
    /// 0 under the opponent's tag, 1 on the results panel.</summary>
    public List<UiText> Name_Txt = new();
    /// <summary>The tag that floats over the rival (at scale 0 until a <see cref="RivalTag"/> shows it), and its name.</summary>
    public UiRect RivalTag = null!;
    public UiText RivalName = null!;
    public List<UiImage> Flag_Image = new();
    /// <summary>The in-race retry control (hidden until the go): its machine, button and object.</summary>
    public Animator Retry = null!;
    public UiButton RetryButton = null!;
    public SceneObject Retry_Button = null!;
    public SceneObject Retry_Button_Shadow = null!;
    /// <summary>Opens the pause overlay (the host binds it).</summary>
    public UiButton PauseButton = null!;

    // ---- countdown -----------------------------------------------------------------------
    /// <summary>Put the countdown component on this object: its clip's events call the handlers there.</summary>
    public SceneObject CountdownPanel = null!;
    public Animator CountdownAnimator = null!;

    // ---- morph buttons -----------------------------------------------------------------
    public SceneObject ButtonsPanel = null!;
    public Animator Buttons_Parent = null!;
    /// <summary>The four button objects, each with its features, button control and "click" machine.</summary>
    public SceneObject[] ButtonObjects = new SceneObject[4];
    public UiButton[] Buttons = new UiButton[4];
    public ButtonAnimalFeatures[] ButtonFeatures = new ButtonAnimalFeatures[4];
    /// <summary>Images by role: 0 base, 1 icon (with a gradient effect), 2 face, 3 shade, 4 lock overlay.</summary>
    public List<UiImage> Button0_Elements = new();
    public List<UiImage> Button1_Elements = new();
    public List<UiImage> Button2_Elements = new();
    public List<UiImage> Button3_Elements = new();
    public Color32 ActiveColor;
    public Color32 ActiveColor_Dark;
    public Color32 ActiveColor_bg;
    public Color32 InactiveColor;
    public Color32 InactiveColor_Dark;
    public Color32 InactiveColor_bg;
    /// <summary>The icon of each form by animal index.</summary>
    public List<Sprite> Animals_Icons = new();

    // ---- results -------------------------------------------------------------------------
    public SceneObject GameOverPanel = null!;
    public Animator GameOverAnimator = null!;
    public UiImage GameOver_Comment = null!;
    public SceneObject ShineFX = null!;
    /// <summary>The counter that counts up; the same text is the results coin counter.</summary>
    public UiText CoinsGameOver = null!;
    public UiText CoinsCounter_GameOver = null!;
    /// <summary>Put the count-up component here: this object's machine calls anim_go and takes "win".</summary>
    public SceneObject CoinsCounterObject = null!;
    public Animator GO_Retry = null!;
    public UiButton GameOverRetryButton = null!;
    public Animator Go_Next = null!;
    public UiButton NextButton = null!;
    public Sprite WinSprite = null!;
    public Sprite DefeatSprite = null!;

    // ---- fade ----------------------------------------------------------------------------
    public Animator FadePanel = null!;
    public UiImage FadeImage = null!;

    // ---- pause overlay (the host wires it) -------------------------------------------------
    public SceneObject PauseOverlay = null!;
    public UiButton PauseResume = null!;
    public UiButton PauseRetry = null!;
    public UiButton PauseQuit = null!;
    public UiButton MusicDown = null!;
    public UiButton MusicUp = null!;
    public UiText MusicValue = null!;
    public UiButton EffectsDown = null!;
    public UiButton EffectsUp = null!;
    public UiText EffectsValue = null!;
    public UiButton FullscreenToggle = null!;
    public UiText FullscreenValue = null!;
    public UiButton ShakeToggle = null!;
    public UiText ShakeValue = null!;
    public UiButton FrameLimitToggle = null!;
    public UiText FrameLimitValue = null!;
    public UiButton MotionToggle = null!;
    public UiText MotionValue = null!;
    public UiButton TextSizeToggle = null!;
    public UiText TextSizeValue = null!;
    /// <summary>The overlay's controls top to bottom, for moving through them with a pad or the arrow keys.</summary>
    public List<FocusRow> PauseRows = new();
    /// <summary>The results' two controls left to right: retry, next.</summary>
    public List<FocusRow> ResultsRows = new();

    // ---- records and hints ------------------------------------------------------------------
    /// <summary>"Best 38.4 s" or "New best! 38.4 s" under the results' coin counter.</summary>
    public UiText ResultsBest = null!;
    /// <summary>The level's best time under the menu's level strip.</summary>
    public UiText MenuBest = null!;
    /// <summary>The key hint in the corner of each morph button (keyboard or pad labels).</summary>
    public UiText[] ButtonKeyHints = new UiText[4];

    /// <summary>The opponent's flags in country order, for the identity component.</summary>
    public List<Sprite> Flags = new();

    /// <summary>Images by role of a morph button: 5, after the lock, is the mark of the highlighted button.</summary>
    public const int ActiveMarkRole = 5;

    /// <summary>A button's images by role.</summary>
    public List<UiImage> ButtonElements(int button) => button switch
    {
        0 => Button0_Elements,
        1 => Button1_Elements,
        2 => Button2_Elements,
        3 => Button3_Elements,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, "there are four buttons"),
    };

    /// <summary>The texts whose content the game sets at run time (numbers, names, settings values).</summary>
    public IEnumerable<UiText> DynamicTexts()
    {
        yield return This_Level;
        yield return Next_Level;
        yield return CoinsCounter_MainMenu;
        yield return CoinsGameOver;
        foreach (var t in Name_Txt) yield return t;
        yield return RivalName;
        yield return MusicValue;
        yield return EffectsValue;
        yield return FullscreenValue;
        yield return ShakeValue;
        yield return FrameLimitValue;
        yield return MotionValue;
        yield return TextSizeValue;
        yield return ResultsBest;
        yield return MenuBest;
        foreach (var t in ButtonKeyHints) yield return t;
    }
}

/// <summary>
/// One line of controls that a pad moves through: its frame shown while it has the focus, the
/// control the confirm button presses, and those pressed by left and right (a stepper's - and +).
/// </summary>
public sealed class FocusRow
{
    public SceneObject Frame = null!;
    public UiButton? Press;
    public UiButton? Left;
    public UiButton? Right;
}
