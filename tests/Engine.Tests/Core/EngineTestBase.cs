using Engine.SceneManagement;

namespace Engine.Tests.Core;

/// <summary>Engine tests share the engine's static state, so they never run in parallel with anything.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineState
{
    public const string Name = "Engine state";
}

/// <summary>
/// A headless engine loop per test (30 frames per second, simulated time) and a log recorder, with the
/// application's configuration at its defaults. Disposing shuts the loop down, which destroys every object and
/// resets time, scenes, physics and the application facts, then puts back the engine's process-wide settings.
/// </summary>
[Collection(EngineState.Name)]
public abstract class EngineTestBase : Harbor.Testing.EngineFixture
{
    readonly Harbor.Testing.EngineSettingsScope _settings = new();

    protected EngineTestBase() => Application.ResetConfiguration();

    protected override void Restore()
    {
        Recorder.Ambient = null;
        _settings.Dispose();
        StoredSettings.Reload();
    }
}

/// <summary>Records engine callbacks as "name:Callback@frame" into a shared journal.</summary>
public class Recorder : GameBehaviour
{
    /// <summary>The journal new recorders write to (set by the test before it creates them).</summary>
    public static List<string>? Ambient;
    [NonSerialized] public List<string>? Journal = Ambient;
    public Action<Recorder, string>? OnCallback;

    void Note(string what)
    {
        Journal?.Add($"{name}:{what}@{Time.frameCount}");
        OnCallback?.Invoke(this, what);
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool pauseStatus) => Note($"Pause({pauseStatus})");
    protected override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    protected override void OnApplicationQuit() => Note("Quit");
}

internal static class Scenes
{
    public static GameObject Make(string name, List<string> journal, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name);
        if (!active) go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent, false);
        Recorder.Ambient = journal;
        go.AddComponent<Recorder>();
        return go;
    }
}
