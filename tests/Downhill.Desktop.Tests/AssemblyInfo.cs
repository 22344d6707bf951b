// The engine keeps one world per process (like the frame loop it models), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
