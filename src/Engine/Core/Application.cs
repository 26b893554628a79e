namespace Engine;

/// <summary>
/// Facts about the running application. The host sets them once with <see cref="Configure"/>; the frame loop
/// keeps <see cref="isPlaying"/> and the quit request.
/// </summary>
public static class Application
{
    static ApplicationInfo s_info = ApplicationInfo.Default;
    static int s_targetFrameRate = 30;
    internal static volatile bool s_quitRequested;

    /// <summary>Sets the application facts; call before the first frame.</summary>
    public static void Configure(ApplicationInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        s_info = info;
    }

    public static ApplicationInfo Info => s_info;

    /// <summary>Folder for files that persist between runs (stored settings, player data, the log).</summary>
    public static string persistentDataPath => s_info.PersistentDataPath;
    /// <summary>The content folder in use.</summary>
    public static string dataPath => s_info.DataPath;
    public static string streamingAssetsPath => s_info.StreamingAssetsPath ?? Path.Combine(s_info.DataPath, "StreamingAssets");
    public static string temporaryCachePath => s_info.TemporaryCachePath ?? Path.Combine(Path.GetTempPath(), "vorendal-harbor");
    public static bool isEditor => s_info.IsEditor;
    public static RuntimePlatform platform => s_info.Platform;
    public static bool isMobilePlatform => s_info.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static string version => s_info.Version;
    public static string identifier => s_info.Identifier;
    public static string productName => s_info.ProductName;
    public static string companyName => s_info.CompanyName;
    public static string engineVersion => s_info.EngineVersion;
    public static SystemLanguage systemLanguage => s_info.SystemLanguage;
    public static NetworkReachability internetReachability => s_info.InternetReachability;
    public static bool runInBackground { get; set; } = true;
    /// <summary>How much of the frame background loading may take (the content catalog reads it as a hint).</summary>
    public static ThreadPriority backgroundLoadingPriority { get; set; } = ThreadPriority.BelowNormal;

    public static bool isPlaying { get; internal set; }
    public static bool isFocused { get; internal set; } = true;
    public static bool isBatchMode { get; internal set; }
    internal static bool isQuitting { get; set; }

    /// <summary>Frames per second the loop paces to (window mode) and simulates (headless); 0 or less means 30 when headless and no limit otherwise.</summary>
    public static int targetFrameRate
    {
        get => s_targetFrameRate;
        set => s_targetFrameRate = value;
    }

    /// <summary>Asks the loop to quit after the current frame.</summary>
    public static void Quit() => s_quitRequested = true;
    public static void Quit(int exitCode) { ExitCode = exitCode; s_quitRequested = true; }
    public static int ExitCode { get; private set; }

    /// <summary>Raised at quit, after <c>OnApplicationQuit</c> and before the scenes are destroyed.</summary>
    public static event Action? quitting;

    /// <summary>The console's message event (the same as <see cref="Debug.logMessageReceived"/>).</summary>
    public static event LogCallback? logMessageReceived
    {
        add => Debug.logMessageReceived += value;
        remove => Debug.logMessageReceived -= value;
    }

    public static void OpenURL(string url) => Debug.Log("OpenURL: " + url);

    internal static void RaiseQuitting()
    {
        try { quitting?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal static void ResetRunState()
    {
        s_quitRequested = false;
        isQuitting = false;
        isPlaying = false;
        isFocused = true;
        quitting = null;
        ExitCode = 0;
    }

    /// <summary>Restores the defaults (for tests).</summary>
    internal static void ResetConfiguration()
    {
        s_info = ApplicationInfo.Default;
        s_targetFrameRate = 30;
    }
}

/// <summary>The application facts the host configures.</summary>
public sealed record ApplicationInfo
{
    public string PersistentDataPath { get; init; } = DefaultPersistentDataPath();
    public string DataPath { get; init; } = AppContext.BaseDirectory;
    public string? StreamingAssetsPath { get; init; }
    public string? TemporaryCachePath { get; init; }
    public bool IsEditor { get; init; }
    public RuntimePlatform Platform { get; init; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public string Version { get; init; } = "1.0";
    public string Identifier { get; init; } = "com.vorendal.harbor";
    public string ProductName { get; init; } = "Vorendal Harbor";
    public string CompanyName { get; init; } = "Vorendal";
    public string EngineVersion { get; init; } = "2019.4.0f1";
    public SystemLanguage SystemLanguage { get; init; } = SystemLanguages.FromCulture(System.Globalization.CultureInfo.CurrentUICulture);
    public NetworkReachability InternetReachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static ApplicationInfo Default { get; } = new();

    /// <summary>The persistent data folder's default (<see cref="PersistentDataFolder.Resolve"/> with nothing configured).</summary>
    public static string DefaultPersistentDataPath() => PersistentDataFolder.Resolve(null, Environment.GetEnvironmentVariables());
}

/// <summary>Platform codes as the engine numbers them (scripts compare the numbers).</summary>
public enum RuntimePlatform
{
    OSXEditor = 0, OSXPlayer = 1, WindowsPlayer = 2, WindowsEditor = 7, IPhonePlayer = 8, Android = 11,
    LinuxPlayer = 13, LinuxEditor = 16, WebGLPlayer = 17,
}

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>System languages in the engine's order (scripts see the numbers and the names).</summary>
public enum SystemLanguage
{
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
    Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
    Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
    Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
    Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
    Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42,
    Hindi = 43,
}

public static class SystemLanguages
{
    /// <summary>The engine language for a culture ("zh-Hans"/"zh-CN" simplified, "zh-Hant"/"zh-TW"/"zh-HK" traditional).</summary>
    public static SystemLanguage FromCulture(System.Globalization.CultureInfo culture)
    {
        string name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                   || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "hr" or "sr" or "bs" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
            "hi" => SystemLanguage.Hindi, "iv" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }
}
