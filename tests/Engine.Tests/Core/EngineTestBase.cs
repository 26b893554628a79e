using Engine.SceneManagement;

namespace Engine.Tests.Core;

/// <summary>Engine tests share the engine's static state, so they never run in parallel with anything.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineState
{
    public const string Name = "Engine state";
}

/// <summary>
/// A headless engine loop per test (30 frames per second, simulated time) and a log recorder. Disposing shuts the
/// loop down, which destroys every object and resets time, scenes, physics and the application facts.
/// </summary>
[Collection(EngineState.Name)]
public abstract class EngineTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<(LogType type, string text)> Logs = new();
    protected EngineLoop Loop;
    readonly LogCallback _onLog;
    readonly Harbor.Testing.EngineSettingsScope _settings = new();

    protected EngineTestBase()
    {
        Application.ResetConfiguration();
        Debug.writeToConsole = false;
        _onLog = (text, _, type) => { lock (Logs) Logs.Add((type, text)); };
        Debug.logMessageReceived += _onLog;
        Loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: Clock);
    }

    /// <summary>Replaces the loop (after shutting the current one down), e.g. with a window-mode loop on the fake clock.</summary>
    protected void UseLoop(Func<EngineLoop> make)
    {
        Loop.Shutdown();
        Loop = make();
    }

    protected void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    protected IEnumerable<string> Errors => Logs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    public virtual void Dispose()
    {
        Loop.Shutdown();
        Recorder.Ambient = null;
        Debug.logMessageReceived -= _onLog;
        _settings.Dispose();
        StoredSettings.Reload();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records engine callbacks as "name:Callback@frame" into a shared journal.</summary>
public class Recorder : ScriptBehaviour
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
