using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>
/// Spins many objects alike, each exactly as a <see cref="Rotate"/> of the same speed and angles
/// on it would, for one callback a frame rather than one per object: a level's coins. Objects
/// that started together hold the same rotation to the bit, so one product serves them all. Only
/// shown members are visited: a hidden one keeps its rotation, as its own Rotate would stop with it.
/// </summary>
public sealed class SpinGroup : Component
{
    public float speed;
    public Vector3 eulerAngles;

    // Put in and taken out by the members' activation; the order does not matter.
    private readonly List<Transform> _shown = new();

    /// <summary>Makes <paramref name="o"/> a member.</summary>
    public SpinMember Spin(SceneObject o) => o.Add(new SpinMember { Group = this });

    internal void Shown(Transform t) => _shown.Add(t);

    internal void Hidden(Transform t)
    {
        int i = _shown.IndexOf(t);
        if (i < 0) return;
        _shown[i] = _shown[^1];
        _shown.RemoveAt(_shown.Count - 1);
    }

    protected override void OnFrame()
    {
        var step = Rotate.Step(eulerAngles, speed, World);
        Quaternion from = default, to = default;
        bool known = false;
        var shown = _shown;
        for (int i = 0; i < shown.Count; i++)
        {
            var t = shown[i];
            var q = t.LocalRotation;
            if (!known || !SameBits(q, from))
            {
                from = q;
                to = Rotate.Turned(q, step);
                known = true;
            }
            t.LocalRotation = to;
        }
    }

    // To the bit: a zero of the other sign may turn out otherwise.
    private static bool SameBits(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
}

/// <summary>On an object its <see cref="SpinGroup"/> spins while the object is shown.</summary>
public sealed class SpinMember : Component
{
    public SpinGroup Group = null!;

    protected override void OnActivate() => Group.Shown(Transform);
    protected override void OnDeactivate() => Group.Hidden(Transform);
}
