// The engine and the navigation world are process-wide, as in the game itself, so the tests of this assembly
// run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
