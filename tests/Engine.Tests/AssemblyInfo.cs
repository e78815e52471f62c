// Tests share the current world and process-wide registries, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
