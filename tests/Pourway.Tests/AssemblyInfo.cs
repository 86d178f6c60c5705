// Every test builds its own engine and game; nothing is shared between them, so they run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
