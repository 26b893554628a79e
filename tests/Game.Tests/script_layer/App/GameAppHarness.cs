using Content.Build;
using Engine;
using Game.Tests.framework.Utilities;
using GameWorld;
using Harbor.Testing;

namespace Game.Tests.script_layer.GameApplication;

/// <summary>
/// The game booted through its own boot entry (a <see cref="TestWorld"/>) over a content folder built from a
/// temporary source: the bridge's bootstrap plus the test's own "Main". The game reads its scripts as the editor
/// does ("Libraries/LuaScripts1/" of the built folder) or, as on a device, unscrambled from the catalog's script
/// bundle. The framework log is recorded from before the boot.
/// </summary>
sealed class GameAppHarness : IDisposable
{
    public const string ScrambleKey = TestScrambleKey.Hex;

    public readonly string DataFolder = Directory.CreateTempSubdirectory("harbor-gameapp-").FullName;
    public readonly TestWorld World;
    public readonly LogCapture Capture = new();
    public string SourceFolder => Path.Combine(DataFolder, "src");
    public string BuiltFolder => Path.Combine(DataFolder, "built");
    public string ScriptFolder => Path.Combine(BuiltFolder, ContentBuilder.EditorScripts);
    public GameBoot Game => World.Game;
    public ManualClock Clock => World.Clock;
    public EngineLoop Loop => World.Loop;

    readonly int savedPointer = GameApp.NativePointerSize;

    /// <param name="mainScript">The text of LuaScripts/Main.lua.</param>
    /// <param name="editor">Read the scripts as the editor does; false: from the script bundle, as on a device.</param>
    /// <param name="input">The input source of the headless device (none by default).</param>
    /// <param name="pointerSize">The native pointer width the device script folder follows (8: LuaScripts2, 4: LuaScripts3).</param>
    /// <param name="sdk">The simulated platform services' settings, as the host passes them; none: no services.</param>
    /// <param name="beforeBoot">Fills the data folder (given) before the game boots, as an earlier run left it.</param>
    public GameAppHarness(string mainScript, bool editor = true, IInputSource? input = null, int pointerSize = 8,
        global::Sdk.SdkSettings? sdk = null, Action<string>? beforeBoot = null)
    {
        WriteSource(SourceFolder, mainScript);
        World = new TestWorld(SourceFolder, BuiltFolder, DataFolder, o => o with { Editor = editor, Sdk = sdk }, input,
            beforeBoot: () =>
            {
                beforeBoot?.Invoke(DataFolder);
                GameApp.NativePointerSize = pointerSize;
            });
    }

    /// <summary>A game's content source in <paramref name="sourceFolder"/>: the bridge's bootstrap scripts and <paramref name="mainScript"/> as LuaScripts/Main.lua.</summary>
    public static void WriteSource(string sourceFolder, string mainScript)
    {
        string scripts = Path.Combine(sourceFolder, "LuaScripts");
        Directory.CreateDirectory(Path.Combine(scripts, "Include"));
        foreach (var file in Directory.GetFiles(Path.Combine(ScriptFiles.Bootstrap, "Include"), "*.lua"))
            File.Copy(file, Path.Combine(scripts, "Include", Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), mainScript);
    }

    public List<string> Log => Capture.Lines;

    /// <summary>The game application the launcher added (after the first frame).</summary>
    public GameApp App => GameObject.Find("Launcher")!.GetComponent<GameApp>()!;

    /// <summary>The log lines written by the scripts and the test's handlers (prefix "I:" dropped), in order.</summary>
    public List<string> Trace(string prefix) =>
        Log.Where(l => l.StartsWith("I:" + prefix, StringComparison.Ordinal)).Select(l => l[(2 + prefix.Length)..]).ToList();

    /// <summary>Runs <paramref name="count"/> frames, the clock advancing one simulated frame each.</summary>
    public void Frames(int count = 1) => World.Frames(count);

    public GameApp Boot(int frames)
    {
        Frames(frames);
        return App;
    }

    public static void AssertStackBalanced()
    {
        if (global::Lua.lua is { } state) Harbor.Testing.LuaStack.AssertBalanced(state);
    }

    public void Dispose()
    {
        try { World.Dispose(); }
        finally
        {
            GameApp.NativePointerSize = savedPointer;
            Capture.Dispose();
            Directory.Delete(DataFolder, true);
        }
    }
}
