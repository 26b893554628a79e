/*
 * Runs widget scripts inside a booted game harness and checks the outcome from C#. One test builds
 * a button from an inline package, changes it from Lua and gathers the results in a single log
 * line, which the harness returns by its prefix. The other makes calls with wrong arguments and
 * expects exceptions that name the method. Both finish by checking that the Lua stack is balanced.
 */
using Game.Tests.script_layer.GameApplication;

namespace Game.Tests.script_layer.Binding;

/// <summary>The UI types as the scripts see them: building from a package, handlers from Lua functions, lazy classes, enumerations.</summary>
[Collection("LogEx")]
public sealed class WidgetWrapTests
{
    /// <summary>
    /// Component B is a button whose text child is called title; the script's b.title reads that
    /// child's "go".
    /// </summary>
    const string Package = """
        {"name":"W","items":[{"id":"a","type":"atlas","file":"a.png","size":[8,8]},
         {"id":"b","type":"component","name":"B","extension":"Button","size":[50,20],
          "children":[{"type":"text","name":"title","text":"go","size":[50,20]}]}]}
        """;

    [Fact]
    public void ScriptsBuildWidgetsHandleClicksWithLuaFunctionsAndReachLazyClasses()
    {
        using var h = new GameAppHarness("function Main() end function UIIsLoaded(name) return name == 'W' end");
        h.Boot(6);
        // With two dollar signs only double braces interpolate, so single braces in the script
        // would stay literal. The long Lua brackets carry the JSON without escaping its quotes.
        global::Lua.Execute($$"""
            UtilProxy.AddPackage("W", "UI/W", [==[{{Package}}]==])
            local b = WidgetPackage.CreateObject("W", "B")
            WidgetRoot.inst:AddChild(b)
            local clicks = 0
            local function onClick(ctx) clicks = clicks + 1 end
            b.onClick:Add(onClick)
            b.onClick:Add(onClick)           -- the same function is one handler
            b:FireClick(false)
            b.onClick:Remove(onClick)
            b:FireClick(false)
            b:SetXY(10, 20)
            UtilProxy.changeRectSize(b, 80)
            b:AddRelation(WidgetRoot.inst, AnchorKind.RightToRight)
            local loader = require("Widgets.GLoader").New()
            loader.url = "ui://W/B"
            LogEx.Info("lua:" .. clicks .. " " .. b.title .. " " .. b.x .. " " .. b.width .. "x" .. b.height .. " " .. tostring(loader.component ~= nil) .. " " .. tostring(b.parent == WidgetRoot.inst))
            """);
        // One click, since the handler added twice ran once and was removed before the second
        // FireClick. changeRectSize altered the width from 50 to 80 and left the height at 20.
        Assert.Equal(new[] { "1 go 10 80x20 true true" }, h.Trace("lua:"));
        GameAppHarness.AssertStackBalanced();
    }

    [Fact]
    public void WrongCallsAreScriptErrorsNamingTheMethod()
    {
        using var h = new GameAppHarness("function Main() end");
        h.Boot(6);
        var e = Assert.ThrowsAny<Exception>(() => global::Lua.Execute("Ticker.inst:Add(1)"));
        Assert.Contains("invalid arguments to method: Widgets.Ticker.Add", e.Message);
        e = Assert.ThrowsAny<Exception>(() => global::Lua.Execute("UtilProxy.AddPackage('x', 'UI/x', 7)"));
        Assert.Contains("invalid arguments to method: GameWorld.Luas.Proxies.UtilProxy.AddPackage", e.Message);
        GameAppHarness.AssertStackBalanced();
    }
}
