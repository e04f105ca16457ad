/*
 * Builds the object tree of the 2D screens in code and collects the pieces that other code needs
 * in a UiParts. Build makes the root and canvas, then calls one method per screen; each adds its
 * objects under the root and stores references in the same UiParts. The order of those calls
 * decides both what is drawn on top and the order of the lists they share, such as the flags,
 * names and focus rows. Small helpers at the end place the objects and add pictures, boxes and
 * labels. Most screens are left inactive, with animators attached, and no game state is read here.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content.Ui;

/// <summary>
/// Authors the 2D screens of the main scene on one portrait canvas (1080 x 1920, y up), in
/// draw order: main menu, race display, countdown, morph buttons, results, fade, pause
/// overlay, tap cursor. Components are not wired here (except the buttons' ability flags);
/// <see cref="UiParts"/> hands the pieces to the scene assembler.
///
/// Sizes keep every text at 42 canvas units or more, 14 pixels in a 360 x 640 window.
/// Decorations take no taps, so a tap reaches a control or nothing.
/// </summary>
public static class MainSceneUi
{
    /// <summary>The progress bar's full length in the units of its parent (the tags' frame).</summary>
    public const float BarLength = 462.5f;
    /// <summary>How much the bar and its tags are enlarged on screen.</summary>
    public const float BarScale = 1.4f;
    /// <summary>The button row's anchored height once it has slid in.</summary>
    public const float ButtonsRestY = 28f;

    /// <summary>
    /// Kept apart from Red, which colours the Quit button, so that either can change alone.
    /// </summary>
    private static readonly Color RivalRed = Color.FromHex("#E8413A");

    private static readonly Color Ink = new(0.1f, 0.08f, 0.16f);
    private static readonly Color Veil = new(0.05f, 0.06f, 0.14f, 0.55f);
    private static readonly Color Orange = Color.FromBytes(255, 140, 40);
    private static readonly Color Green = Color.FromBytes(70, 200, 90);
    private static readonly Color Blue = Color.FromBytes(60, 130, 240);
    private static readonly Color Red = Color.FromBytes(230, 70, 70);
    private static readonly Color Navy = Color.FromBytes(24, 32, 70);
    /// <summary>The frame round the control a pad or the arrow keys have reached.</summary>
    private static readonly Color FocusColour = Color.FromBytes(255, 214, 64);

    /// <summary>Builds the screens; with a parent, the canvas becomes its child.</summary>
    public static UiParts Build(SceneObject? parent = null)
    {
        // Filled step by step by the methods below, so it is complete only when Build returns.
        var p = new UiParts();
        var root = new SceneObject("UI");
        p.Root = root;
        p.Canvas = root.Add(new Canvas { ReferenceWidth = 1080f, ReferenceHeight = 1920f });
        // The lists are filled before any screen is built. Both banner sprites are handed over as
        // well, because the results screen is built with the win banner and needs the other one
        // for a defeat.
        p.Flags.AddRange(Sprites.Flags);
        p.Animals_Icons.AddRange(Sprites.FormIcons);
        p.WinSprite = Sprites.WinBanner;
        p.DefeatSprite = Sprites.DefeatBanner;

        // Later calls draw over earlier ones: the fade covers the menu, race and results, the
        // pause overlay covers the fade, and the tap cursor stays above everything. RaceDisplay
        // also has to precede Results, since both append to Flag_Image and Name_Txt.
        MainMenu(root, p);
        RaceDisplay(root, p);
        Countdown(root, p);
        MorphButtons(root, p);
        Results(root, p);
        Fade(root, p);
        PauseOverlay(root, p);
        TapCursor(root, p);

        // Attached only once the tree is complete. Without a parent the tree stays detached and
        // the caller reaches it through p.Root.
        parent?.AddChild(root);
        return p;
    }

    // ---- the main menu ---------------------------------------------------------------------

    private static void MainMenu(SceneObject root, UiParts p)
    {
        // The one full-screen panel besides the fade that is left active, so the menu is what
        // shows first.
        var menu = Stretch(root, "MainMenuPanel");
        p.MainMenuGroup = menu.Add(new PanelGroup());
        p.MainMenuPanel = menu.Add(new Animator { Controller = UiAnimations.MainMenu() });

        var top = Stretch(menu, "Top");
        // Wide enough for the ten digits of the largest total a player can hold.
        var coins = Node(top, "Coins", new(1f, 1f), new(1f, 1f), new(-36f, -36f), new(400f, 100f));
        Box(coins, Veil, 50f);
        Picture(Node(coins, "Coin", new(0f, 0.5f), new(0f, 0.5f), new(10f, 0f), new(84f, 84f)), Sprites.Coin);
        // The margins keep the number clear of the coin, which ends at 10 + 84 = 94, and leave 400
        // - 104 - 16 = 280 units for the digits.
        p.CoinsCounter_MainMenu = Label(Fill(coins, "CoinsCounter_MainMenu", left: 104f, right: 16f), "0", 60f, Color.White);

        var title = Node(top, "Title", new(0.5f, 1f), new(0.5f, 1f), new(0f, -210f), new(1000f, 220f));
        p.Title = Label(title, UiStrings.Title, 150f, Color.White, outline: Ink);

        Label(Node(top, "LevelCaption", new(0.5f, 1f), new(0.5f, 1f), new(0f, -440f), new(400f, 70f)), UiStrings.Level, 56f, Color.White, outline: Ink);
        var strip = Node(top, "Strip", new(0.5f, 1f), new(0.5f, 1f), new(0f, -520f), new(1000f, 130f));
        // Made before the dots so that it runs behind them.
        Box(Node(strip, "Line", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(760f, 18f)), Veil, 9f);
        for (int i = 0; i < 10; i++)
        {
            // Spaces ten dots 70 apart about the centre: the first is at -4.5 x 70 = -315 and the
            // last at 315. With a radius of 30 they reach 345, short of the badges, which start
            // 370 from the middle of the 1000 wide strip.
            var rim = Node(strip, "Dot_" + (i + 1), new(0.5f, 0.5f), new(0.5f, 0.5f), new(-4.5f * 70f + i * 70f, 0f), new(60f, 60f));
            Picture(rim, Sprites.Circle, Ink.WithAlpha(0.8f));
            var dot = Node(rim, "Level_" + (i + 1), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(46f, 46f));
            // Only the inner disc is stored, so recolouring it leaves the dark rim alone. Entry i
            // belongs to level dot i + 1.
            p.Cursus_Levels.Add(Picture(dot, Sprites.Circle));
        }
        p.This_Level = Badge(strip, "This_Level", new(0f, 0.5f), new(0f, 0.5f), Green, "1");
        p.Next_Level = Badge(strip, "Next_Level", new(1f, 0.5f), new(1f, 0.5f), Color.FromBytes(150, 160, 190), "2");
        p.MenuBest = Label(Node(top, "MenuBest", new(0.5f, 1f), new(0.5f, 1f), new(0f, -632f), new(700f, 70f)), "", 50f, Color.White, outline: Ink);

        var bottom = Stretch(menu, "Bottom");
        var prompt = Node(bottom, "TaptoStart", new(0.5f, 0f), new(0.5f, 0.5f), new(0f, 400f), new(760f, 140f));
        // The group and the animator sit on the parent of both label and hand, so that the two can
        // be faded and moved as one.
        prompt.Add(new PanelGroup());
        p.TaptoStart = prompt.Add(new Animator { Controller = UiAnimations.TapToStart() });
        Label(Stretch(prompt, "Label"), UiStrings.TapToStart, 84f, Color.White, outline: Ink);
        Picture(Node(prompt, "Hand", new(0.5f, 0f), new(0.4f, 1f), new(230f, 10f), new(150f, 150f)), Sprites.TapHand);

        // Last in the menu, so a tap anywhere on the start screen lands on it.
        var start = Stretch(menu, "StartControl");
        // Fully transparent but open to taps, and stretched over the whole menu. The other images
        // of this menu are made with taps off.
        start.Add(new UiImage { Color = Color.Clear, TakesTaps = true });
        p.StartButton = start.Add(new UiButton());
    }

    /// <summary>
    /// A numbered disc with a dark ring: the 114 wide face on the 130 wide rim leaves 8 units all
    /// round. The text is returned so that the number can be changed later; it carries the plain
    /// name, the rim the name with "_Badge".
    /// </summary>
    private static UiText Badge(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Color colour, string text)
    {
        var rim = Node(parent, name + "_Badge", anchor, pivot, Vector2.Zero, new(130f, 130f));
        Picture(rim, Sprites.Circle, Ink);
        var face = Node(rim, "Face", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(114f, 114f));
        Picture(face, Sprites.Circle, colour);
        return Label(Stretch(face, name), text, 64f, Color.White, outline: Ink);
    }

    // ---- the race display ------------------------------------------------------------------

    private static void RaceDisplay(SceneObject root, UiParts p)
    {
        // Holds everything shown during the race except the countdown and the morph buttons, so
        // one switch shows or hides it all. It is switched off at the end of this method.
        var upper = Stretch(root, "UpperPanel");
        upper.Add(new Animator { Controller = UiAnimations.UpperPanel() });
        p.UpperPanel = upper;

        // The bar's frame: 462.5 units long, enlarged as a whole so the tags' positions along
        // it stay in the units the progress is measured in.
        var bar = Node(upper, "Bar", new(0.5f, 1f), new(0.5f, 0.5f), new(0f, -240f), new(BarLength, 26f));
        // Scales the children too: the bar appears 462.5 x 1.4 = 647.5 units long, and the name
        // below it, set at 30, appears at 42, the smallest size the class allows. Reducing
        // BarScale would break that rule.
        bar.Get<UiRect>()!.Scale = new Vector3(BarScale, BarScale, 1f);
        // Negative margins make the rim 6 units larger on each side. Its corner radius is the
        // track's 13 plus the same 6, so the two curves stay parallel.
        Box(Fill(bar, "Rim", -6f, -6f, -6f, -6f), Color.White.WithAlpha(0.95f), 19f);
        Box(Stretch(bar, "Track"), Navy.WithAlpha(0.75f), 13f);
        var fill = Node(bar, "Progress_Bar", new(0f, 0.5f), new(0f, 0.5f), Vector2.Zero, new(BarLength, 26f));
        Box(fill, Color.FromBytes(110, 230, 80), 13f);
        fill.Add(new GradientEffect { Top = Color.White, Bottom = new Color(0.6f, 0.8f, 0.55f) });
        p.Progress_Bar = fill.Get<UiRect>()!;
        // Progress is shown through the x scale, from 0 for empty to 1 for full. The pivot lies on
        // the left edge, so the bar grows to the right from the start line.
        p.Progress_Bar.Scale = new Vector3(0f, 1f, 1f);
        Picture(Node(bar, "Finish", new(1f, 0.5f), new(0.1f, 0.15f), new(2f, 0f), new(64f, 64f)), Sprites.FinishFlag);

        // The opponent's tag hangs below the bar, the player's stands on it.
        var enemy = Node(bar, "EnemyTag", new(0f, 0.5f), new(0.5f, 1f), new(0f, -0.3408203125f), new(96f, 112f));
        // Anchored to the bar's left end, so an x of 0 is the start and BarLength the finish. The
        // pivot at the top makes the tag hang down, while the player's tag has its pivot at the
        // bottom and stands up.
        p.EnemyTag = enemy.Get<UiRect>()!;
        Picture(Node(enemy, "Pointer", new(0.5f, 1f), new(0.5f, 1f), new(0f, -10f), new(26f, 22f)), Sprites.TagPointerUp);
        var frame = Node(enemy, "FlagFrame", new(0.5f, 1f), new(0.5f, 1f), new(0f, -28f), new(66f, 46f));
        Box(frame, Color.White, 8f);
        // First entry of Flag_Image, and the label below is the first of Name_Txt. The results
        // card adds the second of each, so the opponent's flag and name have to be set in every
        // entry. Needs at least one sprite in Flags.
        p.Flag_Image.Add(Picture(Fill(frame, "Flag", 3f, 3f, 3f, 3f), Sprites.Flags[0]));
        p.EnemyCrowns.Add(Crown(frame, new(1f, 1f), new(-2f, -2f), 36f));
        p.Name_Txt.Add(Label(Node(enemy, "Name", new(0.5f, 1f), new(0.5f, 1f), new(0f, -76f), new(170f, 34f)), "", 30f, Color.White, outline: Ink));

        // The rival's name over it when it runs close, or marking it when rock hides it.
        var rivalTag = Node(upper, "RivalTag", Vector2.Zero, new(0.5f, 0f), Vector2.Zero, new(290f, 88f));
        // The pointer's lower edge is the tag's pivot, so the spot given as the tag's position is
        // the spot it points to. That position counts from the panel's lower left corner.
        Picture(Node(rivalTag, "Pointer", new(0.5f, 0f), new(0.5f, 0f), Vector2.Zero, new(26f, 22f)), Sprites.TagPointer, RivalRed);
        var pill = Node(rivalTag, "Pill", new(0.5f, 0f), new(0.5f, 0f), new(0f, 20f), new(290f, 66f));
        Box(pill, RivalRed, 33f);
        p.RivalName = Label(Fill(pill, "Name", 12f, 12f), "", 44f, Color.White, outline: Ink);
        p.RivalTag = rivalTag.Get<UiRect>()!;
        // Hidden by scale rather than by switching the object off, so it stays active and shows as
        // soon as a scale is set.
        p.RivalTag.Scale = Vector3.Zero;

        var you = Node(bar, "YouTag", new(0f, 0.5f), new(0.5f, 0f), new(0f, -0.3408203125f), new(80f, 104f));
        p.YouTag = you.Get<UiRect>()!;
        Picture(Node(you, "Pointer", new(0.5f, 0f), new(0.5f, 0f), new(0f, 10f), new(26f, 22f)), Sprites.TagPointer);
        var icon = Node(you, "PlayerProgressIcon", new(0.5f, 0f), new(0.5f, 0f), new(0f, 26f), new(76f, 76f));
        Picture(icon, Sprites.Circle);
        icon.Add(new Animator { Controller = UiAnimations.ProgressIcon() });
        p.PlayerProgressIcon = icon;
        // A child of the disc that carries the animator, so the form's picture moves with it. It
        // is stored separately so that the sprite can be swapped when the form changes.
        p.PlayerProgressIconImage = Picture(Fill(icon, "Icon", 6f, 6f, 6f, 6f), Sprites.FormIcon(0), aspect: true);
        p.PlayerCrowns.Add(Crown(icon, new(0.5f, 1f), new(0f, 14f), 44f));

        // Created before the button so that it lies behind it, and placed 10 units lower (-98
        // against -88) to look like a cast shadow. Being a sibling, it does not follow the button:
        // it has its own animator and must be switched on and off along with it.
        var shadow = Node(upper, "Retry_Button_Shadow", new(0f, 1f), new(0.5f, 0.5f), new(100f, -98f), new(116f, 116f));
        Picture(shadow, Sprites.Circle, new Color(0f, 0f, 0f, 0.3f));
        shadow.Add(new Animator { Controller = UiAnimations.RaceRetryShadow() });
        shadow.Get<UiRect>()!.Scale = new Vector3(0.2f, 0.2f, 1f);
        shadow.SetActive(false);
        p.Retry_Button_Shadow = shadow;

        var retry = Node(upper, "Retry_Button", new(0f, 1f), new(0.5f, 0.5f), new(100f, -88f), new(116f, 116f));
        Picture(retry, Sprites.Circle, Orange, taps: true);
        p.RetryButton = retry.Add(new UiButton());
        p.Retry = retry.Add(new Animator { Controller = UiAnimations.RaceRetry() });
        Picture(Fill(retry, "Icon", 22f, 22f, 22f, 22f), Sprites.Retry);
        // Button and shadow start at a fifth of their size and inactive, in step with each other;
        // a change to one starting scale belongs in the other too.
        retry.Get<UiRect>()!.Scale = new Vector3(0.2f, 0.2f, 1f);
        retry.SetActive(false);
        p.Retry_Button = retry;

        var pause = Node(upper, "Pause", new(1f, 1f), new(0.5f, 0.5f), new(-100f, -88f), new(116f, 116f));
        Picture(pause, Sprites.Circle, Navy.WithAlpha(0.85f), taps: true);
        p.PauseButton = pause.Add(new UiButton());
        Picture(Fill(pause, "Icon", 22f, 22f, 22f, 22f), Sprites.Pause);

        upper.SetActive(false);
    }

    /// <summary>A crown object whose child 0 is the crown, hidden (scale 0) until handed over.</summary>
    private static SceneObject Crown(SceneObject parent, Vector2 anchor, Vector2 pos, float size)
    {
        // The holder keeps place and size while only its child is scaled, so the crown can grow
        // from nothing about the holder's centre. The image must remain the first child, because
        // callers get the holder.
        var holder = Node(parent, "Crown", anchor, new(0.5f, 0.5f), pos, new(size, size));
        var crown = Stretch(holder, "CrownImage");
        Picture(crown, Sprites.Crown, aspect: true);
        crown.Transform.LocalScale = Vector3.Zero;
        return holder;
    }

    // ---- the countdown ---------------------------------------------------------------------

    private static void Countdown(SceneObject root, UiParts p)
    {
        var panel = Stretch(root, "CountdownPanel");
        // Object names and captions run in parallel by position. The names are fixed, while the
        // captions come from UiStrings and can change freely.
        string[] names = { "Three", "Two", "One", "Go" };
        string[] texts = { UiStrings.Three, UiStrings.Two, UiStrings.One, UiStrings.Go };
        for (int i = 0; i < 4; i++)
        {
            // High over the track, clear of both runners, whichever way the entry sweep turns them.
            var n = Node(panel, names[i], new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 480f), new(760f, 400f));
            Label(n, texts[i], 300f, Color.White, outline: Ink);
            // All four captions occupy the same spot, so each starts hidden and they are meant to
            // show one at a time.
            n.SetActive(false);
        }
        p.CountdownAnimator = panel.Add(new Animator { Controller = UiAnimations.Countdown() });
        panel.SetActive(false);
        p.CountdownPanel = panel;
    }

    // ---- the morph buttons -----------------------------------------------------------------

    private static void MorphButtons(SceneObject root, UiParts p)
    {
        // Set before the loop, which reads them for the first colouring, and kept in the parts so
        // that later changes of highlight use the same values.
        p.ActiveColor = new Color32(255, 214, 64);
        p.ActiveColor_Dark = new Color32(222, 128, 20);
        p.ActiveColor_bg = new Color32(255, 255, 255);
        p.InactiveColor = new Color32(214, 228, 255);
        p.InactiveColor_Dark = new Color32(100, 124, 190);
        p.InactiveColor_bg = new Color32(24, 34, 78, 235);

        var panel = Stretch(root, "ButtonsPanel");
        p.ButtonsPanel = panel;
        // Authored where its slide-in starts, so the first frame after the go shows no jump.
        var row = Node(panel, "Buttons_Parent", new(0.5f, 0f), new(0.5f, 0f), new(0f, ButtonsRestY - 150f), new(1012f, 292f));
        // The controller gets the same ButtonsRestY that the line above starts from, so the row
        // rises from 28 - 150 = -122 to 28. Changing the constant moves both ends together.
        p.Buttons_Parent = row.Add(new Animator { Controller = UiAnimations.ButtonsParent(ButtonsRestY) });
        Box(Stretch(row, "Tray"), new Color(0.05f, 0.06f, 0.14f, 0.35f), 48f);

        const float w = 224f, h = 256f, gap = 24f;
        // Centre of the first button, with the row centred in the tray: (1012 - 4 x 224 - 3 x 24)
        // / 2 = 22 of margin, plus half a button, gives 134. The others follow 248 apart at 382,
        // 630 and 878, and the last ends at 990, again 22 from the edge.
        float x0 = (1012f - 4 * w - 3 * gap) / 2f + w / 2f;
        for (int b = 0; b < 4; b++)
        {
            // The first button starts highlighted; colours, icon gradient and underline all follow
            // from this flag.
            bool active = b == 0;
            var button = Node(row, "Button" + b, new(0f, 0.5f), new(0.5f, 0.5f), new(x0 + b * (w + gap), 0f), new(w, h));
            var features = button.Add(new ButtonAnimalFeatures());
            if (b == 0) features.canOpenGate = true; // only the human works a lever gate
            p.ButtonFeatures[b] = features;
            p.Buttons[b] = button.Add(new UiButton());
            button.Add(new Animator { Controller = UiAnimations.MorphButton() });
            // Four layers and a label, still but for a press now and then: one picture.
            button.Add(new UiCachedLayer());
            p.ButtonObjects[b] = button;

            // Drawn bottom to top: base, shade, face, icon, key hint, lock.
            var baseImg = Picture(Stretch(button, "Base"), Sprites.ButtonBase, (active ? p.ActiveColor_bg : p.InactiveColor_bg).ToColor(), taps: true);
            var shade = Picture(Fill(button, "Shade", 10f, 10f, 10f, 10f), Sprites.ButtonBase, (active ? p.ActiveColor_Dark : p.InactiveColor_Dark).ToColor());
            // The lower margin is 26 against 10 elsewhere, so a 16 unit strip of the darker shade
            // shows beneath the face and the button looks raised.
            var face = Picture(Fill(button, "Face", 10f, 10f, 10f, 26f), Sprites.ButtonBase, (active ? p.ActiveColor : p.InactiveColor).ToColor());
            var iconObj = Node(button, "Icon", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 10f), new(184f, 184f));
            var icon = Picture(iconObj, Sprites.FormIcon(b), aspect: true);
            // The gradient is attached to every button and only enabled on the highlighted one, so
            // moving the highlight means flipping Enabled rather than adding or removing
            // components.
            iconObj.Add(new GradientEffect { Top = Color.White, Bottom = new Color(1f, 0.8f, 0.5f) }).Enabled = active;
            p.ButtonKeyHints[b] = Label(Node(button, "Key", new(0f, 1f), new(0f, 1f), new(16f, -14f), new(44f, 46f)), UiStrings.ButtonKeys[b], 42f, Ink.WithAlpha(0.55f));
            var lockObj = Stretch(button, "Lock");
            // Covers the whole button and takes taps itself, so while it is shown it lies over the
            // base that otherwise receives them.
            var lockImg = Picture(lockObj, Sprites.Lock, taps: true);
            lockObj.SetActive(false);
            // The highlighted button is underlined in dark ink as well as coloured.
            var mark = Node(button, "ActiveMark", new(0.5f, 0f), new(0.5f, 0.5f), new(0f, -4f), new(150f, 22f));
            Box(mark, Ink, 11f);
            mark.SetActive(active);

            // The list carries no names, so its order is the contract: 0 base, 1 icon, 2 face, 3
            // shade, 4 lock, 5 mark. This differs from the drawing order above, so do not sort one
            // to match the other.
            var list = p.ButtonElements(b);
            list.Add(baseImg);
            list.Add(icon);
            list.Add(face);
            list.Add(shade);
            list.Add(lockImg);
            list.Add(mark.Get<UiImage>()!);
        }
        panel.SetActive(false);
    }

    // ---- the results -------------------------------------------------------------------------

    private static void Results(SceneObject root, UiParts p)
    {
        var panel = Stretch(root, "GameOverPanel");
        panel.Add(new PanelGroup());
        p.GameOverAnimator = panel.Add(new Animator { Controller = UiAnimations.Results() });
        p.GameOverPanel = panel;

        // Shares its centre with the banner and is created first, so the rays stand behind it. At
        // 1100 units it is wider than the 1080 canvas and reaches past both sides.
        var shine = Node(panel, "ShineFX", new(0.5f, 1f), new(0.5f, 0.5f), new(0f, -340f), new(1100f, 1100f));
        Picture(shine, Sprites.ShineBurst);
        shine.Add(new Animator { Controller = UiAnimations.Shine() });
        shine.SetActive(false);
        p.ShineFX = shine;

        var banner = Node(panel, "Banner", new(0.5f, 1f), new(0.5f, 0.5f), new(0f, -340f), new(990f, 330f));
        p.GameOver_Comment = Picture(banner, Sprites.WinBanner, aspect: true);

        var counter = Node(panel, "CoinsCounter", new(0.5f, 1f), new(0.5f, 0.5f), new(0f, -610f), new(440f, 124f));
        Box(counter, Veil, 62f);
        Picture(Node(counter, "Coin", new(0f, 0.5f), new(0f, 0.5f), new(14f, 0f), new(100f, 100f)), Sprites.Coin);
        p.CoinsGameOver = Label(Fill(counter, "CoinsGameOver", left: 124f, right: 16f), "0", 72f, Color.White);
        // Both fields refer to the same label, so a text written through one shows through the
        // other.
        p.CoinsCounter_GameOver = p.CoinsGameOver;
        counter.Add(new Animator { Controller = UiAnimations.CoinCounter() });
        p.CoinsCounterObject = counter;

        p.ResultsBest = Label(Node(panel, "ResultsBest", new(0.5f, 1f), new(0.5f, 0.5f), new(0f, -742f), new(960f, 96f)), "", 66f, Color.White, outline: Ink);

        // Two cards of 420 at the ends of 1020 units leave 180 in the middle, enough for the 150
        // wide caption with 15 to spare on each side.
        var versus = Node(panel, "Versus", new(0.5f, 0f), new(0.5f, 0.5f), new(0f, 540f), new(1020f, 116f));
        // The finish view looks back up the track, so the player's podium stands on the right:
        // each card sits under its own runner.
        var youCard = Node(versus, "YouCard", new(1f, 0.5f), new(1f, 0.5f), Vector2.Zero, new(420f, 116f));
        Box(youCard, Color.White.WithAlpha(0.94f), 58f);
        Picture(Node(youCard, "Icon", new(0f, 0.5f), new(0f, 0.5f), new(14f, 0f), new(92f, 92f)), Sprites.FormIcon(0), aspect: true);
        Label(Fill(youCard, "Name", left: 116f, right: 20f), UiStrings.You, 60f, Ink);
        Label(Node(versus, "Vs", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(150f, 90f)), UiStrings.Versus, 60f, Color.White, outline: Ink);
        var theirCard = Node(versus, "OpponentCard", new(0f, 0.5f), new(0f, 0.5f), Vector2.Zero, new(420f, 116f));
        Box(theirCard, Color.White.WithAlpha(0.94f), 58f);
        var flagFrame = Node(theirCard, "FlagFrame", new(0f, 0.5f), new(0f, 0.5f), new(20f, 0f), new(102f, 70f));
        Box(flagFrame, Ink.WithAlpha(0.25f), 10f);
        // Second entry of Flag_Image, as the name below is of Name_Txt; the first ones are on the
        // progress bar.
        p.Flag_Image.Add(Picture(Fill(flagFrame, "Flag", 3f, 3f, 3f, 3f), Sprites.Flags[0]));
        p.Name_Txt.Add(Label(Fill(theirCard, "Name", left: 130f, right: 20f), "", 56f, Ink));

        var goRetry = Node(panel, "GO_Retry", new(0.5f, 0f), new(0.5f, 0.5f), new(-330f, 250f), new(180f, 180f));
        Picture(goRetry, Sprites.Circle, Orange, taps: true);
        Picture(Fill(goRetry, "Icon", 36f, 36f, 36f, 36f), Sprites.Retry);
        p.GameOverRetryButton = goRetry.Add(new UiButton());
        p.GO_Retry = goRetry.Add(new Animator { Controller = UiAnimations.ResultRetry() });
        // Scaled to nothing, like the Next button, so neither is visible when the panel is
        // switched on; their own animators are stored to bring them in.
        goRetry.Get<UiRect>()!.Scale = Vector3.Zero;
        // The row order is the focus order: Retry first, then Next, as they stand from left to
        // right. Left and Right are not set here, only Press.
        p.ResultsRows.Add(new FocusRow { Frame = Frame(goRetry, "Focus", -14f, 10f, FocusColour), Press = p.GameOverRetryButton });

        var next = Node(panel, "Go_Next", new(0.5f, 0f), new(0.5f, 0.5f), new(110f, 250f), new(520f, 180f));
        Box(next, Green, 90f, taps: true);
        Label(Fill(next, "Label", left: 40f, right: 150f), UiStrings.Next, 90f, Color.White, outline: Ink);
        Picture(Node(next, "Arrow", new(1f, 0.5f), new(1f, 0.5f), new(-40f, 0f), new(110f, 110f)), Sprites.NextArrow);
        p.NextButton = next.Add(new UiButton());
        p.Go_Next = next.Add(new Animator { Controller = UiAnimations.ResultNext() });
        next.Get<UiRect>()!.Scale = Vector3.Zero;
        // The frame lies 14 units outside the control and is 10 thick, so 4 units of background
        // stay between the two.
        p.ResultsRows.Add(new FocusRow { Frame = Frame(next, "Focus", -14f, 10f, FocusColour), Press = p.NextButton });

        panel.SetActive(false);
    }

    // ---- fade, pause, cursor -----------------------------------------------------------------

    private static void Fade(SceneObject root, UiParts p)
    {
        var fade = Stretch(root, "FadePanel");
        // Stays active all the time, so it must be transparent and closed to taps at the start;
        // otherwise it would blacken or block the screens below it.
        p.FadeImage = fade.Add(new UiImage { Color = Color.Black.WithAlpha(0f), TakesTaps = false });
        p.FadePanel = fade.Add(new Animator { Controller = UiAnimations.Fade() });
    }

    private static void PauseOverlay(SceneObject root, UiParts p)
    {
        var overlay = Stretch(root, "PauseOverlay");
        overlay.Add(new PanelGroup());
        p.PauseOverlay = overlay;
        // The veil takes the taps meant for the race behind it.
        Box(Stretch(overlay, "Dim"), new Color(0f, 0f, 0f, 0.62f), 0f, taps: true);
        // The contents are placed by hand from the card's top edge: the last setting row starts at
        // 1325 and is 100 high, which leaves 55 of the 1480 units free. Another row needs a taller
        // card.
        var card = Node(overlay, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(880f, 1480f));
        Box(card, Navy.WithAlpha(0.96f), 48f);
        Label(Node(card, "Title", new(0.5f, 1f), new(0.5f, 1f), new(0f, -40f), new(800f, 140f)), UiStrings.Paused, 110f, Color.White, outline: Ink);

        // Each Pill, Stepper and Toggle call also appends to PauseRows, so the calls must stay in
        // top to bottom order for the focus to move down the card as the eye does. The buttons are
        // 130 high and 145 apart, the setting rows 100 high and 110 apart.
        p.PauseResume = Pill(card, p, "Resume", UiStrings.Resume, -195f, Green);
        p.PauseRetry = Pill(card, p, "Retry", UiStrings.Retry, -340f, Blue);
        p.PauseQuit = Pill(card, p, "Quit", UiStrings.Quit, -485f, Red);
        Box(Node(card, "Rule", new(0.5f, 1f), new(0.5f, 1f), new(0f, -640f), new(780f, 6f)), Color.White.WithAlpha(0.25f), 3f);

        (p.MusicDown, p.MusicValue, p.MusicUp) = Stepper(card, p, "Music", UiStrings.Music, -665f);
        (p.EffectsDown, p.EffectsValue, p.EffectsUp) = Stepper(card, p, "Effects", UiStrings.Effects, -775f);
        (p.FullscreenToggle, p.FullscreenValue) = Toggle(card, p, "Fullscreen", UiStrings.Fullscreen, -885f, UiStrings.Off);
        (p.ShakeToggle, p.ShakeValue) = Toggle(card, p, "CameraShake", UiStrings.CameraShake, -995f, UiStrings.On);
        (p.FrameLimitToggle, p.FrameLimitValue) = Toggle(card, p, "FrameLimit", UiStrings.FrameLimit, -1105f, UiStrings.DisplayRate);
        (p.MotionToggle, p.MotionValue) = Toggle(card, p, "ReducedMotion", UiStrings.ReducedMotion, -1215f, UiStrings.Off);
        (p.TextSizeToggle, p.TextSizeValue) = Toggle(card, p, "TextSize", UiStrings.TextSize, -1325f, "100%");
        overlay.SetActive(false);
    }

    /// <summary>
    /// The part that Stepper and Toggle share: a row 800 wide whose caption takes the left 440
    /// units, leaving 360 on the right for the controls.
    /// </summary>
    private static SceneObject SettingRow(SceneObject card, string name, string label, float y)
    {
        var row = Node(card, name, new(0.5f, 1f), new(0.5f, 1f), new(0f, y), new(800f, 100f));
        var t = Label(Node(row, "Label", new(0f, 0.5f), new(0f, 0.5f), Vector2.Zero, new(440f, 100f)), label, 52f, Color.White);
        t.Align = TextAlign.Left;
        return row;
    }

    /// <summary>
    /// Lays out minus, value and plus from the right edge: plus covers 708 to 800 of the row, the
    /// value 550 to 700 and minus 453 to 545, just clear of the caption's end at 440.
    /// </summary>
    private static (UiButton Down, UiText Value, UiButton Up) Stepper(SceneObject card, UiParts p, string name, string label, float y)
    {
        var row = SettingRow(card, name, label, y);
        var up = Round(row, "Up", UiStrings.Plus, new(0f, 0f));
        var value = Label(Node(row, "Value", new(1f, 0.5f), new(1f, 0.5f), new(-100f, 0f), new(150f, 90f)), "100%", 48f, Color.White);
        var down = Round(row, "Down", UiStrings.Minus, new(-255f, 0f));
        // Left and right step down and up, and a press steps up as well. The frame is made last so
        // that it is drawn over the row's controls.
        p.PauseRows.Add(new FocusRow { Frame = Frame(row, "Focus", -10f, 8f, FocusColour), Left = down, Right = up, Press = up });
        return (down, value, up);
    }

    /// <summary>
    /// The state argument is only the first text on the button; the setting itself is neither read
    /// nor stored here, so whoever applies the settings has to write the label.
    /// </summary>
    private static (UiButton Toggle, UiText Value) Toggle(SceneObject card, UiParts p, string name, string label, float y, string state)
    {
        var row = SettingRow(card, name, label, y);
        var o = Node(row, "Toggle", new(1f, 0.5f), new(1f, 0.5f), Vector2.Zero, new(300f, 92f));
        Box(o, Blue, 46f, taps: true);
        var value = Label(Stretch(o, "Value"), state, 48f, Color.White);
        var toggle = o.Add(new UiButton());
        // A toggle has one action, so left, right and press all lead to the same button.
        p.PauseRows.Add(new FocusRow { Frame = Frame(row, "Focus", -10f, 8f, FocusColour), Press = toggle, Left = toggle, Right = toggle });
        return (toggle, value);
    }

    /// <summary>
    /// A hollow frame round a control, its sides <paramref name="thickness"/> thick,
    /// <paramref name="inset"/> inside the control's edge (negative: outside). Hidden until shown;
    /// it takes no taps.
    /// </summary>
    private static SceneObject Frame(SceneObject parent, string name, float inset, float thickness, Color colour)
    {
        // A negative inset enlarges the frame: on a 640 x 130 pill, -10 gives 660 x 150, and bars
        // 8 thick leave a hole of 644 x 134, 2 units clear of the pill on each side.
        var f = Fill(parent, name, inset, inset, inset, inset);
        f.Add(new UiImage { Color = Color.Clear, TakesTaps = false });
        // Each bar stretches along its side and has size 0 in that direction, so only the
        // thickness is given. The pivots lie on the outer edge, so the bars grow inwards. They
        // overlap at the corners, which would show if the colour were translucent.
        Bar(f, "Top", new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, thickness), colour);
        Bar(f, "Bottom", new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, thickness), colour);
        Bar(f, "Left", new(0f, 0f), new(0f, 1f), new(0f, 0.5f), new(thickness, 0f), colour);
        Bar(f, "Right", new(1f, 0f), new(1f, 1f), new(1f, 0.5f), new(thickness, 0f), colour);
        f.SetActive(false);
        return f;
    }

    /// <summary>A flat bar stretched along one side of its parent.</summary>
    private static void Bar(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Color colour)
    {
        var o = new SceneObject(name, parent);
        o.Add(new UiRect { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, Size = size });
        Box(o, colour, 0f);
    }

    /// <summary>
    /// Positions count from the middle of the row's right edge, so an x of 0 is flush right and
    /// negative values move left.
    /// </summary>
    private static UiButton Round(SceneObject row, string name, string text, Vector2 pos)
    {
        var o = Node(row, name, new(1f, 0.5f), new(1f, 0.5f), pos, new(92f, 92f));
        Picture(o, Sprites.Circle, Blue, taps: true);
        Label(Stretch(o, "Label"), text, 64f, Color.White);
        return o.Add(new UiButton());
    }

    private static UiButton Pill(SceneObject card, UiParts p, string name, string text, float y, Color colour)
    {
        var o = Node(card, name, new(0.5f, 1f), new(0.5f, 1f), new(0f, y), new(640f, 130f));
        // The corner radius is half the height, which makes the ends full half circles; change the
        // two together.
        Box(o, colour, 65f, taps: true);
        Label(Stretch(o, "Label"), text, 66f, Color.White, outline: Ink);
        var button = o.Add(new UiButton());
        p.PauseRows.Add(new FocusRow { Frame = Frame(o, "Focus", -10f, 8f, FocusColour), Press = button });
        return button;
    }

    private static void TapCursor(SceneObject root, UiParts p)
    {
        var cursor = new SceneObject("TapCursor", root);
        // Placed by its transform instead of by anchors. The pivot is the hand's fingertip, so the
        // finger, not the middle of the picture, lands on the given point.
        cursor.Add(new UiRect { PlaceAtTransform = true, Pivot = Sprites.TapHandTip, Size = new(130f, 130f) });
        Picture(cursor, Sprites.TapHand);
        // Anchored at the same fingertip and centred on it, so the ring spreads from the point of
        // the tap. It starts both transparent and inactive.
        var ripple = Node(cursor, "Ripple", Sprites.TapHandTip, new(0.5f, 0.5f), Vector2.Zero, new(120f, 120f));
        Picture(ripple, Sprites.Ring, Color.White.WithAlpha(0f));
        ripple.SetActive(false);
        p.TapCursorAnimator = cursor.Add(new Animator { Controller = UiAnimations.Cursor() });
        p.TapCursor = cursor;
    }

    // ---- authoring helpers ---------------------------------------------------------------------

    /// <summary>An element anchored at one point of its parent.</summary>
    private static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        // Equal anchors make Size the element's real size, and AnchoredPosition the way from the
        // anchor to the pivot. With y up, the pause button's anchor (1, 1) and position (-100,
        // -88) put its centre 100 left of and 88 below the top right corner.
        o.Add(new UiRect { AnchorMin = anchor, AnchorMax = anchor, Pivot = pivot, AnchoredPosition = pos, Size = size });
        return o;
    }

    /// <summary>An element covering its parent.</summary>
    private static SceneObject Stretch(SceneObject parent, string name) => Fill(parent, name);

    /// <summary>An element covering its parent less the given margins.</summary>
    private static SceneObject Fill(SceneObject parent, string name, float left = 0f, float right = 0f, float top = 0f, float bottom = 0f)
    {
        // With stretched anchors Size is added to the parent's size, so margins become negative,
        // and unequal margins shift the centre by half their difference. Margins of 104 and 16 in
        // a 400 wide parent give 400 - 120 = 280 of width and a shift of 44, covering 104 to 384.
        // The pivot is left at its default, and the shift is right only for a centred one.
        var o = new SceneObject(name, parent);
        o.Add(new UiRect
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.One,
            Size = new(-(left + right), -(top + bottom)),
            AnchoredPosition = new((left - right) / 2f, (bottom - top) / 2f),
        });
        return o;
    }

    /// <summary>
    /// Without a colour the sprite is tinted white, which leaves its own colours as they are. Taps
    /// are off unless asked for, so a new decoration cannot cover a control by accident.
    /// </summary>
    private static UiImage Picture(SceneObject o, Sprite sprite, Color? colour = null, bool taps = false, bool aspect = false)
        => o.Add(new UiImage { Sprite = sprite, Color = colour ?? Color.White, TakesTaps = taps, PreserveAspect = aspect });

    /// <summary>
    /// An image without a sprite, just a flat colour with rounded corners; a radius of 0 gives
    /// square ones.
    /// </summary>
    private static UiImage Box(SceneObject o, Color colour, float corner, bool taps = false)
        => o.Add(new UiImage { Color = colour, CornerRadius = corner, TakesTaps = taps });

    /// <summary>
    /// Without an outline colour the outline is set to clear rather than left out. The size is in
    /// the parent's units, so text inside a scaled parent appears larger or smaller than the number
    /// given.
    /// </summary>
    private static UiText Label(SceneObject o, string text, float size, Color colour, Color? outline = null)
        => o.Add(new UiText { Text = text, FontSize = size, Color = colour, Bold = true, OutlineColor = outline ?? Color.Clear });
}
