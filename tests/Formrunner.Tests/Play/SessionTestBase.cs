using Formrunner.Game;
using Formrunner.Game.Play;

namespace Formrunner.Tests.Play;

/// <summary>A game session of its own per test, in a data folder of its own that goes with the test.</summary>
public abstract class SessionTestBase : IDisposable
{
    protected readonly string _dir = Path.Combine(Path.GetTempPath(), "fr-play-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    protected GameSession Start(int level = 1)
    {
        var s = GameSession.Create(new SessionOptions { DataDir = _dir, Seed = 3 });
        s.World.Settings.SetInt(Vocabulary.Keys.Level, level);
        s.Load();
        return s;
    }

    protected static void Frames(GameSession s, double seconds) => s.World.Run((float)seconds, RaceDriver.FrameTime);
}
