/*
 * Assembles the main scene as an object graph and hands it back through two arguments of the
 * caller: the root list and the SceneRefs holder. Build makes the camera rig with its race
 * components first, then the two runners that need the rig and its camera animator, then the
 * interface, and joins them by assigning fields and click handlers. After that the components work
 * through these references, so a missed assignment shows up only when one is used. The rig
 * constants are also read by CameraMoves, which turns views planned around the player into the
 * camera child's local space.
 */
using System.Numerics;
using Formrunner.Game.Audio.Synth;
using Formrunner.Game.Content.Levels;
using Formrunner.Game.Content.Ui;
using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>The parts of the loaded main scene that the bots, the host and the tools look at.</summary>
public sealed class SceneRefs
{
    public SceneObject CameraRig = null!;
    public Camera Camera = null!;
    public MainManager Main = null!;
    public MetamorphManager PlayerMorph = null!;
    public EnemyMetamorph EnemyMorph = null!;
    public ButtonsClick Buttons = null!;
    public ProgressManager Progress = null!;
    public EnemyRandomGenerator Opponent = null!;
    public GameoverManager Gameover = null!;
    public RunnerParts Player = null!;
    public RunnerParts Enemy = null!;
    public UiParts Ui = null!;
    /// <summary>
    /// The one field here that Build does not assign, hence nullable: it stays null until other
    /// code sets it.
    /// </summary>
    public LevelFile? Level;
    public DesktopControls Desktop = null!;
    public RecordDisplay Records = null!;
}

/// <summary>
/// The main scene (scene index 0), authored in code: the sound board, the camera rig with the
/// race components, both runners, the interface. The level comes from the resource library.
/// </summary>
public static class MainScene
{
    /// <summary>The camera rig's place relative to the player's form, and its fixed turn.</summary>
    public static readonly Vector3 RigOffset = new(-9f, 7.2f, -2f);
    /// <summary>
    /// Euler angles in degrees: a yaw of 90 faces the view along +X, the way the runners go, and a
    /// pitch of 30 tilts it down. From 7.2 up, the centre of view falls to the form's height about
    /// 12.5 units on, some 3.5 ahead of the player. CameraMoves inverts this turn, so the sweep and
    /// the low view depend on it staying fixed during play.
    /// </summary>
    public static readonly Vector3 RigRotation = new(30f, 90f, 0f);
    public const float FieldOfView = 58f;

