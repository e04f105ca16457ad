using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The tap cursor: follows the finger and shows when it is down.</summary>
public sealed class CursorZet : Component
{
    private Animator anim = null!;

    protected override void OnStart() => anim = Get<Animator>()!;

    protected override void OnFrame()
    {
        var input = World.Input;
        // Screen space is the object's world space: it lives on a screen-space UI layer.
        Transform.Position = new Vector3(input.PointerPosition.X, input.PointerPosition.Y, 0f);
        if (input.PointerHeld) anim.SetBool(Vocabulary.Params.Click, true);
        else if (input.PointerReleased) anim.SetBool(Vocabulary.Params.Click, false);
    }
}
