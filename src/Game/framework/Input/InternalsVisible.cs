using System.Runtime.CompilerServices;

// The per-frame steps (InputManager.Update, SceneManager.Update/Shutdown) are internal to the host;
// the tests and the benchmarks drive them directly.
[assembly: InternalsVisibleTo("Game.Tests")]
[assembly: InternalsVisibleTo("Harbor.Bench")]
