/*
 * Searches the engine's source files as text for the window library's name and lists those outside
 * the allowed folders.
 */
namespace Engine.Tests;

/// <summary>Only the device layer (Platform/: window, input, audio device; Rendering/) calls the window library.</summary>
public sealed class DeviceLayerTests
{
    [Fact]
    public void TheWindowLibraryIsCalledOnlyFromTheDeviceLayer()
    {
        string? engine = null;
        // Climbs from the test binaries until a parent holds the engine's sources; reaching the
        // top without them leaves null, which fails below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && engine is null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "src", "Engine", "Platform"))) engine = Path.Combine(dir.FullName, "src", "Engine");
        Assert.NotNull(engine);
        string[] deviceFolders = { "Platform", "Rendering", "obj", "bin" };
        // The first folder under the engine decides, so a deeper `Platform` is not exempt.
        // Mentions in code comments count too.
        var outside = Directory.EnumerateFiles(engine!, "*.cs", SearchOption.AllDirectories)
            .Where(f => !deviceFolders.Contains(Path.GetRelativePath(engine!, f).Split(Path.DirectorySeparatorChar)[0]))
            .Where(f => File.ReadAllText(f).Contains("Raylib", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(engine!, f))
            .ToList();
        Assert.True(outside.Count == 0, "the window library is called outside the device layer: " + string.Join(", ", outside));
    }
}
