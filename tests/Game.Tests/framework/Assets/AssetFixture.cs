using System.Text;
using Content;
using Content.Build;
using CoreFoundation;
using Engine;
using Engine.Platform;
using GameWorld.Addressable;

namespace Game.Tests.framework.Assets;

[CollectionDefinition("Assets", DisableParallelization = true)]
public sealed class AssetsCollection { }

/// <summary>
/// A built content folder with an installed content system and a headless engine; the engine's
/// shutdown on dispose takes the asset manager's and the providers' run state; the shader cache, the scene registry and
/// the console listener are restored.
/// </summary>
public sealed class AssetFixture : IDisposable
{
    readonly EngineLoop _loop = new(new HeadlessBackend(64, 64), headless: true);
    readonly string _work = Path.Combine(Path.GetTempPath(), "harbor-assets-" + Guid.NewGuid().ToString("N"));
    public string Src => Path.Combine(_work, "src");
    public string Out => Path.Combine(_work, "out");
    readonly Harbor.Testing.EngineLog _log = new(quiet: false);
    /// <summary>The engine's log lines so far, each as "KIND:text".</summary>
    public List<string> Log => _log.Lines.Select(l => l.Type + ":" + l.Text).ToList();
    public ContentSystem System { get; private set; } = null!;
    readonly ISceneRegistry? _savedRegistry = AddressableMgr.SceneRegistry;

    public AssetFixture()
    {
        Shaders.CleanCache();
        Write("LuaScripts/Main.lua", "function Main() return 'harbor main script, long enough to be scrambled' end\n");
        Write("Config/items.json", """{ "items": [1, 2, 3] }""");
        for (int i = 0; i < 12; i++) Write($"Texts/t{i:00}.txt", "text " + i);
        Write("Shaders/tint.shader", """{ "name": "Harbor/AssetTint", "fragment": "tint.frag" }""");
        Write("Shaders/tint.frag", "#version 330\nout vec4 o;\nvoid main() { o = vec4(1.0); }\n");
        Write("Prefabs/buoy.prefab", """{ "objects": [ { "name": "Buoy" } ] }""");
        Write("Scenes/harbor.scene", """{ "name": "HarborAssets", "objects": [ { "name": "Ground" } ] }""");
        Write("labels.json", """{ "config": ["Config/*"] }""");
    }

    public void Write(string rel, string text)
    {
        string full = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text, new UTF8Encoding(false));
    }

    /// <summary>Builds the source and installs a content system over it; <paramref name="init"/> false leaves it uninitialised.</summary>
    public ContentSystem Install(bool init = true, Action<ContentSettings>? configure = null)
    {
        ContentBuilder.BuildOrThrow(Src, Out, new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        Content.ScriptScrambler.SetKey(Harbor.Testing.TestScrambleKey.Hex);   // the key the game sets at boot
        var settings = new ContentSettings { ContentRoot = Out };
        configure?.Invoke(settings);
        System = new ContentSystem(settings);
        if (init) SyncAddressables.Install(System);
        else { Content.EngineAssets.ContentRuntime.Install(System); System.BundleProvider = new SyncBundleProvider(); }
        return System;
    }

    public void Frame()
    {
        _loop.RunFrame();
        System.Update();
    }

    public void Dispose()
    {
        _log.Dispose();
        _loop.Shutdown();   // the asset manager's and the providers' run state go with the engine's
        Shaders.CleanCache();
        AddressableMgr.SceneRegistry = _savedRegistry;
        System?.Dispose();
        ContentSystem.Current = null;
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }
}

/// <summary>
/// The asset manager's tests: a built content folder (<see cref="AssetFixture"/>), the Lua gateway its script
/// callbacks reach (its stack checked when the test ends), and the completions recorded as "DATA:OBJECT".
/// </summary>
[Collection("Assets")]
public abstract class AddressableTest : IDisposable
{
    protected readonly AssetFixture f = new();
    readonly Game.Tests.framework.Utilities.LuaGatewayScope gateway = new();
    protected readonly List<string> done = new();

    protected void Record(Engine.Object? obj, object? p) => done.Add($"{p}:{(obj is null ? "null" : obj.name)}");

    public void Dispose()
    {
        try { gateway.Dispose(); }
        finally { f.Dispose(); }
        GC.SuppressFinalize(this);
    }
}
