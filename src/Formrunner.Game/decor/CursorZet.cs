#pragma warning disable CS0169, CS0414, CS0649 // the set-up fills this in
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The tap cursor: follows the finger and shows when it is down.</summary>
public sealed class CursorZet : Component
{
    private Animator anim = null!;
}
