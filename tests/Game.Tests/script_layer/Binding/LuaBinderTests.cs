/*
 * The binding of a Lua state is tested as a whole: which libraries and classes exist after Bound,
 * which appear only on demand, and what happens when a registration is missing or throws.
 * BindOrder lists the eager and lazy entries, and LuaBinder holds the registration for each by
 * name. Registrations are changed through Provide or Withdraw before Bound is called, since
 * binding is what uses them.
 */
using System.Globalization;
using CoreFoundation;
using CoreFoundation.Managers;
using Engine;
using LuaBridge;
using LuaBridge.Native;

namespace Game.Tests.script_layer.Binding;

public class LuaBinderTests : BinderTest
{
    // stand-ins for libraries supplied by code outside the registry
    static void Library(LuaState s, string name)
    {
        // Functions are registered between the begin and end calls so that they land in this
        // library's table.
        s.BeginStaticLibs(name);
        // The returned 1 tells Lua how many values the function left on the stack as results.
        s.RegFunction("Ping", static (st, L) => { LuaState.PushString(L, "pong"); return 1; });
        s.EndStaticLibs();
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void ProvidedLibrariesAndOwnLibrariesAreGlobalTablesAfterBind(string rt)
    {
        // All three are provided before Bound, because the state gets its libraries while it is
        // being bound.
        Provide("UtilProxy", static s => Library(s, "UtilProxy"));
        Provide("SceneProxy", static s => Library(s, "SceneProxy"));
        Provide("AssetProxy", static s => Library(s, "AssetProxy"));
        var s = Bound(rt);
        foreach (string lib in new[] { "UtilProxy", "SceneProxy", "AssetProxy", "LogEx", "Shaders", "LuaConst", "Time", "Screen" })
            Assert.Equal("table", s.DoString<string>($"return type({lib})"));
        Assert.Equal("pong", s.DoString<string>("return UtilProxy.Ping()"));
        Assert.Equal("function", s.DoString<string>("return type(Shaders.Find)"));
        // Enum members reach the scripts as plain numbers.
        Assert.Equal(1.0, s.DoString<double>("return Space.Self"));
        Assert.Equal("table", s.DoString<string>("return type(GameObject)"));
    }

    /// <summary>
    /// This subclass has no registration of its own, so a script can reach its members only through
    /// a class it derives from.
    /// </summary>
    sealed class Tide : ScriptAsset { }

    [Fact]
    public void EveryEntryOfTheRegistryHasARegistrationAndDataAssetsAreAClass()
    {
        // Collecting the names, and not just counting them, lets a failure show which entries lack
        // a registration.
        var missing = BindOrder.Eager.Concat(BindOrder.Lazy).Where(e => !LuaBinder.IsProvided(e.LuaName)).Select(e => e.LuaName);
        Assert.Empty(missing);
        var s = Bound(LuaRuntime.Reference);
        s["tide"] = ScriptAsset.CreateInstance<Tide>();
        Assert.Equal("table Tide", s.DoString<string>("return type(ScriptAsset) .. ' ' .. tide.name"));
        s.DoString("tide = nil");
    }

    [Fact]
    public void AnEntryWithoutARegistrationIsSkippedWithADetailLine()
    {
        // The expected detail line carries the prefix I4, so the level has to be 4 for it to be
        // recorded.
        LogEx.LogLevel = 4;
        // the facade's registration and a lazy class's are taken away for the test
        var provided = LuaBinder.ProviderOf("SdkComonent");
        // Both providers are fetched before they are withdrawn, since the finally block needs them
        // to restore a registry that outlives this test.
        var lazy = LuaBinder.ProviderOf("Engine.MeshRenderer");
        LuaBinder.Withdraw("SdkComonent");
        LuaBinder.Withdraw("Engine.MeshRenderer");
        try
        {
            Assert.False(LuaBinder.IsProvided("SdkComonent"));
            var s = Bound(LuaRuntime.Reference);
            // A skipped entry leaves its global nil, and binding the rest goes on.
            Assert.Equal("nil", s.DoString<string>("return type(SdkComonent)"));
            Assert.Contains("I4:LuaBinder: no registration for Class SdkComonent (SdkComonent)", Log.Lines);
            Assert.Contains(Log.Lines, l => l.Contains("no registration for lazy Class Engine.MeshRenderer"));
        }
        finally
        {
            if (provided is not null) LuaBinder.Provide("SdkComonent", provided.Register, provided.NativeType);
            if (lazy is not null) LuaBinder.Provide("Engine.MeshRenderer", lazy.Register, lazy.NativeType);
        }
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void SceneRootStaysHiddenUntilRequiredOrFirstPushed(string rt)
    {
        var s = Bound(rt);
        // Each level is tested before the next is indexed, because indexing a nil table would
        // raise an error instead of giving false.
        const string visible = "return CoreFoundation ~= nil and CoreFoundation.Managers ~= nil and CoreFoundation.Managers.SceneRoot ~= nil";
        Assert.False(s.DoString<bool>(visible));
        Assert.False(s.IsRegistered(typeof(SceneRoot)));
        Assert.Equal("table", s.DoString<string>("return type(require 'CoreFoundation.Managers.SceneRoot')"));
        Assert.True(s.DoString<bool>(visible));

        // In this second state nothing is required; pushing the first SceneRoot alone has to make
        // the class visible.
        var other = Bound(rt);
        var root = new GameObject("root").AddComponent<SceneRoot>();
        root.fog_start = 12;
        other["root"] = root;
        Assert.True(other.DoString<bool>(visible));
        // The script reads 12, adds 2 and writes 14 back into the C# component, which the next
        // assert confirms on the object itself.
        Assert.Equal(14.0, other.DoString<double>("root.fog_start = root.fog_start + 2; return root.fog_start"));
        Assert.Equal(14, root.fog_start);
        Assert.Contains("no overload", ErrorOf(other, "root:SetAlpha(1)"));
        Assert.Equal("Engine.GameBehaviour", other.DoString<string>("return getmetatable(root)['.base']['.name']"));
    }

    [Fact]
    public void BindLogsItsTimeThroughTheBridgeLogger()
    {
        Bound(LuaRuntime.Reference);
        string line = Assert.Single(BridgeLog.Lines, l => l.StartsWith("Register lua type cost time: "));
        // The invariant culture keeps the parse from depending on the decimal separator of the
        // machine. The upper bound of 60 only shows the figure to be a plausible number of
        // seconds.
        float seconds = float.Parse(line["Register lua type cost time: ".Length..], CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 0f, 60f);
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void DelegateFactoryChecksItsArguments(string rt)
    {
        EngineDelegateFactory.Init();
        var s = Bound(rt);
        // The function is mandatory; the second argument may be left out, but when given it must
        // be a table.
        var cases = new (string Code, string Expected)[]
        {
            ("Action()", "bad argument #1 to 'Action' (function expected, got no value)"),
            ("Action(3)", "bad argument #1 to 'Action' (function expected, got number)"),
            ("Action(print, 3)", "bad argument #2 to 'Action' (table expected, got number)"),
        };
        foreach (var (code, expected) in cases)
            Assert.Contains(expected, ErrorOf(s, code));

        // The table passed second becomes self in each call, and the extra string is accepted
        // without effect. Calling the delegate twice therefore raises obj.n from 0 to 2.
        s.DoString("obj = { n = 0 } function obj.hit(self) self.n = self.n + 1 end cb = Action(obj.hit, obj, 'ignored')");
        var cb = (Action)s["cb"]!;
        cb();
        cb();
        Assert.Equal(2.0, s.DoString<double>("return obj.n"));
    }

    [Fact]
    public void AnOpenerThatThrowsIsALuaErrorWithTheMessage()
    {
        // The opener is run on require and not during Bound, so the state binds normally although
        // this registration throws.
        Provide("CoreFoundation.ScriptClip", static s => throw new InvalidOperationException("clip wrapper broke"), typeof(Version));
        var s = Bound(LuaRuntime.Reference);
        Assert.Contains("clip wrapper broke", ErrorOf(s, "require 'CoreFoundation.ScriptClip'"));
        // The C# exception is turned into a Lua error, and the Lua stack must still be level
        // afterwards.
        Harbor.Testing.LuaStack.AssertBalanced(s);
    }
}