    /// <summary>
    /// Appends to roots and fills refs rather than returning anything; the caller supplies both,
    /// and roots is not cleared first.
    /// </summary>
    public static void Build(World world, List<SceneObject> roots, SceneRefs refs, SoundLibrary sounds, DesktopPreferences preferences, RecordBook records)
    {
        int formCount = Roster.Count;
        roots.Add(SoundBoardBuilder.Build(sounds, formCount));

        // Camera rig: race components, child 0 the camera, child 1 the opponent's morph.
        var rig = new SceneObject("CameraRig") { Tag = Vocabulary.Tags.MainCamera };
        var camObj = new SceneObject("Camera", rig);
        var cam = camObj.Add<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.IsMain = true;
        camObj.Add<AspectRatio>();
        var camAnim = camObj.Add<Animator>();
        // The controller is built once and shared by later builds. It animates the camera's local
        // placement only, so its moves add to wherever the rig stands.
        camAnim.Controller = CameraMoves.Controller;
        var enemyMorphObj = new SceneObject("EnemyMorph", rig);
        var sun = new SceneObject("Sun");
        var light = sun.Add<Light>();
        light.Kind = LightKind.Directional;
        sun.Transform.Rotation = MathX.FromEuler(50f, 120f, 0f);
        roots.Add(sun);

        var main = rig.Add<MainManager>();
        var morph = rig.Add<MetamorphManager>();
        var buttons = rig.Add<ButtonsClick>();
        var progress = rig.Add<ProgressManager>();
        var crowns = rig.Add<CrownManager>();
        var follow = rig.Add<CameraFollow>();
        var coins = rig.Add<CoinManager>();
        var enemyMorph = enemyMorphObj.Add<EnemyMetamorph>();

        // Each runner is given the object that carries its own morph component, the rig or its
        // EnemyMorph child, while both receive the same camera animator.
        var player = RunnerFactory.Build(Lane.Player, rig, camAnim);
        var enemy = RunnerFactory.Build(Lane.Enemy, enemyMorphObj, camAnim);
        // Set before the rig is placed below, which starts from this position. Both runners share
        // X and ground height and differ only in lane Z, so neither has a head start.
        player.Root.Transform.LocalPosition = new Vector3(Lanes.StartX, Lanes.GroundY, Lanes.PlayerZ);
        enemy.Root.Transform.LocalPosition = new Vector3(Lanes.StartX, Lanes.GroundY, Lanes.EnemyZ);

        // Morph lists: the opponent shares the player's offsets and flash material.
        morph.Animals.AddRange(player.Forms);
        morph.VFX.AddRange(player.Vfx);
        morph.Water_VFX.AddRange(player.WaterVfx);
        morph.Offsets.AddRange(RunnerFactory.Offsets);
        morph.wall_Offsets.AddRange(RunnerFactory.WallOffsets);
        morph.Swiming_Offsets.AddRange(RunnerFactory.SwimOffsets);
        morph.white_mat = RunnerFactory.FlashMaterial;
        enemyMorph.metamorphManager = morph;
        enemyMorph.Animals.AddRange(enemy.Forms);
        enemyMorph.VFX.AddRange(enemy.Vfx);
        enemyMorph.Water_VFX.AddRange(enemy.WaterVfx);
        enemyMorph.progressManager = progress;

        follow.offset = RigOffset;
        follow.Rotation_Offset = RigRotation;
        // Following begins with form 0 and that form's own offset; the two belong together.
        follow.target = player.Forms[0];
        follow.animal_offset = RunnerFactory.Offsets[0];
        rig.Transform.Position = player.Root.Transform.LocalPosition + RigOffset;
        rig.Transform.EulerAngles = RigRotation;

        // Interface.
        var ui = MainSceneUi.Build();
        main.MainMenuPanel = ui.MainMenuPanel;
        main.UpperPanel = ui.UpperPanel;
        main.CountdownPanel = ui.CountdownPanel;
        main.GameOverPanel = ui.GameOverPanel;
        main.ShineFX = ui.ShineFX;
        main.ButtonsPanel = ui.ButtonsPanel;
        main.GameOver_Comment = ui.GameOver_Comment;
        main.TaptoStart = ui.TaptoStart;
        main.This_Level = ui.This_Level;
        main.Next_Level = ui.Next_Level;
        main.Cursus_Levels.AddRange(ui.Cursus_Levels);
        main.Retry = ui.Retry;
        main.GO_Retry = ui.GO_Retry;
        main.Go_Next = ui.Go_Next;
        main.FadePanel = ui.FadePanel;
        ui.StartButton.OnClick.Add(main.Tap_to_Start);
        ui.RetryButton.OnClick.Add(main.Replay);
        ui.GameOverRetryButton.OnClick.Add(main.GameOver_Replay);
        ui.NextButton.OnClick.Add(main.NextLevel);

        var countdown = ui.CountdownPanel.Add<Countdown>();
        // The null-forgiving mark checks nothing: form 0 of each runner must carry a
        // MovementManager, or a null is stored here and fails later.
        countdown.Player = player.Forms[0].Get<MovementManager>()!;
        countdown.Enemy = enemy.Forms[0].Get<MovementManager>()!;
        countdown.CF = follow;
        countdown.ButtonsPanel = ui.ButtonsPanel;
        countdown.CameraChild = camAnim;
        countdown.progressManager = progress;
        countdown.Retry_Button = ui.Retry_Button;
        countdown.Retry_Button_Shadow = ui.Retry_Button_Shadow;

        coins.CoinsCounter_MainMenu = ui.CoinsCounter_MainMenu;
        coins.CoinsCounter_GameOver = ui.CoinsCounter_GameOver;
        var gameover = ui.CoinsCounterObject.Add<GameoverManager>();
        gameover.CoinsGameOver = ui.CoinsGameOver;

        buttons.Button0_Elements.AddRange(ui.Button0_Elements);
        buttons.Button1_Elements.AddRange(ui.Button1_Elements);
        buttons.Button2_Elements.AddRange(ui.Button2_Elements);
        buttons.Button3_Elements.AddRange(ui.Button3_Elements);
        buttons.ActiveColor = ui.ActiveColor;
        buttons.ActiveColor_Dark = ui.ActiveColor_Dark;
        buttons.ActiveColor_bg = ui.ActiveColor_bg;
        buttons.InactiveColor = ui.InactiveColor;
        buttons.InactiveColor_Dark = ui.InactiveColor_Dark;
        buttons.InactiveColor_bg = ui.InactiveColor_bg;
        buttons.Animals_Icons.AddRange(ui.Animals_Icons);
        buttons.Buttons_Parent = ui.Buttons_Parent;
        // Position in the row is the contract: handler, element list and DesktopControls' key and
        // pad arrays all use the same index 0 to 3, so reordering one means reordering the others.
        ui.Buttons[0].OnClick.Add(buttons.Click_Button_0);
        ui.Buttons[1].OnClick.Add(buttons.Click_Button_1);
        ui.Buttons[2].OnClick.Add(buttons.Click_Button_2);
        ui.Buttons[3].OnClick.Add(buttons.Click_Button_3);

        progress.Player = player.Forms[0];
        progress.Enemy = enemy.Forms[0];
        progress.Progress_Bar = ui.Progress_Bar;
        progress.YouTag = ui.YouTag;
        progress.EnemyTag = ui.EnemyTag;
        crowns.PlayerCrowns.AddRange(ui.PlayerCrowns);
        crowns.EnemyCrowns.AddRange(ui.EnemyCrowns);
        morph.PlayerProgressIcon = ui.PlayerProgressIcon;

        ui.TapCursor.Add<CursorZet>();
        // DesktopControls reads Ui and Preferences as soon as its OnCreate runs, so the
        // assignments below must be done by then.
        var desktop = ui.Root.Add<DesktopControls>();
        desktop.Ui = ui;
        desktop.Main = main;
        desktop.Preferences = preferences;
        var bests = ui.Root.Add<RecordDisplay>();
        bests.Records = records;
        bests.ResultsBest = ui.ResultsBest;
        bests.MenuBest = ui.MenuBest;
        var identity = ui.Root.Add<EnemyRandomGenerator>();
        identity.Name_Txt.AddRange(ui.Name_Txt);
        identity.Flag_Image.AddRange(ui.Flag_Image);
        identity.Flags.AddRange(ui.Flags);
        var rivalTag = ui.Root.Add<RivalTag>();
        rivalTag.Canvas = ui.Canvas;
        rivalTag.Tag = ui.RivalTag;
        rivalTag.Name = ui.RivalName;
        rivalTag.Source = ui.Name_Txt[0];
        rivalTag.CameraChild = camAnim;
        rivalTag.RivalForms.AddRange(enemy.Forms);
        rivalTag.PlayerForms.AddRange(player.Forms);
        // One height per roster form, in roster order, raised by 0.35: a form 1.2 high gives 1.55.
        foreach (var f in Roster.Forms) rivalTag.Heights.Add(f.Height + 0.35f);

        // Only parentless objects go in; the camera and EnemyMorph come along as children of the
        // rig.
        roots.Add(rig);
        roots.Add(player.Root);
        roots.Add(enemy.Root);
        roots.Add(ui.Root);

        // Filled last, so an exception earlier in Build leaves refs untouched, though roots may
        // already hold some objects.
        refs.CameraRig = rig;
        refs.Camera = cam;
        refs.Main = main;
        refs.PlayerMorph = morph;
        refs.EnemyMorph = enemyMorph;
        refs.Buttons = buttons;
        refs.Progress = progress;
        refs.Opponent = identity;
        refs.Gameover = gameover;
        refs.Player = player;
        refs.Enemy = enemy;
        refs.Ui = ui;
        refs.Desktop = desktop;
        refs.Records = bests;
    }
}
