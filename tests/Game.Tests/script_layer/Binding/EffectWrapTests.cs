/*
 * Script text runs in a state that BinderTest's Bound returns, and its effect is checked on the C#
 * component. Each test runs once per interpreter listed in Interpreters.Both. Objects reach the
 * scripts by assignment to a global such as s["g"], DoString then drives them, and the asserts
 * read the component's own fields or values returned from the script. Calls with bad arguments go
 * through ErrorOf, whose message is matched by fragment.
 */
using Engine;
using GameWorld.Tool.Components;

namespace Game.Tests.script_layer.Binding;

/// <summary>The afterimage, particle and notch components and UtilProxy's scene-effect functions as the scripts see them.</summary>
public class EffectWrapTests : BinderTest
{
    /// <summary>
    /// A wrong argument count and a wrong argument type both end in this one message, so the
    /// four-number call and the string call below share it.
    /// </summary>
    const string StartShadowError = "invalid arguments to method: GameWorld.Tool.Components.GhostShadow.startShadow";

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void StartShadowTakesZeroToThreeNumbersAndTheTuningFieldsReadAndWrite(string rt)
    {
        var s = Bound(rt);
        var ghost = new GameObject("hero").AddComponent<GhostShadow>();
        s["g"] = ghost;
        // Trailing arguments left out are expected to come out as 10, 0.1 and 2, so startShadow(3)
        // changes the total alone. One component serves every row, and no row omits an argument
        // that an earlier row had changed; keep that order when adding rows.
        var cases = new (string Call, float Total, float Rate, float Fade)[]
        {
            ("g:startShadow()", 10f, 0.1f, 2f),
            ("g:startShadow(3)", 3f, 0.1f, 2f),
            ("g:startShadow(3, 0.5)", 3f, 0.5f, 2f),
            ("g:startShadow(1, 0.2, 1)", 1f, 0.2f, 1f),
        };
        foreach (var (call, total, rate, fade) in cases)
        {
            s.DoString(call);
            Assert.Equal((total, rate, fade), (ghost.totalTime, ghost.rate, ghost.fadeSpeed));
            Assert.True(ghost.IsStarted, call);
            // Stopping after each row makes the next IsStarted check prove that row's own call
            // started the effect.
            s.DoString("g:stopShadow()");
            Assert.False(ghost.IsStarted);
        }
        Assert.Contains(StartShadowError, ErrorOf(s, "g:startShadow(1, 2, 3, 4)"));
        Assert.Contains(StartShadowError, ErrorOf(s, "g:startShadow('long')"));

        s.DoString("g.totalTime = 4 g.rate = 0.25 g.fadeSpeed = 3 g.color = Color.New(1, 0, 0, 0.3)");
        Assert.Equal((4f, 0.25f, 3f), (ghost.totalTime, ghost.rate, ghost.fadeSpeed));
        Assert.Equal(new Color(1, 0, 0, 0.3f), ghost.color);
        // 0.3 has no exact float form, so the widened value is compared to five decimals only.
        Assert.Equal(0.3, s.DoString<double>("return g.color.a"), 5);
        Assert.True(s.DoString<bool>("return g == g and tostring(g) ~= nil"));
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void TheHandSteppedParticleIsInitialisedAndSteppedFromTheScripts(string rt)
    {
        var s = Bound(rt);
        var sparks = new GameObject("sparks");
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.emission.rateOverTime = 0f;
        s["ps"] = ps;
        s.DoString("c = GameObject.New('stepper'):AddComponent('ParticleSystemComonent') c:init(ps, false, 2)");
        // With scaled time standing still, the advance asserted below cannot come from scaled
        // delta time. The setting is global, hence the finally that puts it back.
        Time.timeScale = 0f;
        try
        {
            Loop.RunFrame();                          // the engine's own step
            float after = ps.time;
            Assert.True(after > 0f);
            s.DoString("c:Update()");                 // and the scripts' call of it
            // No frame runs between the two steps, so the second adds as much as the first: a step
            // of 0.02 would leave the clock at 0.04.
            Assert.Equal(after * 2f, ps.time, 4);
        }
        finally { Time.timeScale = 1f; }
        // A number is not converted to a boolean, even though Lua treats 1 as true.
        Assert.Contains("boolean expected", ErrorOf(s, "c:init(ps, 1, 2)"));
        ErrorOf(s, "c:init(ps, false)");
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void TheNotchFlagIsReadAndWritten(string rt)
    {
        var s = Bound(rt);
        var adapta = new GameObject("ui").AddComponent<IPhoneAdapta>();
        s["a"] = adapta;
        s.DoString("a.isHaveLiuhai = 1");
        Assert.Equal(1, adapta.isHaveLiuhai);
        // Script numbers come back as doubles, so the integer field is compared with 1.0.
        Assert.Equal(1.0, s.DoString<double>("return a.isHaveLiuhai"));
        Assert.True(s.DoString<bool>("return IPhoneAdapta ~= nil and GhostShadow ~= nil and ParticleSystemComonent ~= nil"));
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void SkillRadiusParticleRateAndBatching(string rt)
    {
        var s = Bound(rt);
        var hero = new GameObject("hero");
        s["hero"] = hero;
        s.DoString("UtilProxy.addSkillRadius(hero, 0, 0)");
        Assert.Null(hero.GetComponent<DrawGizmosComonent>());            // both radii 0: none added
        s.DoString("UtilProxy.addSkillRadius(hero, 2, 0)");
        // This reference is kept so that the later call with 0 and 0 is checked on the same
        // component.
        var gizmos = Assert.IsType<DrawGizmosComonent>(hero.GetComponent<DrawGizmosComonent>());
        Assert.Equal((2f, 0f), (gizmos._radius1, gizmos._radius2));
        s.DoString("UtilProxy.addSkillRadius(hero, 0, 0)");              // present: the radii are updated
        Assert.Equal((0f, 0f), (gizmos._radius1, gizmos._radius2));

        var ps = hero.AddComponent<ParticleSystem>();
        s.DoString("UtilProxy.updateParticle(hero.transform, 1, 2, 42)");
        Assert.Equal(42f, ps.emission.rateOverTime);
        s["bare"] = new GameObject("bare").transform;
        s.DoString("UtilProxy.updateParticle(bare, 1, 2, 42)");          // no system: nothing

        s.DoString("UtilProxy.BatchObj(hero)");
        Assert.True(StaticBatchingUtility.IsCombined(hero));

        Assert.Contains("Engine.GameObject expected, got nil", ErrorOf(s, "UtilProxy.addSkillRadius(nil, 1, 1)"));
        Assert.Contains("Engine.Transform expected, got nil", ErrorOf(s, "UtilProxy.updateParticle(nil, 1, 2, 3)"));
        ErrorOf(s, "UtilProxy.BatchObj()");
        // 'wide' cannot be read as a number, so the call is refused although the object is valid.
        Assert.Contains("number expected", ErrorOf(s, "UtilProxy.addSkillRadius(hero, 'wide', 1)"));
    }
}
