using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Tells the form's motion when it enters, stays in and leaves an ice zone.</summary>
public sealed class Sliding : Component
{
}
