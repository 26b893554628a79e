// The stage, the root, the packages and the translation table are process-wide, as in the game itself, so the
// tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
