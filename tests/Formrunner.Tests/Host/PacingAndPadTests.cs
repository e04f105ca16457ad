using Formrunner.Host;
using Formrunner.Platform;
using Raylib_cs;

namespace Formrunner.Tests.Host;

public sealed class FramePacerTests
{
    /// <summary>Runs frames whose own time (work and present) is <paramref name="ownMs"/>; returns the pacer and the last wait asked for.</summary>
    private static (FramePacer Pacer, double Wait) Run(int refresh, int preference, double ownMs, int frames = FramePacer.Window * 2)
    {
        var p = new FramePacer(refresh);
        p.SetLimit(preference);
        double t = 0, wait = 0;
        for (int i = 0; i < frames; i++)
        {
            p.Resumed(t);
            t += ownMs / 1000.0;
            p.Presented(t);
            wait = p.WaitFor(t);
            t += wait;
        }
        return (p, wait);
    }

    public static TheoryData<int, int, double, bool?, bool, double> Cases() => new()
    {
        // refresh, preference, own ms per frame -> vsync honoured, paced here, frame interval ms
        // The display's rate, vsync kept: the present waited a whole refresh, nothing to add.
        { 60, 0, 16.6, true, false, 16.6 },
        // Vsync asked for and not honoured (a software GL): frames of 2 ms are paced to 60 a second.
        { 60, 0, 2.0, false, true, 1000.0 / 60 },
        // Unknown refresh reads as 60.
        { 0, 0, 2.0, false, true, 1000.0 / 60 },
        { 144, 0, 1.0, false, true, 1000.0 / 144 },
        // Under the refresh: paced here whatever vsync does.
        { 60, 30, 16.6, true, true, 1000.0 / 30 },
        // Over the refresh: vsync off, paced here.
        { 60, 120, 2.0, null, true, 1000.0 / 120 },
        // Unlimited: vsync off, never waits.
        { 60, -1, 2.0, null, false, 2.0 },
        // Slower than the limit already: no wait.
        { 60, 0, 25.0, true, false, 25.0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pacer_waits_only_when_the_display_does_not(int refresh, int preference, double ownMs, bool? honoured, bool paced, double intervalMs)
    {
        var (p, wait) = Run(refresh, preference, ownMs);
        Assert.Equal(honoured, p.VsyncHonoured);
        Assert.Equal(paced, p.Pacing);
        Assert.Equal(intervalMs, ownMs + wait * 1000.0, 1);
    }

    [Fact]
    public void Vsync_seen_to_fail_later_is_switched_off_and_the_frames_paced_here()
    {
        var p = new FramePacer(60);
        p.SetLimit(0);
        double t = 0;
        void Frame(double ownMs)
        {
            p.Resumed(t);
            t += ownMs / 1000.0;
            p.Presented(t);
            t += p.WaitFor(t);
        }
        // Slow first frames (loading) look like vsync holding; quick ones after show it does not.
        for (int i = 0; i < FramePacer.Window; i++) Frame(30);
        Assert.True(p.VsyncHonoured);
        Assert.True(p.WantsVsync);
        for (int i = 0; i < FramePacer.Window; i++) Frame(2);
        Assert.False(p.VsyncHonoured);
        Assert.False(p.WantsVsync);
        Assert.True(p.Pacing);
        // With vsync off the frames stay paced, however quick they get.
        double start = t;
        for (int i = 0; i < 60; i++) Frame(1);
        Assert.Equal(1.0, t - start, 2);
        Assert.False(p.VsyncHonoured);
    }

    [Fact]
    public void A_new_limit_measures_vsync_again_and_a_stall_does_not_bring_a_burst_of_quick_frames()
    {
        var (p, _) = Run(60, 0, 2.0);
        Assert.False(p.VsyncHonoured);
        p.SetLimit(-1);
        Assert.Null(p.VsyncHonoured);
        Assert.False(p.WantsVsync);

        p.SetLimit(30);
        double t = 100;
        Assert.Equal(0, p.WaitFor(t));
        Assert.Equal(1.0 / 30, p.WaitFor(t), 6);
        // A half-second stall: the next frames keep the pace from now rather than catching up.
        t += 0.5;
        Assert.Equal(0, p.WaitFor(t));
        Assert.Equal(1.0 / 30, p.WaitFor(t + 0.001) + 0.001, 6);
    }
}

public sealed class PadReaderTests
{
    private sealed class FakePads : IPadSource
    {
        public readonly bool[] Plugged = new bool[PadReader.MaxPads];
        public readonly HashSet<(int, GamepadButton)> Pressed = new(), Down = new();
        public readonly Dictionary<(int, GamepadAxis), float> Axes = new();
        bool IPadSource.Available(int pad) => Plugged[pad];
        bool IPadSource.Pressed(int pad, GamepadButton button) => Pressed.Contains((pad, button));
        bool IPadSource.Down(int pad, GamepadButton button) => Down.Contains((pad, button));
        float IPadSource.Axis(int pad, GamepadAxis axis) => Axes.TryGetValue((pad, axis), out var v) ? v : 0f;

        public void Press(int pad, GamepadButton b) { Pressed.Add((pad, b)); Down.Add((pad, b)); }
        public void NextFrame() => Pressed.Clear();
    }

    public static TheoryData<GamepadButton, PadButton> Buttons() => new()
    {
        { GamepadButton.RightFaceLeft, PadButton.FaceLeft },
        { GamepadButton.RightFaceDown, PadButton.FaceDown },
        { GamepadButton.RightFaceUp, PadButton.FaceUp },
        { GamepadButton.RightFaceRight, PadButton.FaceRight },
        { GamepadButton.LeftFaceUp, PadButton.DpadUp },
        { GamepadButton.LeftFaceDown, PadButton.DpadDown },
        { GamepadButton.LeftFaceLeft, PadButton.DpadLeft },
        { GamepadButton.LeftFaceRight, PadButton.DpadRight },
        { GamepadButton.MiddleLeft, PadButton.Back },
        { GamepadButton.MiddleRight, PadButton.Start },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_pad_plugged_in_between_frames_is_read_in_the_next_one(GamepadButton from, PadButton to)
    {
        var pads = new FakePads();
        var reader = new PadReader(pads);
        var input = new InputState();
        reader.Read(input, focused: true);
        Assert.Equal(0, reader.Connected);

        pads.Plugged[2] = true;
        pads.Press(2, from);
        reader.Read(input, focused: true);
        Assert.Equal(1, reader.Connected);
        Assert.True(input.PadPressed(to));
        Assert.True(input.PadHeld(to));
        Assert.Equal(InputDevice.Pad, input.LastDevice);

        // Pulled out while held: the button lets go.
        pads.NextFrame();
        pads.Plugged[2] = false;
        reader.Read(input, focused: true);
        Assert.False(input.PadHeld(to));
    }

    [Fact]
    public void The_stick_moves_like_the_arrows_once_per_lean_and_the_focus_going_lets_go()
    {
        var pads = new FakePads();
        pads.Plugged[0] = true;
        var reader = new PadReader(pads);
        var input = new InputState();
        int downs = 0;
        // Lean down, wobble round the threshold, come back, lean again: two presses.
        foreach (var y in new[] { 0.9f, 0.55f, 0.7f, 0.1f, 0.8f })
        {
            pads.Axes[(0, GamepadAxis.LeftY)] = y;
            reader.Read(input, focused: true);
            if (input.PadPressed(PadButton.DpadDown)) downs++;
            input.EndFrame();
        }
        Assert.Equal(2, downs);
        Assert.True(input.PadHeld(PadButton.DpadDown));
        reader.Read(input, focused: false);
        Assert.False(input.PadHeld(PadButton.DpadDown));
    }
}
