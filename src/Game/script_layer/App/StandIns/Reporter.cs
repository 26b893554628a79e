using Engine;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// Stand-in for the in-game log viewer of development builds: an object "Reporter" whose component keeps the
/// last console lines. The game application creates it at start-up and hands it to <c>UtilProxy.report</c>;
/// the viewer's own screen comes with the SDK stand-ins.
/// </summary>
public sealed class Reporter : ScriptBehaviour
{
    const int Keep = 200;
    readonly Queue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    /// <summary>The engine's built-in template "Reporter", instantiated: a new object carrying the viewer.</summary>
    public static Reporter Create()
    {
        var go = new GameObject("Reporter");
        Engine.Object.DontDestroyOnLoad(go);
        return go.AddComponent<Reporter>();
    }

    protected override void OnEnable() => Application.logMessageReceived += OnLog;

    protected override void OnDisable() => Application.logMessageReceived -= OnLog;

    void OnLog(string condition, string stackTrace, LogType type)
    {
        lines.Enqueue(condition);
        while (lines.Count > Keep) lines.Dequeue();
    }
}
