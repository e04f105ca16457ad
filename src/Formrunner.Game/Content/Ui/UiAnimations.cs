using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content.Ui;

/// <summary>
/// The state machines of the screens. Each build makes fresh controllers, so worlds never
/// share one (the first machine that uses a controller freezes it). Track paths name children
/// of the machine's object as the screen builder names them.
/// </summary>
internal static class UiAnimations
{
    private const string go = Vocabulary.Params.go;

    // Countdown timing: the drum roll first, then a tick per number, the go, and the shout.
    public const float DrumsAt = 0.05f;
    public static readonly float[] TicksAt = { 0.6f, 1.4f, 2.2f };
    public const float GoAt = 3.0f;
    public const float ShoutAt = 3.2f;
    public const float CountdownLength = 3.5f;

    private static Vector3 S(float k) => new(k, k, 1f);

    /// <summary>A pop from <paramref name="from"/> over a little more than full size, after a delay.</summary>
    private static (float, Vector3)[] PopIn(float delay, float from = 0f)
        => new[] { (0f, S(from)), (delay, S(from)), (delay + 0.15f, S(1.15f)), (delay + 0.3f, S(1f)) };

    private static (float, Vector3)[] Press()
        => new[] { (0f, S(1f)), (0.08f, S(0.84f)), (0.18f, S(1.08f)), (0.28f, S(1f)) };

    /// <summary>Idle, a press pop on the trigger (restarting on a quick second tap).</summary>
    private static AnimatorController Pop(string name, string trigger, AnimationClip? idle = null)
    {
        var c = new AnimatorController(name).AddTrigger(trigger);
        var rest = c.AddState("Idle", idle);
        var press = c.AddState("Press", new AnimationClip(name + "_Press", 0.28f).UiScale("", Press()));
        c.FromAnyState(press).When(trigger).AllowTransitionToSelf();
        press.TransitionTo(rest).AfterExitTime();
        return c;
    }

    /// <summary>Pops in when shown (after <paramref name="delay"/>), then rests; the trigger
    /// plays the press.</summary>
    private static AnimatorController AppearThenPop(string name, string? trigger, float delay, float from, AnimationClip? idle = null)
    {
        var c = new AnimatorController(name);
        if (trigger != null) c.AddTrigger(trigger);
        var appear = c.AddState("Appear", new AnimationClip(name + "_Appear", delay + 0.3f).UiScale("", PopIn(delay, from)));
        var rest = c.AddState("Idle", idle);
        appear.TransitionTo(rest).AfterExitTime();
        if (trigger != null)
        {
            var press = c.AddState("Press", new AnimationClip(name + "_Press", 0.28f).UiScale("", Press()));
            c.FromAnyState(press).When(trigger).AllowTransitionToSelf();
            press.TransitionTo(rest).AfterExitTime();
        }
        return c;
    }

    /// <summary>The main menu: the title breathes; "go" lifts the top away, fades the whole
    /// menu out and switches it off.</summary>
    public static AnimatorController MainMenu()
    {
        var c = new AnimatorController("MainMenu").AddTrigger(go);
        var idle = c.AddState("Idle", new AnimationClip("Menu_Idle", 2.4f, looping: true)
            .UiScale("Top/Title", (0f, S(1f)), (1.2f, S(1.04f)), (2.4f, S(1f))));
        var o = c.AddState("Out", new AnimationClip("Menu_Out", 0.45f)
            .UiAlpha("", (0f, 1f), (0.4f, 0f))
            .UiPosition("Top", (0f, Vector2.Zero), (0.4f, new Vector2(0f, 320f)))
            .Active("", (0f, true), (0.45f, false)));
        idle.TransitionTo(o).When(go);
        return c;
    }

    /// <summary>The prompt pulses and its hand taps; "go" blows it up and fades it.</summary>
    public static AnimatorController TapToStart()
    {
        var c = new AnimatorController("TapToStart").AddTrigger(go);
        var pulse = c.AddState("Pulse", new AnimationClip("Prompt_Pulse", 1.2f, looping: true)
            .UiScale("", (0f, S(1f)), (0.6f, S(1.08f)), (1.2f, S(1f)))
            .UiScale("Hand", (0f, S(1f)), (0.25f, S(0.84f)), (0.45f, S(1f)), (1.2f, S(1f))));
        var o = c.AddState("Out", new AnimationClip("Prompt_Out", 0.3f)
            .UiAlpha("", (0f, 1f), (0.25f, 0f))
            .UiScale("", (0f, S(1f)), (0.3f, S(1.3f))));
        pulse.TransitionTo(o).When(go);
        return c;
    }

