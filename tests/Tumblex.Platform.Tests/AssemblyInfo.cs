// Tests share process-wide state (the current scene, the log captures), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
