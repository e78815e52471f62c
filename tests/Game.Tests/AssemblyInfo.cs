// Tests share the current world, the singletons' registrations and the preference store, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
