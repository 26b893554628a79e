using System.Globalization;
using System.Text;
using Engine;

namespace CoreFoundation;

/// <summary>
/// On-screen frame rate and memory display (managed heap, engine, Lua) with snapshots for comparison, drawn
/// with the engine's debug GUI in the bottom-right corner. A scene may carry it; the host shows it with
/// <see cref="DebugOverlay"/> (F1 or the overlay flag).
/// </summary>
public class MemonyProfiler : GameBehaviour
{
    public const string ManagedLabel = "CLR :";
    public const string EngineLabel = "Engine :";
    const int BoxHeight = 210;

    static int _fps;
    static float _lastShowFPSTime;
    static int _frameNumber;

    /// <summary>The Lua side the display reads; the script layer gives it at boot (none: no Lua line updates).</summary>
    public static ILuaDiagnostics? LuaSource;

    /// <summary>Releases the loaded assets nothing references any more (the engine's unload of unused assets).</summary>
    public static Action? ReleaseUnusedAssets = Resources.UnloadUnusedAssets;

    /// <summary>Refreshes per second of game time.</summary>
    public int frequency = 1;
    public float lastTime;
    readonly StringBuilder builder = new();
    public bool compare = true;
    TextStyle? style, btnstyle, toggleStyle;
    public string recordBtn = "记录";
    public string compareToggle = "比较";
    public float curManagedSize, curEngineSize, curLuaSize;
    public string fpsSize = "FPS :";
    public string luaSize = "Lua :";
    public string managedSize = ManagedLabel;
    public string engineSize = EngineLabel;
    public readonly List<float> luaRecord = new();
    public readonly List<float> engineRecord = new();
    public readonly List<float> managedRecord = new();

    public static int Fps => _fps;

    /// <summary>Shows or hides the display.</summary>
    public void onDebugChange(bool b) => enabled = b;

    // Draws with absolute rectangles only; no automatic layout pass.
    protected override void Awake() => useGUILayout = false;

    static readonly List<MemonyProfiler> s_onScreen = new();

    /// <summary>Whether a display is on screen: enabled on an active object (kept as displays are enabled and disabled, not searched for).</summary>
    internal static bool AnyOnScreen => s_onScreen.Count > 0;

    protected override void OnEnable()
    {
        lastTime = Time.time;
        Gizmos.visible = true;   // the overlay shows the scene's gizmos
        if (!s_onScreen.Contains(this)) s_onScreen.Add(this);
    }

    protected override void OnDisable()
    {
        Gizmos.visible = false;
        s_onScreen.Remove(this);
    }

    protected override void Update()
    {
        _frameNumber++;
        float now = Time.realtimeSinceStartup;
        float elapsed = now - _lastShowFPSTime;
        if (elapsed >= 1f)
        {
            _fps = (int)(_frameNumber / elapsed);
            _frameNumber = 0;
            _lastShowFPSTime = now;
        }
        if (Time.time - lastTime > 1f / frequency)
        {
            Refresh();
            RebuildTexts();
            lastTime = Time.time;
        }
    }

    /// <summary>Reads the current sizes: managed heap and engine bytes, Lua kilobytes when a state exists.</summary>
    public void Refresh()
    {
        curManagedSize = GC.GetTotalMemory(false);
        var source = LuaSource;
        if (source is { HasState: true }) curLuaSize = source.MemoryKilobytes;
        curEngineSize = Environment.WorkingSet;
    }

    /// <summary>Rebuilds the four display texts from the current sizes and the last snapshots.</summary>
    public void RebuildTexts()
    {
        fpsSize = string.Format(CultureInfo.InvariantCulture, "FPS : {0}", _fps);
        bool withSnapshot = compare && engineRecord.Count > 0;
        luaSize = Line("Lua :", curLuaSize / 1024f, compare && luaRecord.Count > 0 ? luaRecord[^1] / 1024f : null);
        managedSize = Line(ManagedLabel, curManagedSize / 1048576f, withSnapshot ? managedRecord[^1] / 1048576f : null);
        int? nodes = LuaSource?.NativeObjectCount;
        if (nodes is not null)
        {
            engineSize = Line(EngineLabel, curEngineSize / 1048576f, withSnapshot ? engineRecord[^1] / 1048576f : null)
                + string.Format(CultureInfo.InvariantCulture, "\nLua Node : {0}", nodes.Value);
        }
    }

    /// <summary>Appends the current sizes to the snapshot lists.</summary>
    public void Record()
    {
        luaRecord.Add(curLuaSize);
        engineRecord.Add(curEngineSize);
        managedRecord.Add(curManagedSize);
    }

