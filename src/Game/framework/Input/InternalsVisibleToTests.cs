using System.Runtime.CompilerServices;

// The per-frame steps (InputManager.Update, SceneManager.Update/Shutdown) are internal to the host.
[assembly: InternalsVisibleTo("Game.Tests")]