    /// <summary>The tap cursor presses in while the finger is down and sends a ripple out
    /// when it lifts.</summary>
    public static AnimatorController Cursor()
    {
        var c = new AnimatorController("TapCursor").AddBool(Vocabulary.Params.Click);
        var idle = c.AddState("Idle");
        var down = c.AddState("Down", new AnimationClip("Cursor_Down", 0.08f)
            .UiScale("", (0f, S(1f)), (0.08f, S(0.82f)))
            .Active("Ripple", (0f, false)));
        var up = c.AddState("Up", new AnimationClip("Cursor_Up", 0.35f)
            .UiScale("", (0f, S(0.82f)), (0.1f, S(1f)))
            .UiScale("Ripple", (0f, S(0.4f)), (0.35f, S(1.6f)))
            .UiColor("Ripple", (0f, new Color(1f, 1f, 1f, 0.85f)), (0.35f, new Color(1f, 1f, 1f, 0f)))
            .Active("Ripple", (0f, true), (0.35f, false)));
        idle.TransitionTo(down).When(Vocabulary.Params.Click);
        up.TransitionTo(down).When(Vocabulary.Params.Click);
        down.TransitionTo(up).WhenNot(Vocabulary.Params.Click);
        return c;
    }

    /// <summary>The race display drops in from above when shown.</summary>
    public static AnimatorController UpperPanel()
        => AnimatorController.ForClip(new AnimationClip("Upper_Enter", 0.4f)
            .UiPosition("", (0f, new Vector2(0f, 300f)), (0.3f, new Vector2(0f, -14f)), (0.4f, Vector2.Zero)), "UpperPanel");

    /// <summary>The player's marker on the bar pops at every morph.</summary>
    public static AnimatorController ProgressIcon()
    {
        var c = new AnimatorController("ProgressIcon").AddTrigger(go);
        var rest = c.AddState("Idle");
        var pop = c.AddState("Pop", new AnimationClip("ProgressIcon_Pop", 0.4f)
            .UiScale("", (0f, S(1f)), (0.12f, S(1.4f)), (0.25f, S(0.9f)), (0.4f, S(1f))));
        c.FromAnyState(pop).When(go).AllowTransitionToSelf();
        pop.TransitionTo(rest).AfterExitTime();
        return c;
    }

    /// <summary>The in-race retry control: pops in at the go, presses on "go".</summary>
    public static AnimatorController RaceRetry() => AppearThenPop("Retry", go, 0f, 0.2f);

    /// <summary>The retry control's shadow pops in with it.</summary>
    public static AnimatorController RaceRetryShadow() => AppearThenPop("RetryShadow", null, 0f, 0.2f);

    /// <summary>
    /// The countdown: drum roll, "3", "2", "1" each with a tick, "GO!" with the start of the
    /// race and the shout; the panel then switches itself off. The events call the countdown
    /// handlers on the panel's own object.
    /// </summary>
    public static AnimatorController Countdown()
    {
        var clip = new AnimationClip("Countdown", CountdownLength);
        string[] numbers = { "Three", "Two", "One" };
        Color[] colours = { new(1f, 0.86f, 0.2f), new(1f, 0.62f, 0.18f), new(1f, 0.42f, 0.3f) };
        for (int i = 0; i < 3; i++)
        {
            float t = TicksAt[i];
            clip.Active(numbers[i], (0f, false), (t, true), (t + 0.75f, false))
                .UiScale(numbers[i], (t, S(0.3f)), (t + 0.15f, S(1.25f)), (t + 0.3f, S(1f)), (t + 0.75f, S(0.85f)))
                .UiColor(numbers[i], (t + 0.45f, colours[i]), (t + 0.75f, colours[i].WithAlpha(0f)));
        }
        var goColour = new Color(0.45f, 1f, 0.35f);
        clip.Active("Go", (0f, false), (GoAt, true), (CountdownLength, false))
            .UiScale("Go", (GoAt, S(0.3f)), (GoAt + 0.15f, S(1.4f)), (GoAt + 0.3f, S(1.15f)), (CountdownLength, S(1.3f)))
            .UiColor("Go", (GoAt + 0.3f, goColour), (CountdownLength, goColour.WithAlpha(0f)))
            .Active("", (0f, true), (CountdownLength, false));
        clip.Event(DrumsAt, nameof(Game.Countdown.Play_Sound_DrumsRoll));
        foreach (var t in TicksAt) clip.Event(t, nameof(Game.Countdown.Play_Sound_Countdown));
        clip.Event(GoAt, nameof(Game.Countdown.Play_Sound_Countdown_Go));
        clip.Event(ShoutAt, nameof(Game.Countdown.Play_Sound_Countdown_Iiihya));
        return AnimatorController.ForClip(clip, "Countdown");
    }

