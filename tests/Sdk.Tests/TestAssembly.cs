// The simulators hook into the engine's frame and share the process-wide engine state, so the tests of this
// assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
