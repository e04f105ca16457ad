#pragma warning disable CS0169, CS0414, CS0649 // the set-up fills this in
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>A podium at the end of a lane: stops its runner and shows the win or defeat setting.</summary>
public sealed class PodiumManager : Component
{
    public Vector3 WinPos;
    public Vector3 DefeatPos;
    private Transform initialpos = null!;
    public List<SceneObject> WinningObjects = new();
    public List<SceneObject> DefeatObjects = new();
    public MeshRenderer Podium = null!;
    public Material WinMat = null!;
    public Material DefeatMat = null!;

    public void Enable_WinObjects() { }

    public void Enable_DefeatObjects() { }

    private IEnumerator<Wait> Lerp(Vector3 pos) { yield break; }
}
