using Engine;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// The in-game log viewer of development builds: an object "Reporter" whose component keeps the last console
/// lines (with their kind) and shows them in a window of the diagnostics overlay (F1): a "Log" button there
/// opens it, and <c>UtilProxy.ShowLog</c> opens it from the scripts. Errors and warnings are counted.
/// </summary>
public sealed class Reporter : GameBehaviour
{
    const int Keep = 300;
    readonly object gate = new();
    readonly Queue<(LogType Type, string Text)> lines = new();
    int scroll;

    public bool show { get; private set; }
    public int errors { get; private set; }
    public int warnings { get; private set; }

    public IReadOnlyCollection<string> Lines
    {
        get { lock (gate) return lines.Select(l => l.Text).ToArray(); }
    }

    public static Reporter Create()
    {
        var go = new GameObject("Reporter");
        Engine.Object.DontDestroyOnLoad(go);
        return go.AddComponent<Reporter>();
    }

    public void Show() { show = true; scroll = 0; }
    public void Hide() => show = false;

    protected override void OnEnable() => Application.logMessageReceived += OnLog;

    protected override void OnDisable() => Application.logMessageReceived -= OnLog;

    // the console may be written from any thread
    void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (gate)
        {
            lines.Enqueue((type, condition));
            while (lines.Count > Keep) lines.Dequeue();
            if (type is LogType.Error or LogType.Exception or LogType.Assert) errors++;
            else if (type == LogType.Warning) warnings++;
        }
    }

    protected override void OnGUI()
    {
        if (!show) return;
        (LogType Type, string Text)[] copy;
        lock (gate) copy = lines.ToArray();
        // between the game's top bar and the platform panel, its buttons below the lines
        float top = OverlayLayout.Top, bottom = OverlayLayout.ViewerBottom;
        var area = new Rect(8, top, Screen.width - 16, Math.Max(60, bottom - top - 50));
        GUI.Box(area, "Log");
        int rows = Math.Max(1, (int)((area.height - 30) / 18));
        int first = Math.Max(0, copy.Length - rows - scroll);
        int saved = GUI.fontSize;
        var color = GUI.color;
        GUI.fontSize = 14;
        for (int i = 0; i < rows && first + i < copy.Length; i++)
        {
            var (type, text) = copy[first + i];
            GUI.color = type switch { LogType.Error or LogType.Exception or LogType.Assert => new Color(1f, 0.45f, 0.4f, 1f), LogType.Warning => new Color(1f, 0.9f, 0.4f, 1f), _ => Color.white };
            string line = text.Length > 90 ? text[..90] : text;
            GUI.Label(new Rect(area.x + 6, area.y + 26 + i * 18, area.width - 12, 18), line.Replace('\n', ' '));
        }
        GUI.fontSize = saved;
        GUI.color = color;
        float by = area.y + area.height + 6;
        if (GUI.Button(new Rect(8, by, 90, 44), "Older")) scroll = Math.Min(scroll + rows, Math.Max(0, copy.Length - rows));
        if (GUI.Button(new Rect(104, by, 90, 44), "Newer")) scroll = Math.Max(0, scroll - rows);
        if (GUI.Button(new Rect(200, by, 90, 44), "Clear")) { lock (gate) { lines.Clear(); errors = warnings = 0; } }
        if (GUI.Button(new Rect(Screen.width - 98, by, 90, 44), "Close")) Hide();
    }
}
