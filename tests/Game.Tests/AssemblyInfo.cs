// Tests share the engine's current world, singletons and the main-thread queues.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
