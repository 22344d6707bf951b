// The game's clients run in one world per process; their tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
