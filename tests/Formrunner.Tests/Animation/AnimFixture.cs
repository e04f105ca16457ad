using Formrunner.Platform;

namespace Formrunner.Tests.Animation;

/// <summary>Receives animation events and notes each call as "object.what".</summary>
public class EventReceiver : Component
{
    public List<string> Journal = new();

    private void Note(string what) => Journal.Add($"{Owner.Name}.{what}");

    public void Ping() => Note("Ping");
    public void Take() => Note("Take()");
    public void Take(float v) => Note($"Take(float {v})");
    public void Take(int v) => Note($"Take(int {v})");
    public void Take(string v) => Note($"Take(string {v})");
    public void OnlyFloat(float v) => Note($"OnlyFloat({v})");
    public void Mark(string label) => Note(label);
    public void Hide() { Note("Hide"); Owner.SetActive(false); }
    public void Reload() { Note("Reload"); World.LoadSceneNow(0); }
    public void Vanish() { Note("Vanish"); World.DestroyNow(Owner); }
    public void Throw() => throw new InvalidOperationException("boom");

    public IEnumerator<Wait> Later()
    {
        Note("Later.0");
        yield return Wait.NextFrame;
        Note("Later.1");
    }
}

/// <summary>A second receiver type on the same object, to see that every component gets the call.</summary>
public class OtherReceiver : Component
{
    public int Pings;
    public void Ping() => Pings++;
}

/// <summary>Writes state entry and exit into the machine object's receiver.</summary>
public class NoteStates : StateBehaviour
{
    public int Enters, Exits;
    public override void OnStateEnter(Animator animator)
    {
        Enters++;
        animator.Owner.Get<EventReceiver>()?.Journal.Add($"enter {animator.CurrentState}");
    }
    public override void OnStateExit(Animator animator)
    {
        Exits++;
        animator.Owner.Get<EventReceiver>()?.Journal.Add($"exit {animator.CurrentState}");
    }
}

public static class Anim
{
    public const float Dt = 1f / 60f;

    /// <summary>An unborn machine object named "machine" carrying an event receiver.</summary>
    public static (World w, SceneObject o, Animator a, EventReceiver r) Machine(AnimatorController c)
    {
        var w = new World();
        var o = new SceneObject("machine");
        var r = o.Add<EventReceiver>();
        var a = o.Add<Animator>();
        a.Controller = c;
        return (w, o, a, r);
    }

    /// <summary>Frames of <see cref="Dt"/> until <paramref name="done"/> holds (the frame count), or -1.</summary>
    public static int FramesUntil(World w, Func<bool> done, int max = 600)
    {
        for (int i = 1; i <= max; i++)
        {
            w.Frame(Dt);
            if (done()) return i;
        }
        return -1;
    }

    public static int Warnings(World w, string text)
    {
        int n = 0;
        foreach (var e in w.Log.Entries) if (e.Level == LogLevel.Warning && e.Text == text) n++;
        return n;
    }

    public static List<string> Errors(World w)
    {
        var l = new List<string>();
        foreach (var e in w.Log.Entries) if (e.Level == LogLevel.Error) l.Add(e.Text);
        return l;
    }
}
