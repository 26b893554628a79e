/*
 * Checks scale tweens started from Lua, both as a method on a transform and as a DOTweenHelp
 * function. WithTween binds a state and installs the library, a script or a direct call starts the
 * tweens, and Frames then moves the engine loop on by hand, so progress follows from frame counts
 * and not from real time. Tweens are held process-wide, so they are cleared when a test is
 * disposed.
 */
using Engine;
using Game.Tests.script_layer.Binding;
using LuaBridge;
using LuaBridge.Native;
using LuaLib;
using Tweens;

namespace Game.Tests.script_layer.LuaLib;

public class DOTweenHelpTests : BinderTest, IDisposable
{
    LuaState WithTween(string rt)
    {
        var s = Bound(rt);
        DOTweenHelp.Init(s);
        return s;
    }

    /// <summary>
    /// A frame counts as 1/30 s, so 15 frames carry a 0.5 s tween to its end.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.x, actual.x, 4);
        Assert.Equal(expected.y, actual.y, 4);
        Assert.Equal(expected.z, actual.z, 4);
    }

    /// <summary>
    /// The test runner disposes through the interface, so this explicit version stands in for the
    /// base class's one. It clears the tweens first; Dispose() then reaches the inherited clean-up,
    /// since an explicit method cannot be called by its simple name.
    /// </summary>
    void IDisposable.Dispose()
    {
        Tweening.Clear();
        Dispose();
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void BothFormsTweenTheScaleToTheirEndOverTheDuration(string rt)
    {
        var s = WithTween(rt);
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        s["a"] = a;
        s["b"] = b;
        s.DoString("ta = a:DOScale(2, 0.5) tb = DOTweenHelp.DOScale(b, Vector3.New(3, 1, 5), 1)");
        var ta = Assert.IsType<Tweener<Vector3>>(s["ta"]);
        Near(Vector3.one, a.localScale); // the first step comes with the next frame
        Frames(8); // 8/30 s: a is past its half way, eased out
        // With p = 0.533 the quadratic ease-out gives 0.533 * 1.467 = 0.782, a scale of about
        // 1.78; a linear tween would stand at 1.53.
        float p = (8f / 30f) / 0.5f, eased = p * (2 - p);
        Near(Vector3.one + (new Vector3(2, 2, 2) - Vector3.one) * eased, a.localScale);
        Frames(7);
        Near(new Vector3(2, 2, 2), a.localScale);
        Assert.False(ta.IsActive()); // complete, and killed as tweens are by default
        Frames(15);
        Near(new Vector3(3, 1, 5), b.localScale);
        Assert.Equal(0, Tweening.TotalActiveTweens());
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void DestroyingTheTargetMidwayIsNoErrorAndTheTweenRunsOut(string rt)
    {
        var s = WithTween(rt);
        var go = new GameObject("doomed");
        s["t"] = go.transform;
        s.DoString("tw = t:DOScale(4, 0.5)");
        var tw = (Tweener<Vector3>)s["tw"]!;
        bool completed = false;
        tw.OnComplete(() => completed = true);
        // Three frames are 0.1 s of the 0.5 s. The next twenty run past the end, so completion has
        // to be reported with the target gone.
        Frames(3);
        Engine.Object.DestroyImmediate(go);
        Frames(20);
        Assert.True(completed);
        Assert.Equal(0, Tweening.TotalActiveTweens());
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("X:") || l.StartsWith("E:"));
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void CallsOfNoFormRaiseTheInvalidArgumentsError(string rt)
    {
        var s = WithTween(rt);
        s["t"] = new GameObject("t").transform;
        s["go"] = new GameObject("go");
        // A call needs a target, an end value that is a number or a Vector3, and a duration; the
        // string '2' is not taken for a number.
        foreach (string call in new[] { "t:DOScale(2)", "DOTweenHelp.DOScale(t, 2)", "t:DOScale('2', 1)", "t:DOScale(2, 1, 3)", "t:DOScale(true, 1)", "DOTweenHelp.DOScale(t, Vector3.New(1, 1, 1), nil)" })
            Assert.Contains("invalid arguments to method: DOTweenHelp.DOScale", ErrorOf(s, call));
        // When the remaining arguments fit a form, a wrong target gets a different message that
        // names its position.
        Assert.Contains("bad argument #1", ErrorOf(s, "DOTweenHelp.DOScale(go, 2, 1)"));
        Assert.Contains("bad argument #1", ErrorOf(s, "DOTweenHelp.DOScale(nil, 2, 1)"));
        Assert.Equal(0, Tweening.TotalActiveTweens());
    }

    [Fact]
    public void ZeroOrNegativeDurationsLandOnTheEndValueAtTheNextFrame()
    {
        var a = new GameObject("a").transform;
        var t0 = SafeDoTween.DOScale(a, 2f, 0f);
        // The durations tried are 0 and NaN. Both tweens act on one transform, and the expected
        // scale is that of the tween started later.
        var tn = SafeDoTween.DOScale(a, new Vector3(1, 2, 3), float.NaN);
        Frames(1);
        Assert.False(t0.IsActive() || tn.IsActive());
        Near(new Vector3(1, 2, 3), a.localScale);
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void TheReturnedTweenerHasItsLuaMembers(string rt)
    {
        var s = WithTween(rt);
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        s["a"] = a;
        s["b"] = b;
        s.DoString(@"
            done = 0
            ta = a:DOScale(2, 0.5):SetEase(1):OnComplete(function() done = done + 1 end)
            tb = DOTweenHelp.DOScale(b, 3, 1):SetLoops(2, LoopType.Yoyo):SetDelay(0.1)
            tb:Kill()");
        Frames(8);
        Near(Vector3.one + new Vector3(1, 1, 1) * ((8f / 30f) / 0.5f), a.localScale); // linear
        Frames(10);
        Assert.Equal(1.0, (double)s["done"]!);
        // b's tween was killed in the script before any frame ran, so its scale never left the
        // start value.
        Near(Vector3.one, b.localScale);
        // Counted before the SetEase check below, because the DOScale in that call starts a tween
        // before SetEase raises.
        Assert.Equal(0, Tweening.TotalActiveTweens());
        Assert.Contains("invalid arguments to method: Tweens.Tween.SetEase", ErrorOf(s, "a:DOScale(2, 1):SetEase('fast')"));
        Assert.Equal(0, LuaApi.lua_gettop(s.L));
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void AThrowingLuaCallbackIsLoggedAndStopsOnlyItsTween(string rt)
    {
        var s = WithTween(rt);
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        s["a"] = a;
        s["b"] = b;
        using var log = new Harbor.Testing.EngineLog();
        s.DoString("a:DOScale(2, 0.5):OnUpdate(function() error('bad update') end) b:DOScale(2, 0.5)");
        Frames(20);
        var logs = log.Texts(LogType.Exception);
        Assert.Contains(logs, l => l.Contains("bad update"));
        Near(new Vector3(2, 2, 2), b.localScale);
        // One eased frame gives about 1.13 and the full run gives 2, so a value under 1.5 shows
        // that a's tween stopped early.
        Assert.True(a.localScale.x < 1.5f);
        Assert.Equal(0, LuaApi.lua_gettop(s.L));
    }
}
