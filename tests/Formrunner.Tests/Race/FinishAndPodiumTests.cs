/*
 * Races are played here to the finish line in a GameSession, checking the winner flags, the
 * results screen, the sounds and the analytics, and a hand-built world checks where the podium
 * comes to rest. StartRace takes a session past the countdown, a RaceDriver steers the player
 * where a test wants that, and RunUntil steps frames until a finish line counts as crossed.
 * Results are read from statics such as MainManager._PlayerWin and AudioManager.Instance, so the
 * tests must not overlap, which the shared collection ensures.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Game.Content.Ui;
using Formrunner.Game.Play;
using Formrunner.Platform;

namespace Formrunner.Tests.Race;

[Collection(OneAtATime.Name)]
public class FinishAndPodiumTests
{
    private static GameSession StartRace()
    {
        var s = GameSession.Create(new SessionOptions { Seed = 5 });
        s.World.Settings.SetInt(Vocabulary.Keys.Level, 1);
        s.Load();
        s.World.Run(0.5f);
        s.World.Ui.TapButton(s.Refs.Ui.StartButton);
        // The 4.5 s after the tap have to cover the whole countdown. The assertion below makes a
        // longer countdown fail here, not later as a race that never ends.
        s.World.Run(4.5f);
        Assert.True(Countdown.started);
        return s;
    }

    private static FinishCollider Line(GameSession s, string lane) => s.Refs.Main.Level!.Find(lane + "/FinishLine")!.Get<FinishCollider>()!;
    /// <summary>
    /// A crossing is read from the line's collider, which is enabled before it and disabled after
    /// it.
    /// </summary>
    private static bool Crossed(FinishCollider line) => !line.Owner.Get<Collider>()!.Enabled;

    private static void RunUntil(GameSession s, Func<bool> done, double limit = 120)
    {
        // The limit is in game seconds counted from now, so a slow machine does not use it up.
        double end = s.World.Time.Now + limit;
        while (!done() && s.World.Time.Now < end) s.World.Frame(RaceDriver.FrameTime);
        // The condition is evaluated once more here, so it must stay true once met, and a
        // condition that also steers the driver steers one extra time.
        Assert.True(done(), "the race did not get there in time");
    }

    [Fact]
    public void The_player_crossing_first_wins()
    {
        var s = StartRace();
        var driver = new RaceDriver(s, BotKind.Perfect);
        driver.Begin();
        var playerLine = Line(s, "PlayerLane");
        // BeforeFrame has to come ahead of each World.Frame. RunUntil evaluates its condition just
        // before each frame, so steering inside the condition gives that order.
        RunUntil(s, () => { driver.BeforeFrame(); return Crossed(playerLine); });
        var board = AudioManager.Instance;

        Assert.True(MainManager._PlayerWin);
        Assert.False(MainManager._EnemyWin);
        Assert.Same(Sprites.WinBanner, s.Refs.Ui.GameOver_Comment.Sprite);
        Assert.True(playerLine.Confetti_Left.ActiveSelf && playerLine.Confetti_Right.ActiveSelf);
        Assert.True(s.Refs.Ui.ShineFX.ActiveSelf);
        Assert.True(board.SFX_Win.IsPlaying && board.SFX_Cheering.IsPlaying && board.Music_Win.IsPlaying);
        Assert.False(board.Bg_Music.IsPlaying);
        Assert.Single(s.World.Analytics.Events, e => e.Status == ProgressionStatus.Complete);
        Assert.True(s.Refs.Ui.GameOverPanel.ActiveSelf);
        Assert.False(s.Refs.Ui.UpperPanel.ActiveSelf);
        // The camera flag lags behind the crossing: still false in the crossing frame, true 0.35 s
        // later.
        Assert.False(CameraFollow.gameover);
        s.World.Run(0.35f);
        Assert.True(CameraFollow.gameover);

        var enemyLine = Line(s, "EnemyLane");
        RunUntil(s, () => Crossed(enemyLine));
        s.World.Run(0.5f);
        Assert.True(MainManager._PlayerWin);
        // The second to cross gets no confetti and changes neither the win nor the reported
        // result.
        Assert.False(enemyLine.Confetti_Left.ActiveSelf);
        Assert.Equal(0, RaceDriver.ActiveForm(s.Refs.Enemy));
        Assert.DoesNotContain(s.World.Analytics.Events, e => e.Status == ProgressionStatus.Fail);
    }

    [Fact]
    public void The_opponent_crossing_first_makes_the_players_crossing_a_defeat()
    {
        var s = StartRace();
        var enemyLine = Line(s, "EnemyLane");
        // No driver has begun yet, so the player is not steered and the opponent reaches its line
        // first.
        RunUntil(s, () => Crossed(enemyLine));
        Assert.True(MainManager._EnemyWin);
        Assert.True(enemyLine.Confetti_Left.ActiveSelf);
        // The opponent's crossing alone does not end the race: no results panel and no Complete or
        // Fail event until the player crosses too.
        Assert.False(s.Refs.Ui.GameOverPanel.ActiveSelf);
        Assert.DoesNotContain(s.World.Analytics.Events, e => e.Status is ProgressionStatus.Complete or ProgressionStatus.Fail);

        // A late player: climb now and cross second.
        var playerLine = Line(s, "PlayerLane");
        var late = new RaceDriver(s, BotKind.Perfect);
        late.Begin();
        RunUntil(s, () => { late.BeforeFrame(); return Crossed(playerLine); });
        var board = AudioManager.Instance;
        Assert.False(MainManager._PlayerWin);
        Assert.True(MainManager._EnemyWin);
        Assert.Same(Sprites.DefeatBanner, s.Refs.Ui.GameOver_Comment.Sprite);
        Assert.True(board.SFX_Defeat.IsPlaying && board.Music_Defeat.IsPlaying);
        Assert.False(board.Music_Win.IsPlaying);
        Assert.False(playerLine.Confetti_Left.ActiveSelf);
        Assert.Single(s.World.Analytics.Events, e => e.Status == ProgressionStatus.Fail);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.1f)]
    public void The_podium_ends_exactly_at_its_position_at_any_frame_rate(float frame)
    {
        RaceState.ResetForNewWorld();
        // Set after the reset, so that the reset cannot clear it.
        MainManager._PlayerWin = true;
        var w = new World();
        var floor = new SceneObject("Floor");
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.Add<BoxCollider>().Size = new Vector3(40, 1, 4);
        var stand = new SceneObject("Stand");
        stand.Transform.LocalPosition = new Vector3(5, -0.35f, 0);
        var body = new SceneObject("Body", stand).Add<MeshRenderer>();
        var podium = new SceneObject("Podium", stand);
        podium.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
        var box = podium.Add<BoxCollider>();
        box.IsTrigger = true;
        // The stand's height of -0.35 plus 1.4 puts the trigger's centre at y 1.05, so it spans x
        // 4.7 to 5.3 and y 0.05 to 2.05, in the way of a runner on the floor, whose top is at y 0.
        box.Size = new Vector3(0.6f, 2, 4);
        var pm = podium.Add<PodiumManager>();
        pm.WinPos = new Vector3(5, 0.25f, 0);
        pm.DefeatPos = new Vector3(5, -0.6f, 0);
        pm.Podium = body;
        pm.WinMat = new Material("win", Color.Yellow);
        pm.DefeatMat = new Material("defeat", Color.Gray);
        var shown = new SceneObject("Shown", stand);
        shown.SetActive(false);
        pm.WinningObjects.Add(shown);
        var root = new SceneObject("RunnerRoot");
        root.Add<PlayerScripts>().MainCamera = new SceneObject("NoMorphs", root);
        var runner = new SceneObject("Runner", root) { Tag = Vocabulary.Tags.Player };
        runner.Add<CapsuleMover>();
        var mm = runner.Add<MovementManager>();
        mm.speed_x = 4f;
        w.Add(floor); w.Add(stand); w.Add(root);

        // The same 3 s are cut into about 90, 180, 432 or 30 frames. The runner starts at x 0 and
        // has to reach the trigger near x 4.7 with time left for the podium to move.
        w.Run(3f, frame);

        // Equality without a tolerance: stopping one step short of the position or past it fails.
        Assert.Equal(pm.WinPos, stand.Transform.LocalPosition);
        Assert.Same(pm.WinMat, body.SharedMaterial);
        Assert.True(shown.ActiveSelf);
        Assert.Equal(0f, mm.speed);
        Assert.Equal(0f, mm.speed_x);
    }
}
