// The engine, the Lua gateway and the framework's managers are process-wide, as in the game itself, so the
// tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