    /// <summary>The button row slides up with a bounce when shown and on every "go" (a new
    /// deal of forms).</summary>
    public static AnimatorController ButtonsParent(float restY)
    {
        var c = new AnimatorController("ButtonsParent").AddTrigger(go);
        var enter = c.AddState("Enter", new AnimationClip("Buttons_Enter", 0.5f)
            .UiPosition("", (0f, new Vector2(0f, restY - 150f)), (0.3f, new Vector2(0f, restY + 18f)), (0.42f, new Vector2(0f, restY - 4f)), (0.5f, new Vector2(0f, restY))));
        var rest = c.AddState("Idle");
        enter.TransitionTo(rest).AfterExitTime();
        c.FromAnyState(enter).When(go).AllowTransitionToSelf();
        return c;
    }

    /// <summary>A morph button's press pop on "click".</summary>
    public static AnimatorController MorphButton() => Pop("MorphButton", Vocabulary.Params.click);

    /// <summary>The results: the banner drops in, the two name cards follow.</summary>
    public static AnimatorController Results()
        => AnimatorController.ForClip(new AnimationClip("Results_Enter", 0.8f)
            .UiScale("Banner", (0f, S(0f)), (0.25f, S(1.2f)), (0.4f, S(0.95f)), (0.5f, S(1f)))
            .UiScale("Versus", (0f, S(0f)), (0.45f, S(0f)), (0.6f, S(1.1f)), (0.7f, S(1f)))
            .UiAlpha("", (0f, 0f), (0.2f, 1f)), "Results");

    /// <summary>The results coin counter pops in and then starts the count-up (the event
    /// reaches the count-up component on the counter's object); "win" pops it at the end.</summary>
    public const float CountUpAt = 0.7f;

    public static AnimatorController CoinCounter()
    {
        var c = new AnimatorController("CoinCounter").AddTrigger(Vocabulary.Params.win);
        var enter = c.AddState("Enter", new AnimationClip("Coins_Enter", 0.9f)
            .UiScale("", (0f, S(0f)), (0.3f, S(0f)), (0.45f, S(1.2f)), (0.6f, S(1f)))
            .Event(CountUpAt, nameof(GameoverManager.anim_go)));
        var rest = c.AddState("Idle");
        var win = c.AddState("Win", new AnimationClip("Coins_Win", 0.45f)
            .UiScale("", (0f, S(1f)), (0.15f, S(1.35f)), (0.3f, S(0.95f)), (0.45f, S(1f))));
        enter.TransitionTo(rest).AfterExitTime();
        c.FromAnyState(win).When(Vocabulary.Params.win).AllowTransitionToSelf();
        win.TransitionTo(rest).AfterExitTime();
        return c;
    }

    /// <summary>The results controls: they pop in after the banner; next level keeps pulsing.</summary>
    public const float ResultControlsAt = 0.6f;

    public static AnimatorController ResultRetry() => AppearThenPop("GO_Retry", go, ResultControlsAt, 0f);

    public static AnimatorController ResultNext()
        => AppearThenPop("Go_Next", go, ResultControlsAt + 0.1f, 0f, new AnimationClip("Next_Pulse", 1.4f, looping: true)
            .UiScale("", (0f, S(1f)), (0.7f, S(1.06f)), (1.4f, S(1f))));

    /// <summary>The fade: clear when the scene loads (the menu shows at once), darkens on "go".</summary>
    public static AnimatorController Fade()
    {
        var black = new Color(0f, 0f, 0f, 1f);
        var c = new AnimatorController("Fade").AddTrigger(go);
        c.AddState("Clear", new AnimationClip("Fade_Clear", 1f, looping: true)
            .UiColor("", (0f, black.WithAlpha(0f)), (1f, black.WithAlpha(0f))));
        var to = c.AddState("ToBlack", new AnimationClip("Fade_ToBlack", 0.3f)
            .UiColor("", (0f, black.WithAlpha(0f)), (0.3f, black)));
        c.FromAnyState(to).When(go);
        return c;
    }

    /// <summary>The shine behind the win banner breathes.</summary>
    public static AnimatorController Shine()
        => AnimatorController.ForClip(new AnimationClip("Shine_Pulse", 1.6f, looping: true)
            .UiScale("", (0f, S(0.92f)), (0.8f, S(1.06f)), (1.6f, S(0.92f)))
            .UiColor("", (0f, new Color(1f, 1f, 1f, 0.75f)), (0.8f, Color.White), (1.6f, new Color(1f, 1f, 1f, 0.75f))), "Shine");
}
