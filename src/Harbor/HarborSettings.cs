using System.Globalization;

namespace Harbor;

/// <summary>
/// Every setting of the host, bound from appsettings.json, then the environment (HARBOR__Section__Key), then the
/// command line. Section and key names are the configuration keys ("Window:Width", "Lua:ScrambleKey", ...).
/// </summary>
public sealed class HarborSettings
{
    public WindowOptions Window { get; set; } = new();
    public EngineOptions Engine { get; set; } = new();
    public LuaOptions Lua { get; set; } = new();
    public ContentOptions Content { get; set; } = new();
    public DataOptions Data { get; set; } = new();
    public LogOptions Log { get; set; } = new();
    public AudioOptions Audio { get; set; } = new();
    public GameOptions Game { get; set; } = new();
    /// <summary>The simulated platform services (ads, analytics, sign-in, notifications, device, HTTP, network time).</summary>
    public global::Sdk.SdkSettings Sdk { get; set; } = new();

    /// <summary>The 32 layer names by layer number; an empty name leaves the layer unnamed.</summary>
    public string[] Layers { get; set; } = Array.Empty<string>();

    /// <summary>The layer table used when the settings name no layers at all.</summary>
    public static readonly string[] DefaultLayers =
    {
        "Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "",
        "Terrain", "NPC", "Floor", "Fence", "Money", "Sea", "Skill", "Everything",
        "", "", "", "", "", "", "", "",
        "", "", "", "", "", "", "", "",
    };

    /// <summary>Exactly 32 names: the configured ones, padded with empty names.</summary>
    public string[] LayerTable()
    {
        var src = Layers.Length == 0 ? DefaultLayers : Layers;
        var table = new string[32];
        for (int i = 0; i < 32; i++) table[i] = i < src.Length ? src[i] ?? "" : "";
        return table;
    }

    /// <summary>
    /// Makes the paths among the settings absolute, relative ones against the caller's folder
    /// (<see cref="CallerPaths.FromCaller"/>), wherever they were given: the settings file, the environment or the
    /// command line (whose options come absolute already).
    /// </summary>
    public void TakePathsFromCaller()
    {
        static string? FromCaller(string? path) => string.IsNullOrWhiteSpace(path) ? path : CallerPaths.FromCaller(path);
        Content.Folder = FromCaller(Content.Folder);
        Data.Folder = FromCaller(Data.Folder);
        Engine.Screenshot = FromCaller(Engine.Screenshot);
        Engine.FrameCostLog = FromCaller(Engine.FrameCostLog);
        Window.GuiFont = FromCaller(Window.GuiFont) ?? "";
    }

    public const double MinFixedDeltaTime = 0.001;
    public const int MaxFixedStepsPerFrame = 1000;

