/*
 * Drives the tweening library from Lua and checks values after a known number of engine frames. A
 * script starts the tweens, Frames advances them through the loop, and short Lua expressions read
 * the results back. The tests cover value tweens, sequences, control by id, time scales, errors
 * raised inside a step, and the presence of the tweening entries in the binding registry. Several
 * tests end by requiring an empty Lua stack, which shows that the bridge popped what it pushed.
 */
using Engine;
using LuaBridge;
using LuaBridge.Native;
using Tweens;

namespace Game.Tests.script_layer.Binding;

/// <summary>The tweening library as the scripts see it through the registry, on both interpreters.</summary>
public class TweenWrapTests : BinderTest, IDisposable
{
    /// <summary>
    /// One frame counts as 1/30 s in the expectations below, so a 0.2 s tween needs six frames.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    /// <summary>
    /// Re-implements the interface so that disposal through IDisposable comes here first. The plain
    /// Dispose() call resolves to the inherited method, since an explicit implementation cannot be
    /// called by its simple name. Tweens go first because they hold callbacks into Lua.
    /// </summary>
    void IDisposable.Dispose()
    {
        Tweening.Clear();
        Dispose();
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void ValueTweensSequencesAndShortcutsFromLua(string rt)
    {
        var s = Bound(rt);
        var tr = new GameObject("t").transform;
        s["tr"] = tr;
        // Plain Lua functions are enough for a number tween, while the vector tween wraps its pair
        // in the typed Vector3 delegates. The sequence takes 0.4 s: a 0.2 s move, the "moved"
        // callback, then a 0.2 s scale.
        s.DoString("""
            local Ease = require "Tweens.Ease"
            log = {}
            v = 0
            Tweening.To(function() return v end, function(x) v = x end, 10, 0.5):SetEase(Ease.Linear):SetId("v")
            pos = Vector3.zero
            Tweening.To(TweenGetter_Vector3(function() return pos end), TweenSetter_Vector3(function(p) pos = p end), Vector3.New(0, 3, 0), 0.5)
                :SetEase(Ease.Linear)
            seq = Tweening.Sequence()
            seq:Append(TweenShortcuts.MoveTo(tr, Vector3.New(3, 0, 0), 0.2):SetEase(Ease.Linear))
               :AppendCallback(function() log[#log + 1] = "moved" end)
               :Append(TweenShortcuts.ScaleTo(tr, 2, 0.2))
               :OnComplete(TweenCallback(function() log[#log + 1] = "done" end))
            """);
        // At about 0.267 s the move is over and its callback has run, but the scale is still under
        // way. The linear value stands at 0.267 / 0.5 * 10, about 5.33.
        Frames(8); // 8/30 s
        Assert.Equal(8.0 / 30 / 0.5 * 10, s.DoString<double>("return v"), 3);
        Assert.Equal(3f, tr.position.x, 4);
        Assert.Equal("moved", s.DoString<string>("return table.concat(log, ',')"));
        // Sixteen frames make about 0.533 s, past the longest tween of 0.5 s, so the count of
        // active tweens must be back to zero.
        Frames(8);
        Assert.Equal("moved,done", s.DoString<string>("return table.concat(log, ',')"));
        Assert.Equal(3.0, s.DoString<double>("return pos.y"), 4);
        Assert.Equal(new Vector3(2, 2, 2), tr.localScale);
        Assert.Equal(0.0, s.DoString<double>("return Tweening.TotalActiveTweens()"));
        Assert.Equal(0, LuaApi.lua_gettop(s.L));
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void ControlAndGroupsFromLua(string rt)
    {
        var s = Bound(rt);
        // Turning auto-kill off keeps the tween after Complete, so IsComplete can still be asked
        // and Kill(7) still finds one tween to count. Halfway through, the out-quad ease gives 1 -
        // 0.5 * 0.5 = 0.75, hence the check for more than 0.5.
        s.DoString("""
            v = 0
            t = Tweening.To(function() return v end, function(x) v = x end, 1, 1):SetId(7):SetAutoKill(false)
            t:Goto(0.5) mid = v
            t:Complete() done = t:IsComplete()
            n = Tweening.Kill(7)
            """);
        Assert.True(s.DoString<double>("return mid") > 0.5); // out-quad by default
        Assert.True(s.DoString<bool>("return done"));
        Assert.Equal(1.0, s.DoString<double>("return n"));
        Assert.False(s.DoString<bool>("return t:IsActive()"));
        // Two kinds of refusal: a boolean end value fits no overload of To, while a number in
        // place of the getter is reported by its argument position.
        Assert.Contains("invalid arguments to method: Tweens.Tweening.To", ErrorOf(s, "Tweening.To(function() end, function() end, true, 1)"));
        Assert.Contains("bad argument #1", ErrorOf(s, "Tweening.To(1, function() end, 1, 1)"));

        // the tween's own speed and the global one both reach the stepping
        s.DoString("""
            local Ease = require "Tweens.Ease"
            w = 0
            tw = Tweening.To(function() return w end, function(x) w = x end, 10, 10):SetEase(Ease.Linear)
            tw.timeScale = 3
            Tweening.timeScale = 0.5
            """);
        Assert.Equal(1.5, s.DoString<double>("return tw.timeScale * Tweening.timeScale"));
        // Six frames are 0.2 s, and the combined scale of 3 * 0.5 makes that 0.3 s of tween time.
        // Going linearly from 0 to 10 in 10 s, w equals the tween time, so 0.3 is expected.
        Frames(6);
        Assert.Equal(6.0 / 30 * 1.5, s.DoString<double>("return w"), 4);
        Assert.Equal(0, LuaApi.lua_gettop(s.L));
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void DOTweenValueStepsTheFunctionAndLogsItsErrorsWithoutStopping(string rt)
    {
        var s = Bound(rt);
        using var log = new Harbor.Testing.EngineLog();
        // The value is stored before the error is raised, so the failing second step is also
        // counted in seen.
        s.DoString("""
            seen = {}
            tw = UtilProxy.DOTweenValue(function(x) seen[#seen + 1] = x if #seen == 2 then error("bad step") end end, 0, 4, 0.2)
            """);
        Frames(10);
        var errors = log.Texts(LogType.Error);
        // Ten frames outlast the 0.2 s duration. Reaching the end value 4 after the error shows
        // that stepping went on, and the single log entry shows that only the second step failed.
        Assert.Equal(4.0, s.DoString<double>("return seen[#seen]"));
        Assert.True(s.DoString<double>("return #seen") >= 6);
        var line = Assert.Single(errors);
        Assert.Contains("bad step", line);
        Assert.Contains("\nDOTweenValue:startValue0,endValue:4,duration0.2", line);
        Assert.Equal(0, LuaApi.lua_gettop(s.L));
    }

    [Fact]
    public void EveryTweeningEntryOfTheRegistryIsSupplied()
    {
        // Eager and lazy entries are joined before counting, so moving a type between the two
        // lists keeps this test passing, while adding or dropping one needs a new total.
        var entries = BindOrder.Eager.Where(e => e.NativeTypeName.StartsWith("Tweens.")).Concat(BindOrder.Lazy.Where(e => e.NativeTypeName.StartsWith("Tweens."))).ToList();
        Assert.Equal(9 + 30 + 1, entries.Count);
        Assert.All(entries, e => Assert.True(LuaBinder.IsProvided(e.LuaName), e.LuaName));
        Assert.Contains(entries, e => e.LuaName == "TweenGetter_RectOffset" && e.NativeTypeName == "Tweens.TweenGetter`1[Engine.RectOffset]");
        Assert.True(LuaBinder.IsProvided("AudioCompone") && LuaBinder.IsProvided("AssetProxy") && LuaBinder.IsProvided("AudioBehaviour"));
    }
}