    /// <summary>A full Lua collection (when there is a state), a full managed one, and unused assets released.</summary>
    public static void CollectAll()
    {
        var source = LuaSource;
        if (source is { HasState: true }) source.FullCollect();
        GC.Collect();
        ReleaseUnusedAssets?.Invoke();
    }

    /// <summary>One memory line: label, megabytes and, with a snapshot, the snapshot and the difference.</summary>
    internal string Line(string label, float megabytes, float? snapshot)
    {
        builder.Clear();
        builder.AppendFormat(CultureInfo.InvariantCulture, "{0,-7}{1,8} M", label, Round(megabytes));
        if (snapshot is { } s)
        {
            builder.AppendFormat(CultureInfo.InvariantCulture, "{0,8}", Round(s));
            builder.AppendFormat(CultureInfo.InvariantCulture, "{0,8}", Round(megabytes - s));
        }
        return builder.ToString();
    }

    static double Round(float v) => Math.Round((double)v, 2, MidpointRounding.ToEven);

    /// <summary>
    /// The box's rectangle for the current width rule (GUI coordinates, origin top-left): on the bottom edge of
    /// the screen, raised by as much as its last line of text would run below that edge (the engine line and
    /// its "Lua Node" line start 180 pixels down the 210-pixel box), so that every line can be read.
    /// </summary>
    public Rect BoxRect()
    {
        float w = engineRecord.Count > 0 && compare ? 550 : 300;
        int lines = 1;
        foreach (char c in engineSize) if (c == '\n') lines++;
        lines = Math.Max(lines, 2);   // room for the "Lua Node" line from the start, so the box does not jump
        float textBottom = 180 + lines * (TextSize + 6);
        float lift = Math.Max(0f, textBottom - BoxHeight);
        return new Rect(Screen.width - w, Screen.height - BoxHeight - lift, w, BoxHeight);
    }

    const int TextSize = 35;
    static Rect shownBox;
    static int shownFrame = -10;

    /// <summary>Where the display's box (with the collect button's row above it) was drawn in the last frame, or null when it was not.</summary>
    public static Rect? LastShownArea => shownFrame >= Time.frameCount - 1 ? shownBox : null;

    /// <summary>
    /// The collect button: at the box's right edge, just above the box, so it stays on screen (the box sits
    /// on the bottom edge of the screen).
    /// </summary>
    public Rect CollectButtonRect()
    {
        var box = BoxRect();
        return new Rect(box.x + box.width - 60, box.y - 30, 60, 30);
    }

    /// <summary>Text size and colour applied to the debug GUI around one control.</summary>
    sealed class TextStyle
    {
        public int fontSize;
        public Color textColor = Color.white;

        public void Apply()
        {
            GUI.fontSize = fontSize;
            GUI.contentColor = textColor;
        }
    }

    protected override void OnGUI()
    {
        style ??= new TextStyle { fontSize = TextSize };
        btnstyle ??= new TextStyle { fontSize = 30, textColor = Color.green };
        toggleStyle ??= new TextStyle { fontSize = 21, textColor = Color.green };

        int savedSize = GUI.fontSize;
        Color savedContent = GUI.contentColor, savedColor = GUI.color;
        try
        {
            var box = BoxRect();
            float left = box.x, top = box.y, right = box.x + box.width;
            shownBox = new Rect(box.x, box.y - 30, box.width, Screen.height - box.y + 30);
            shownFrame = Time.frameCount;
            GUI.Box(new Rect(box.x, box.y, box.width, Math.Max(box.height, Screen.height - box.y)), "");   // down to the edge when raised
            btnstyle.Apply();
            if (GUI.Button(new Rect(left, top, 80, 60), recordBtn)) Record();
            // The debug GUI has no toggle control: a button that flips the switch and shows its state.
            if (GUI.Button(new Rect(right - 80, top, 80, 60), (compare ? "■" : "□") + compareToggle)) compare = !compare;

            style.textColor = Color.blue;
            style.Apply();
            GUI.color = new Color(0f, 1f, 1f, 1f); // cyan tint
            GUI.Label(new Rect(left, top + 45, 210, 60), fpsSize);
            GUI.Label(new Rect(left, top + 90, 210, 60), luaSize);
            GUI.color = savedColor;
            style.textColor = Color.green;
            style.Apply();
            GUI.Label(new Rect(left, top + 135, 210, 60), managedSize);
            style.textColor = new Color(1f, 0.92156863f, 0.015686275f, 1f); // yellow
            style.Apply();
            GUI.Label(new Rect(left, top + 180, 210, 60), engineSize);

            if (compare && luaRecord.Count > 0)
            {
                btnstyle.Apply();
                if (GUI.Button(CollectButtonRect(), "GC")) CollectAll();
            }
        }
        finally
        {
            GUI.fontSize = savedSize;
            GUI.contentColor = savedContent;
            GUI.color = savedColor;
        }
    }
}
