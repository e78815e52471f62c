// Tests share the current world and the singletons' registrations, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
