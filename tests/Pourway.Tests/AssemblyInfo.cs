// The game keeps class-wide state (the current engine, the board state, flow numbers),
// so the tests of this assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
