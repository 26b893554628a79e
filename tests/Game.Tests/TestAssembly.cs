// The engine, the Lua gateway and the framework's managers are process-wide, as in the game itself, so the
// tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests
{
    static class TestAssemblyStart
    {
        // The running game's script key comes from its settings; these tests use the test key unless one sets its own.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void SetScrambleKey() => Content.ScriptScrambler.SetKey(Harbor.Testing.TestScrambleKey.Hex);
    }
}
