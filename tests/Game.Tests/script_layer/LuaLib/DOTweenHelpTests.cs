using Engine;
using Game.Tests.script_layer.Binding;
using LuaBridge;
using LuaBridge.Native;
using LuaLib;

namespace Game.Tests.script_layer.LuaLib;

public class DOTweenHelpTests : BinderTest, IDisposable
{
    LuaState WithTween(string rt)
    {
        var s = Bound(rt);
        DOTweenHelp.Init(s);
        return s;
    }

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

    void IDisposable.Dispose()
    {
        Tweener.KillAll();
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
        var ta = Assert.IsType<Tweener>(s["ta"]);
        Near(Vector3.one, a.localScale); // the first step comes with the next frame
        Frames(8); // 8/30 s: a is past its half way, eased out
        float p = (8f / 30f) / 0.5f, eased = p * (2 - p);
        Near(Vector3.one + (new Vector3(2, 2, 2) - Vector3.one) * eased, a.localScale);
        Frames(7);
        Near(new Vector3(2, 2, 2), a.localScale);
        Assert.True(ta.isComplete);
        Frames(15);
        Near(new Vector3(3, 1, 5), b.localScale);
        Assert.Equal(0, Tweener.RunningCount);
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void DestroyingTheTargetMidwayIsNoErrorAndTheTweenRunsOut(string rt)
    {
        var s = WithTween(rt);
        var go = new GameObject("doomed");
        s["t"] = go.transform;
        s.DoString("tw = t:DOScale(4, 0.5)");
        var tw = (Tweener)s["tw"]!;
        Frames(3);
        Engine.Object.DestroyImmediate(go);
        Frames(20);
        Assert.True(tw.isComplete);
        Assert.Equal(0, Tweener.RunningCount);
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("X:") || l.StartsWith("E:"));
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void CallsOfNoFormRaiseTheInvalidArgumentsError(string rt)
    {
        var s = WithTween(rt);
        s["t"] = new GameObject("t").transform;
        s["go"] = new GameObject("go");
        foreach (string call in new[] { "t:DOScale(2)", "DOTweenHelp.DOScale(t, 2)", "t:DOScale('2', 1)", "t:DOScale(2, 1, 3)", "t:DOScale(true, 1)", "DOTweenHelp.DOScale(t, Vector3.New(1, 1, 1), nil)" })
            Assert.Contains("invalid arguments to method: DOTweenHelp.DOScale", ErrorOf(s, call));
        Assert.Contains("bad argument #1", ErrorOf(s, "DOTweenHelp.DOScale(go, 2, 1)"));
        Assert.Contains("bad argument #1", ErrorOf(s, "DOTweenHelp.DOScale(nil, 2, 1)"));
        Assert.Equal(0, Tweener.RunningCount);
    }

    [Fact]
    public void ZeroOrNegativeDurationsLandOnTheEndValueAtTheNextFrame()
    {
        var a = new GameObject("a").transform;
        var t0 = SafeDoTween.DOScale(a, 2f, 0f);
        var tn = SafeDoTween.DOScale(a, new Vector3(1, 2, 3), float.NaN);
        Frames(1);
        Assert.True(t0.isComplete && tn.isComplete);
        Near(new Vector3(1, 2, 3), a.localScale);
    }
}
