/*
 * Supplies the component and the ready-made world that the core tests watch. A Recorder writes a
 * labelled line for a callback first and then runs the test's delegate for it, so whatever the
 * delegate causes is journalled after the callback itself. Fixture.One hands back a world and an
 * object that is not yet in it; the test calls World.Add when it wants the callbacks to begin.
 */
using Formrunner.Platform;

namespace Formrunner.Tests.Core;

/// <summary>Writes every callback it receives into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "r";
    public Action<Recorder>? OnCreateDo, OnActivateDo, OnStartDo, OnFrameDo, OnPhysicsDo, OnDeactivateDo, OnDestroyedDo;

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected internal override void OnCreate() { Note("create"); OnCreateDo?.Invoke(this); }
    protected internal override void OnActivate() { Note("activate"); OnActivateDo?.Invoke(this); }
    protected internal override void OnDeactivate() { Note("deactivate"); OnDeactivateDo?.Invoke(this); }
    protected internal override void OnStart() { Note("start"); OnStartDo?.Invoke(this); }
    protected internal override void OnFrame() { Note("frame"); OnFrameDo?.Invoke(this); }
    protected internal override void OnPhysicsStep() { Note("physics"); OnPhysicsDo?.Invoke(this); }
    protected internal override void OnDestroyed() { Note("destroyed"); OnDestroyedDo?.Invoke(this); }

    public IEnumerator<Wait> Steps(string name, params float[] waits)
    {
        // Runs at the first MoveNext, not when Steps is called. Steps("s", 0, 0.5f) writes s.0,
        // waits a frame, writes s.1, waits 0.5 s and writes s.2.
        Journal.Add($"{name}.0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i] > 0 ? Wait.For(waits[i]) : Wait.NextFrame;
            Journal.Add($"{name}.{i + 1}");
        }
    }
}

public static class Fixture
{
    public const float Dt = 1f / 60f;

    public static (World world, SceneObject obj, Recorder rec) One(string label = "r", List<string>? journal = null)
    {
        var w = new World();
        var o = new SceneObject(label);
        var r = o.Add<Recorder>();
        r.Label = label;
        if (journal != null) r.Journal = journal;
        return (w, o, r);
    }
}
