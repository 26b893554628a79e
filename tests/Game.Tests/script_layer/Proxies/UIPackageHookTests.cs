/*
 * Runs small Lua scripts in a booted game harness to check how UtilProxy serves UI loaders,
 * packages, saved resources and language tables. A loader whose package is not loaded makes the
 * proxy ask the script's LoadPackage and wait; the script later registers the package and calls
 * OnPackage, which reloads the waiting loaders. Scripts report by logging with the prefix "lua:",
 * and Trace returns those lines without the prefix. The last test checks instead that the binder
 * provides the registry entries for the widget types.
 */
using CoreFoundation;
using Game.Tests.script_layer.GameApplication;
using GameWorld.Luas.Proxies;
using Widgets;

namespace Game.Tests.script_layer.Proxies;

/// <summary>The UI package hook: loaders waiting for packages the scripts load, the UI resources and the UI registry slots.</summary>
[Collection("LogEx")]
public sealed class UIPackageHookTests
{
    /// <summary>
    /// LoadPackage logs the request and loads nothing, so a loader stays waiting until the test
    /// calls OnPackage itself. UIIsLoaded answers from the table loaded, which a test fills by
    /// hand.
    /// </summary>
    const string Scripts = """
        loaded = {}
        function UIIsLoaded(name) return loaded[name] == true end
        function LoadPackage(name) LogEx.Info("lua:ask " .. name) end
        function Main() end
        """;

    static string Package(string name, params string[] deps) =>
        "{\"name\":\"" + name + "\",\"dependencies\":[" + string.Join(",", deps.Select(d => "\"" + d + "\"")) + "],\"items\":[" +
        "{\"id\":\"a0\",\"type\":\"atlas\",\"name\":\"atlas0\",\"file\":\"atlas0.png\",\"size\":[8,8]}," +
        "{\"id\":\"i1\",\"type\":\"image\",\"name\":\"item_1\",\"atlas\":\"a0\",\"rect\":[0,0,8,8]}]}";

    /// <summary>
    /// A level-two long bracket ends only at ]==], so the quotes and square brackets of the package
    /// JSON need no escaping.
    /// </summary>
    static string Lua(string s) => "[==[" + s + "]==]";

    [Fact]
    public void LoadersWaitingForOnePackageAreAskedOnceEachAndReloadedByOneOnPackage()
    {
        using var h = new GameAppHarness(Scripts);
        h.Boot(6);
        var a = new GLoader();
        var b = new GLoader();
        a.url = "ui://Bag/item_1";
        b.url = "ui://Bag/item_1";
        Assert.Equal(new[] { "ask Bag", "ask Bag" }, h.Trace("lua:"));
        Assert.Equal(2, UtilProxy.WaitingLoaders("Bag"));
        Assert.Equal((0, 0), (a.loadCount, b.loadCount));

        // The order is that of a real load: register the package, let UIIsLoaded answer true, then
        // announce it. Announced earlier, the reloading loaders would find the package still not
        // loaded.
        global::Lua.Execute($"UtilProxy.AddPackage('Bag', 'UI/Bag', {Lua(Package("Bag"))}) loaded.Bag = true UtilProxy.OnPackage('Bag')");
        Assert.Equal((1, 1), (a.loadCount, b.loadCount));
        Assert.False(a.loadFailed);
        Assert.Equal(0, UtilProxy.WaitingLoaders("Bag"));
        // The waiting list was emptied by the first call, so a repeated announcement reloads
        // nobody and the counts stay at 1.
        global::Lua.Execute("UtilProxy.OnPackage('Bag')");
        Assert.Equal((1, 1), (a.loadCount, b.loadCount));

        // a loaded package loads at once; an address without "//" never asks the scripts
        var c = new GLoader { url = "ui://Bag/item_1" };
        var d = new GLoader { url = "ui:Bag" };
        Assert.Equal((1, 1), (c.loadCount, d.loadCount));
        // The trace accumulates over the test, so 2 means that neither c nor d added a request to
        // the first two.
        Assert.Equal(2, h.Trace("lua:").Count);

        // a loader disposed while it waits is skipped
        var e = new GLoader { url = "ui://Shop/icon" };
        e.Dispose();
        global::Lua.Execute("UtilProxy.OnPackage('Shop')");
        Assert.Equal(0, e.loadCount);
        GameAppHarness.AssertStackBalanced();
    }

    [Fact]
    public void WithoutALoadPackageFunctionTheLoaderWaitsAndThePackageIsLoggedOnce()
    {
        using var h = new GameAppHarness("function Main() end");
        h.Boot(6);
        // Three loaders want Bag and one wants Shop, yet two errors are expected: one per package,
        // not one per loader. No loader is left on the list for Bag afterwards.
        for (int i = 0; i < 3; i++) _ = new GLoader { url = "ui://Bag/item_" + i };
        _ = new GLoader { url = "ui://Shop/icon" };
        Assert.Equal(2, h.Log.Count(l => l.StartsWith("E:UtilProxy.LoadPackage", StringComparison.Ordinal)));
        Assert.Equal(0, UtilProxy.WaitingLoaders("Bag"));
        GameAppHarness.AssertStackBalanced();
    }

