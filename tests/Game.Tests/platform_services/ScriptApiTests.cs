/*
 * Runs Lua code against the registered SDK wrappers, once on each Lua runtime. Boot must come
 * first in a test, as it selects the runtime, registers the wrappers and starts Lua. One test goes
 * from script to facade through calls, fields and argument errors; the other goes from facade
 * callbacks to global script functions.
 */
using GameWorld.Luas.Proxies;
using LuaBridge;
using LuaBridge.Native;

namespace Game.Tests.platform_services;

[Collection("LogEx")]
public class ScriptApiTests : IDisposable
{
    readonly SdkFixture f = new();
    readonly Game.Tests.framework.Utilities.LuaGatewayScope gateway = new();

    /// <summary>
    /// Takes down in reverse order of creation, and the finally releases the fixture even if
    /// closing the gateway throws.
    /// </summary>
    public void Dispose()
    {
        try { gateway.Dispose(); }
        finally { f.Dispose(); }
    }

    static LuaState Boot(string runtime)
    {
        LuaRuntime.Select(runtime);
        global::Lua.FileReader = Harbor.Testing.ScriptFiles.Reader();
        global::Lua.Prepare();
        LuaState s = global::Lua.lua!;
        // The wrappers are registered after Prepare has made the state and before Initialize,
        // inside the unnamed module so that scripts find them as globals.
        s.BeginModule(null);
        SdkComonentWrap.Register(s);
        UtilProxyWrap.Register(s);
        s.EndModule();
        global::Lua.Initialize();
        return s;
    }

    public static TheoryData<string> Runtimes => new() { LuaRuntime.Reference, LuaRuntime.LuaJit };

    [Theory, MemberData(nameof(Runtimes))]
    public void ScriptsCallTheFacadeAndGetItsAnswers(string runtime)
    {
        var sdk = PlatformServices.CreateSdkObject();
        var s = Boot(runtime);
        Assert.True(s.DoString<bool>("return SdkComonent.GetInstance() ~= nil"));
        s.DoString("local sdk = SdkComonent.GetInstance(); sdk:init(false, true, 0); sdk:sendMoney(13, -3, 't', 'i'); sdk:loadRewarded()");
        Assert.Equal(new[] { "sink" }, f.Recorded("analytics", "resource", "flow"));
        Assert.Equal(0.0, s.DoString<double>("return SdkComonent.GetInstance():get_ad_sdk()"));
        // Any negative answer is folded to -1, so only the sign is checked.
        Assert.Equal(-1.0, s.DoString<double>("return SdkComonent.GetInstance():GetNetTime()") < 0 ? -1.0 : 0.0);
        // One argument matches no overload, which must surface as a Lua error naming the method.
        var e = Assert.ThrowsAny<LuaException>(() => s.DoString("SdkComonent.GetInstance():ShowRewarded(1)"));
        Assert.Contains("invalid arguments to method: SdkComonent.ShowRewarded", e.Message);
        // A Lua table assigned to the field is converted to a .NET collection, visible on the same
        // object C# holds.
        s.DoString("SdkComonent.GetInstance().countrySet = { 'US', 'DE' }");
        Assert.Equal(2, sdk.countrySet.Count);
        Assert.Equal(3.0, s.DoString<double>("return UtilProxy.Gettime_sp()"));
        s.DoString("UtilProxy.ab_adv = 1");
        Assert.False(sdk.HasOpenApploin());
        // Sets the static switch back so that it does not stay on after the script.
        s.DoString("UtilProxy.ab_adv = 0");
    }

    [Theory, MemberData(nameof(Runtimes))]
    public void AnswersReachTheScriptGlobals(string runtime)
    {
        var sdk = PlatformServices.CreateSdkObject();
        var s = Boot(runtime);
        // The script functions append to one table, so the joined text proves both the values and
        // their order. An empty byte array has to arrive as nil, hence "empty".
        s.DoString("got = {} function voideLoaded(t) got[#got + 1] = 'loaded ' .. t end function onCloudData(b) got[#got + 1] = b == nil and 'empty' or 'data' end");
        sdk.onRewardedAdLoadedDelay2(1, 0);
        sdk.OnPlayerDataReadEvent(Array.Empty<byte>());
        sdk.OnPlayerDataReadEvent(new byte[] { 1 });
        Assert.Equal("loaded 1,empty,data", s.DoString<string>("return table.concat(got, ',')"));
    }
}
