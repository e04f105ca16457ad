// Scene tests share the race-wide static fields, so no test runs in parallel with another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
