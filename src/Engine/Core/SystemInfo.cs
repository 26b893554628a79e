using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>Facts about the device. Read from the machine, each can be overridden with <see cref="Configure"/>.</summary>
public static class SystemInfo
{
    static SystemInfoOverrides s_overrides = new();
    static readonly Lazy<int> s_memory = new(ReadSystemMemoryMegabytes);
    static readonly Lazy<string> s_deviceId = new(ReadDeviceUniqueIdentifier);

    /// <summary>Replaces some device facts (any left null is read from the machine).</summary>
    public static void Configure(SystemInfoOverrides overrides) => s_overrides = overrides ?? new();

    /// <summary>Size of a native pointer in bytes (8 on 64-bit); the start-up chooses the script folder by it.</summary>
    public static int pointerSize => s_overrides.PointerSize ?? IntPtr.Size;

    /// <summary>Physical memory in megabytes, from /proc/meminfo where there is one.</summary>
    public static int systemMemorySize => s_overrides.SystemMemorySize ?? s_memory.Value;
    public static string deviceModel => s_overrides.DeviceModel ?? ReadDeviceModel();
    public static string deviceName => s_overrides.DeviceName ?? Environment.MachineName;
    public static DeviceType deviceType => s_overrides.DeviceType ?? DeviceType.Desktop;
    public static string operatingSystem => s_overrides.OperatingSystem ?? RuntimeInformation.OSDescription;
    public static OperatingSystemFamily operatingSystemFamily =>
        OperatingSystem.IsWindows() ? OperatingSystemFamily.Windows
        : OperatingSystem.IsMacOS() ? OperatingSystemFamily.MacOSX
        : OperatingSystem.IsLinux() ? OperatingSystemFamily.Linux : OperatingSystemFamily.Other;
    public static int processorCount => s_overrides.ProcessorCount ?? Environment.ProcessorCount;
    public static string processorType => s_overrides.ProcessorType ?? RuntimeInformation.ProcessArchitecture.ToString();
    public static string deviceUniqueIdentifier => s_overrides.DeviceUniqueIdentifier ?? s_deviceId.Value;
    public static int graphicsMemorySize => s_overrides.GraphicsMemorySize ?? 1024;
    public static string graphicsDeviceName => s_overrides.GraphicsDeviceName ?? "OpenGL";
    /// <summary>Cameras can run image effects (render into a temporary image and post-process it).</summary>
    public static bool supportsImageEffects => s_overrides.SupportsImageEffects ?? true;
    /// <summary>Cameras can draw into render textures.</summary>
    public static bool supportsRenderTextures => s_overrides.SupportsRenderTextures ?? true;
    /// <summary>Whether render textures of <paramref name="format"/> can be made: colour formats and depth.</summary>
    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) =>
        s_overrides.UnsupportedRenderTextureFormats?.Contains(format) != true && Enum.IsDefined(format);
    public static bool supportsGyroscope => false;
    public static bool supportsVibration => false;

    internal static int ParseMemInfo(string text)
    {
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && long.TryParse(parts[1], out long kb)) return (int)(kb / 1024);
        }
        return 0;
    }

    static int ReadSystemMemoryMegabytes()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                int mb = ParseMemInfo(File.ReadAllText("/proc/meminfo"));
                if (mb > 0) return mb;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    static string ReadDeviceModel()
    {
        foreach (var path in new[] { "/sys/devices/virtual/dmi/id/product_name", "/proc/device-tree/model" })
        {
            try
            {
                if (File.Exists(path))
                {
                    string text = File.ReadAllText(path).Trim('\0', ' ', '\n', '\r');
                    if (text.Length > 0) return text;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return "PC";
    }

    /// <summary>A stable id for this machine: a hash of its machine id (not the id itself), or of its name.</summary>
    static string ReadDeviceUniqueIdentifier()
    {
        string seed = Environment.MachineName;
        try
        {
            if (File.Exists("/etc/machine-id")) seed = File.ReadAllText("/etc/machine-id").Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        var hash = SHA1.HashData(Encoding.UTF8.GetBytes("vorendal-harbor:" + seed));
        return Convert.ToHexStringLower(hash);
    }
}

/// <summary>Device facts to report instead of the machine's own (null: read from the machine).</summary>
public sealed record SystemInfoOverrides
{
    public int? PointerSize { get; init; }
    public int? SystemMemorySize { get; init; }
    public string? DeviceModel { get; init; }
    public string? DeviceName { get; init; }
    public DeviceType? DeviceType { get; init; }
    public string? OperatingSystem { get; init; }
    public int? ProcessorCount { get; init; }
    public string? ProcessorType { get; init; }
    public string? DeviceUniqueIdentifier { get; init; }
    public int? GraphicsMemorySize { get; init; }
    public string? GraphicsDeviceName { get; init; }
    public bool? SupportsImageEffects { get; init; }
    public bool? SupportsRenderTextures { get; init; }
    public IReadOnlyCollection<RenderTextureFormat>? UnsupportedRenderTextureFormats { get; init; }
}

public enum DeviceType { Unknown = 0, Handheld = 1, Console = 2, Desktop = 3 }
public enum OperatingSystemFamily { Other = 0, MacOSX = 1, Windows = 2, Linux = 3 }
