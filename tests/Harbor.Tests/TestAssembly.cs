// The engine, the Lua gateway and the framework's managers are process-wide, as in the game itself, so the
// tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Harbor.Tests
{
    static class WindowTestSettings
    {
        /// <summary>
        /// Window tests of other assemblies open windows on the same display while these run, and each new window
        /// takes the focus: the pause that follows shows no sign here, so pictures of the game stay comparable.
        /// </summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void NoPauseSign() => Environment.SetEnvironmentVariable("HARBOR__Engine__PauseSign", "false");
    }
}
