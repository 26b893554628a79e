/*
 * Checks how GameApp picks its script folder and reads scripts through LoadLuaAsset, and how
 * GameScene caches script functions by name. The loader tests run a single frame, since the
 * application's Start has set the paths by then and the scripts need not be running. The cache
 * test runs eight, because it calls functions that the loaded scripts define.
 */
using System.Text;
using Content;
using Content.Build;
using Engine;
using GameWorld.Addressable;

namespace Game.Tests.script_layer.GameApplication;

/// <summary>Script folders and addresses of the loader, the editor read path, and the name cache of <see cref="GameScene"/>.</summary>
[Collection("LogEx")]
public sealed class ScriptLoaderTests
{
    const string Main = "function Main() end\n";

    [Theory]
    [InlineData(true, 8, 1, "LuaScripts1/")]
    [InlineData(false, 8, 2, "LuaScripts2/")]
    [InlineData(false, 4, 3, "LuaScripts3/")]
    public void TheScriptFolderFollowsTheEditorFlagAndThePointerSize(bool editor, int pointerSize, int folder, string prefix)
    {
        using var h = new GameAppHarness(Main, editor, pointerSize: pointerSize);
        h.Frames(1); // the launcher adds the game application; its Start sets the paths
        var app = h.App;

        Assert.Equal(folder, app.lua_Decrypt);
        Assert.Equal(prefix, app.LuaScriptsDicPath);
        Assert.Equal(Application.dataPath + "/Libraries/" + prefix, app.lua_path);
    }

    [Theory]
    [InlineData(8, "LuaScripts2/")]
    [InlineData(4, "LuaScripts3/")]
    public void OnADeviceScriptsComeUnscrambledFromTheirCatalogAddresses(int pointerSize, string prefix)
    {
        const string main = "-- the main script, longer than ten bytes\n";
        using var h = new GameAppHarness(main, editor: false, pointerSize: pointerSize);
        h.Frames(1);
        var app = h.App;
        Assert.Equal(prefix, app.LuaScriptsDicPath);

        // Names are accepted without the extension, as here, and with it, as in the next line; a
        // match with the source text shows that the scrambling was undone.
        Assert.Equal(main, Encoding.UTF8.GetString(app.LoadLuaAsset("Main")!));
        Assert.Equal(File.ReadAllBytes(Path.Combine(h.SourceFolder, "LuaScripts", "Include", "tolua.lua")), app.LoadLuaAsset("Include/tolua.lua"));
        Assert.Null(app.LoadLuaAsset("Missing"));
        // An address is the folder prefix, the script's name and ".lua.bytes", for example
        // "LuaScripts2/Main.lua.bytes".
        Assert.True(ContentSystem.Current!.Catalog!.Addresses.ContainsKey(prefix + "Main.lua.bytes"));
    }

    [Fact]
    public void TheEditorReadsPlainScriptsUnscramblesCoreOnesAndRefusesPathsOutsideItsFolder()
    {
        using var h = new GameAppHarness(Main, editor: true);
        h.Frames(1);
        var app = h.App;
        byte[] text = Encoding.UTF8.GetBytes("return 'a core module of some length'\n");
        // Passing a clone keeps text intact for the comparison below, whatever the call does to
        // its argument. The file holds the altered bytes, and the loader must give back the plain
        // ones.
        File.WriteAllBytes(Path.Combine(h.ScriptFolder, "coreutil.lua"), global::LuaLib.lua.luaRemove((byte[])text.Clone()));
        File.WriteAllText(Path.Combine(h.ScriptFolder, "plain.lua"), "return 'plain text script'\n");
        // This file sits one level above the script folder, where "../secret" points. It really
        // exists, so a null for that path means refusal and not a plain miss.
        File.WriteAllText(Path.Combine(h.BuiltFolder, "Libraries", "secret.lua"), "outside\n");

        Assert.Equal(text, app.LoadLuaAsset("coreutil"));
        Assert.Equal("return 'plain text script'\n", Encoding.UTF8.GetString(app.LoadLuaAsset("plain.lua")!));
        Assert.Null(app.LoadLuaAsset("nothere"));
        foreach (var escape in new[] { "../secret", "Include/../../secret", "/etc/passwd" })
            Assert.Null(app.LoadLuaAsset(escape));
        // One error line for each of the three escaping paths; the ordinary miss, "nothere", adds
        // none.
        Assert.Equal(3, h.Log.Count(l => l.StartsWith("E:GameApp: the script", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheNameCacheKeepsAFirstMissAndNeverMixesNames()
    {
        using var h = new GameAppHarness("""
            function Main() end
            function OnTouchEsc() LogEx.Info("lua:esc") end
            function OnAngle(x, y) LogEx.Info("lua:angle " .. x .. " " .. y) end
            """);
        h.Boot(8);

        Assert.Null(GameScene.GetLuaFunc("LateDefined"));
        global::Lua.Execute("function LateDefined() LogEx.Info('lua:late') end");
        Assert.Null(GameScene.GetLuaFunc("LateDefined"));       // a first miss stays a miss
        // OnTouch goes through the same cache, so the function defined in the meantime is not
        // called and "late" is missing from the trace below.
        GameScene.OnTouch("LateDefined");

        Assert.Same(GameScene.GetLuaFunc("OnTouchEsc"), GameScene.GetLuaFunc("OnTouchEsc"));
        GameScene.OnTouch("OnTouchEsc");
        GameScene.OnAngle("OnAngle", 1.5f, -2f);
        Assert.Equal(new[] { "esc", "angle 1.5 -2" }, h.Trace("lua:"));
        GameAppHarness.AssertStackBalanced();
    }
}
