// Tests share the current world and static screen size.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