    [Fact]
    public void SavedResourcesAreNeverReplacedAndDependenciesListOnlyTheMissing()
    {
        using var h = new GameAppHarness(Scripts);
        h.Boot(6);
        // With two dollar signs single braces stay literal and double ones insert a C# value. The
        // second saveUI under the same name must not take effect, so the lookup gives x. Shop's
        // dependencies are both registered and its list is empty; Bag lacks one, which is item 0.
        // Base, which has no dependencies, and the unknown Nope give nil rather than an empty
        // list.
        global::Lua.Execute($$"""
            UtilProxy.saveUI("a.png", "x")
            UtilProxy.saveUI("a.png", "y")
            local r, how = UtilProxy.LoadResource2("a", ".png", nil)
            LogEx.Info("lua:" .. r .. " " .. how)
            UtilProxy.AddPackage("Base", "UI/Base", {{Lua(Package("Base"))}})
            UtilProxy.AddPackage("Icons", "UI/Icons", {{Lua(Package("Icons"))}})
            UtilProxy.AddPackage("Shop", "UI/Shop", {{Lua(Package("Shop", "Base", "Icons"))}})
            UtilProxy.AddPackage("Bag", "UI/Bag", {{Lua(Package("Bag", "Base", "Missing"))}})
            LogEx.Info("lua:shop " .. UtilProxy.dependenciesList("Shop").Count)
            LogEx.Info("lua:bag " .. UtilProxy.dependenciesList("Bag"):get_Item(0))
            LogEx.Info("lua:none " .. tostring(UtilProxy.dependenciesList("Base")) .. " " .. tostring(UtilProxy.dependenciesList("Nope")))
            """);
        Assert.Equal(new[] { "x 1", "shop 0", "bag Missing", "none nil nil" }, h.Trace("lua:"));
        // a package that cannot be registered is an error of the calling script, which it can catch
        global::Lua.Execute("""
            local ok, e = pcall(UtilProxy.AddPackage, "Bad", "UI/Bad", "{not json")
            LogEx.Info("lua:bad " .. tostring(ok) .. " " .. tostring(e))
            """);
        // The pattern starts with a space because Trace cuts off the whole prefix "lua:bad" and
        // the logged line goes on after it.
        Assert.Matches(@"^ false UtilProxy\.AddPackage: the UI package Bad \(UI/Bad\) cannot be registered: .+", Assert.Single(h.Trace("lua:bad")));
        Assert.Null(WidgetPackage.GetByName("Bad"));
        GameAppHarness.AssertStackBalanced();
    }

    [Fact]
    public void OnLanguageAppliesATableAndCallsBackButIgnoresNothingAndRefusesBadTables()
    {
        using var h = new GameAppHarness(Scripts);
        h.Boot(6);
        global::Lua.Execute("function LangDone() LogEx.Info('lua:done') end");
        var done = global::Lua.GetFunction("LangDone");
        // A null asset and an empty one end the call without the callback, so the trace is still
        // empty before the first real table.
        UtilProxy.onLanguage(null, done);
        UtilProxy.onLanguage(new Engine.TextAsset("empty", ""), done);
        Assert.Empty(h.Trace("lua:"));
        UtilProxy.onLanguage(new Engine.TextAsset("zh", "<strings><string name=\"A:B.c\">港</string></strings>"), done);
        Assert.Equal("港", Translation.Get("A:B.c"));
        Assert.Equal(new[] { "done" }, h.Trace("lua:"));
        // A table with a document type declaration is refused as a whole: the earlier translation
        // survives, the error is logged under the asset's name and the callback is not run a
        // second time.
        UtilProxy.onLanguage(new Engine.TextAsset("bad", "<!DOCTYPE x [<!ENTITY e \"boom\">]><strings/>"), done);
        Assert.Equal("港", Translation.Get("A:B.c"));
        Assert.Contains(h.Log, l => l.StartsWith("E:UtilProxy.onLanguage: bad", StringComparison.Ordinal));
        Assert.Single(h.Trace("lua:"));
        Assert.ThrowsAny<Exception>(() => UtilProxy.onLanguage(new object(), done));
        done!.Dispose();
        GameAppHarness.AssertStackBalanced();
    }

    [Fact]
    public void EveryUISlotOfTheRegistryIsFilled()
    {
        var missing = BindOrder.Eager.Concat(BindOrder.Lazy)
            .Where(e => e.NativeTypeName.Contains("Widgets.", StringComparison.Ordinal))
            .Where(e => !LuaBinder.IsProvided(e.LuaName))
            .Select(e => e.LuaName).ToList();
        Assert.Empty(missing);
        // The sum is 78. It guards the check above, which would also pass if entries vanished from
        // the two lists; adding or removing a widget binding means changing this number.
        Assert.Equal(38 + 10 + 1 + 3 + 3 + 6 + 3 + 14, BindOrder.Eager.Concat(BindOrder.Lazy).Count(e => e.NativeTypeName.Contains("Widgets.", StringComparison.Ordinal)));
    }
}
