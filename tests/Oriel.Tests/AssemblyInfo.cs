// The engine's log and preferences are process-wide, so tests that watch or change them run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