    /// <summary>Every problem that keeps the host from starting with these settings; empty when they are usable.</summary>
    public List<string> Validate()
    {
        var errors = new List<string>();
        if (Window.Width is < 16 or > 16384 || Window.Height is < 16 or > 16384)
            errors.Add($"Window size {Window.Width}x{Window.Height} is out of range (16 to 16384 pixels each way).");
        if (Engine.TargetFrameRate is < 1 or > 1000)
            errors.Add($"Engine:TargetFrameRate {Engine.TargetFrameRate} must be between 1 and 1000.");
        // a frame runs up to MaximumDeltaTime / FixedDeltaTime fixed steps: both are bounded so a frame always ends
        if (!(Engine.FixedDeltaTime >= MinFixedDeltaTime && Engine.FixedDeltaTime <= 1))
            errors.Add($"Engine:FixedDeltaTime {Engine.FixedDeltaTime.ToString(CultureInfo.InvariantCulture)} must be from {MinFixedDeltaTime.ToString(CultureInfo.InvariantCulture)} to 1 second.");
        else if (!(Engine.MaximumDeltaTime >= Engine.FixedDeltaTime && Engine.MaximumDeltaTime <= MaxFixedStepsPerFrame * Engine.FixedDeltaTime && Engine.MaximumDeltaTime <= 10))
            errors.Add($"Engine:MaximumDeltaTime {Engine.MaximumDeltaTime.ToString(CultureInfo.InvariantCulture)} must be at least Engine:FixedDeltaTime, at most {MaxFixedStepsPerFrame} times it and at most 10 seconds.");
        if (!(Engine.QuitInterruptSeconds > 0 && Engine.QuitInterruptSeconds <= 3600))
            errors.Add($"Engine:QuitInterruptSeconds {Engine.QuitInterruptSeconds.ToString(CultureInfo.InvariantCulture)} must be above 0 and at most 3600.");
        if (!(Engine.QuitDeadlineSeconds >= 0 && Engine.QuitDeadlineSeconds <= 3600))
            errors.Add($"Engine:QuitDeadlineSeconds {Engine.QuitDeadlineSeconds.ToString(CultureInfo.InvariantCulture)} must be from 0 (no deadline) to 3600.");
        if (Engine.Frames < 0)
            errors.Add($"--frames {Engine.Frames} must not be negative.");
        if (!LuaOptions.Runtimes.Contains(Lua.Runtime))
            errors.Add($"Lua:Runtime \"{Lua.Runtime}\" is not one of: {string.Join(", ", LuaOptions.Runtimes)}.");
        if (!LuaOptions.TryParseKey(Lua.ScrambleKey, out _))
            errors.Add("Lua:ScrambleKey must be 16 hexadecimal digits (8 bytes).");
        if (Layers.Length > 32)
            errors.Add($"Layers names {Layers.Length} layers; there are only 32.");
        if (!(Content.DownloadTimeoutSeconds > 0))
            errors.Add("Content:DownloadTimeoutSeconds must be above 0.");
        if (Content.MaxDownloadBytes <= 0)
            errors.Add($"Content:MaxDownloadBytes {Content.MaxDownloadBytes} must be above 0.");
        if (Log.MaxFileBytes < 0)
            errors.Add($"Log:MaxFileBytes {Log.MaxFileBytes} must not be negative (0: no cap).");
        errors.AddRange(Sdk.Validate());
        if (Log.Level < -1)
            errors.Add($"Log:Level {Log.Level} must be -1 (everything) or above.");
        return errors;
    }
}

public sealed class WindowOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Vorendal Harbor";
    public bool Resizable { get; set; } = true;
    public bool VSync { get; set; }
    /// <summary>Multisample the window's framebuffer (4 samples a pixel); see <see cref="Engine.Platform.WindowConfig.Multisample"/>.</summary>
    public bool Multisample { get; set; }
    /// <summary>TrueType font (or collection) of the debug GUI; it needs CJK glyphs for Chinese text.</summary>
    public string GuiFont { get; set; } = Engine.GuiFontPaths.Default;
    /// <summary>Run the same loop with no window and no graphics device.</summary>
    public bool Headless { get; set; }
}

