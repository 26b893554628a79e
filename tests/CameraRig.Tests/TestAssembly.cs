// The engine and the rig's registry of virtual cameras are process-wide, so the tests of this assembly run one
// at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
