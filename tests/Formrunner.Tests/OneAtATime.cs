namespace Formrunner.Tests;

/// <summary>
/// Tests that run one at a time, after the rest have run side by side: those that build the
/// game's scene (its race-wide static fields live for the whole process), open a window or a
/// raylib context (one per process), or count what this thread allocates (a collection another
/// test sets off skews the count).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OneAtATime
{
    public const string Name = "one at a time";
}