public sealed class EngineOptions
{
    public int TargetFrameRate { get; set; } = 30;
    public double FixedDeltaTime { get; set; } = 0.02;
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;
    /// <summary>Quit normally after this many frames; 0: no limit (until the window closes or the game quits; a headless run goes on until a signal ends it).</summary>
    public int Frames { get; set; }
    /// <summary>
    /// A headless run without a frame limit runs its frames at the target frame rate in real time (frame deltas
    /// stay simulated); true runs them back to back, as a run with a frame limit always does.
    /// </summary>
    public bool UnpacedHeadless { get; set; }
    /// <summary>After a quit signal, a script that still runs this many seconds later is interrupted (again after as many more, should it go on).</summary>
    public double QuitInterruptSeconds { get; set; } = 1;
    /// <summary>After a quit signal, a host that has not ended this many seconds later ends without its quit save (exit code 3); 0: never.</summary>
    public double QuitDeadlineSeconds { get; set; } = 5;
    /// <summary>Write a PNG of the last frame here on quit.</summary>
    public string? Screenshot { get; set; }
    /// <summary>Read scripts from a folder as the editor does.</summary>
    public bool Editor { get; set; }
    /// <summary>Show the diagnostics overlay (frame rate, memory) from the first frame; F1 toggles it either way.</summary>
    public bool Overlay { get; set; }
    /// <summary>While the game is paused (its window in the background) a sign over the window says so.</summary>
    public bool PauseSign { get; set; } = true;
    /// <summary>When set, each frame's game work (before rendering) in microseconds is written here, a line per frame, at quit.</summary>
    public string? FrameCostLog { get; set; }
    /// <summary>With <see cref="FrameCostLog"/> set, also split each frame's game work by behaviour class and frame step into "FILE.parts.tsv".</summary>
    public bool FrameCostParts { get; set; }
}

public sealed class LuaOptions
{
    public static readonly string[] Runtimes = { "reference", "luajit" };

    public string Runtime { get; set; } = "reference";
    /// <summary>The 8-byte key of the stored script scramble, as 16 hexadecimal digits.</summary>
    public string ScrambleKey { get; set; } = "";
    /// <summary>Offer LuaJIT's ffi library (not part of Lua 5.1) to the scripts; false by default.</summary>
    public bool OpenFfi { get; set; }

    public static bool TryParseKey(string? text, out byte[] key) => global::Content.ScriptScrambler.TryParseKey(text, out key);

    public override string ToString() => $"Runtime={Runtime}, OpenFfi={OpenFfi}, ScrambleKey=(set: {ScrambleKey.Length > 0})";
}

public sealed class ContentOptions
{
    /// <summary>A built catalog or a source folder; empty means the sample game.</summary>
    public string? Folder { get; set; }

    // The content package's own settings, in the same section.
    public List<string> AllowedHosts { get; set; } = new();
    public bool AllowInsecureHttp { get; set; }
    public double DownloadTimeoutSeconds { get; set; } = 30;
    /// <summary>The most bytes of a remote bundle or catalog whose size the catalog does not give.</summary>
    public long MaxDownloadBytes { get; set; } = 256L * 1024 * 1024;
    public string CatalogUpdateSource { get; set; } = "";

    /// <summary>The content package's settings over the built catalog in <paramref name="builtFolder"/>.</summary>
    public global::Content.ContentSettings ToPackageSettings(string builtFolder) => new()
    {
        ContentRoot = builtFolder,
        AllowedHosts = new List<string>(AllowedHosts),
        AllowInsecureHttp = AllowInsecureHttp,
        DownloadTimeoutSeconds = DownloadTimeoutSeconds,
        MaxDownloadBytes = MaxDownloadBytes,
        CatalogUpdateSource = CatalogUpdateSource,
    };
}

public sealed class GameOptions
{
    /// <summary>
    /// The release flag of the game (log level 2, the "game:open" event, no in-game log viewer). On by
    /// default, as in a release build.
    /// </summary>
    public bool Release { get; set; } = true;
}

public sealed class DataOptions
{
    /// <summary>The persistent data folder; empty means $XDG_DATA_HOME/vorendal-harbor.</summary>
    public string? Folder { get; set; }
}

public sealed class LogOptions
{
    public int Level { get; set; } = 3;
    public string File { get; set; } = "harbor.log";
    /// <summary>Size cap of the log file in bytes: past it the file moves to "NAME.1" (one old file kept) and a new one starts; 0: no cap.</summary>
    public long MaxFileBytes { get; set; } = 10 * 1024 * 1024;
}

public sealed class AudioOptions
{
    /// <summary>Open the audio device in a windowed run; without one everything plays silently.</summary>
    public bool Enabled { get; set; } = true;
}
