/*
 * Runs timeline tracks for script calls, transform tweens and coin rain through a director, and
 * checks animation events that call Lua functions. Script results come back through Lua tables
 * that the test functions fill; rain results are read from the mixer behaviour inside the
 * director's built graph, which exists only once the director has played or been evaluated.
 * Directors made with manual: false advance with the frames, 30 to the second, while the others
 * are moved to chosen times with At.
 */
using CoreFoundation;
using Engine;
using Engine.Playables;
using GameWorld.Tool.Components;
using LuaBridge;

namespace Game.Tests.presentation;

public sealed class ScriptAndRainTests : SequencerTest
{
    /// <summary>
    /// Lua functions that append one line per call to the global `calls`. `record` writes the
    /// owner's tag, the action name, the clip index, the ended flag, the first argument and whether
    /// a binding came along; a2 to a4 are not written. `fail` raises its error on the end call
    /// before appending, so only its begin call shows up in the list.
    /// </summary>
    const string Recorder = """
        calls = {}
        function record(self, name, i, ended, a1, a2, a3, a4, bind)
          calls[#calls + 1] = string.format("%s %s %d %s %s %s", tostring(self and self.tag), name, i, tostring(ended), a1, tostring(bind ~= nil))
        end
        function fail(self, name, i, ended) if ended then error("end broke") end calls[#calls + 1] = "begin " .. i end
        """;

    /// <summary>
    /// Copies the Lua list into a new array and releases the table handle, so a result does not
    /// grow with later calls; tests call it again to see new entries.
    /// </summary>
    static string[] Calls(LuaState s)
    {
        using var t = s.GetTable("calls")!;
        return t.ToArray().Select(o => (string)o!).ToArray();
    }

    [Fact]
    public void ScriptClipBeginsAndEndsAtRootTimeAndAStopEndsItAtOnce()
    {
        var s = StartLua();
        s.DoString(Recorder);
        var track = new ScriptTrack();
        var clip = new ScriptClip { actionName = "show", actionArgs = "a" };
        // The clip covers 2 s to 5 s, so its begin call is due at frame 60 and its end call at
        // frame 150.
        Clip(track, clip, 2, 3);
        clip.SetValue("fun", s.GetFunction("record"));
        s.DoString("owner = { tag = 'me' }");
        clip.SetValue("actionSelf", s.GetTable("owner"));
        var d = Director(track, null, manual: false);
        d.Play();
        RunFrames(59);                      // 1.97 s
        Assert.Empty(Calls(s));
        RunFrames(1);                       // 2.0 s
        Assert.Equal(new[] { "me show 0 false a false" }, Calls(s));
        RunFrames(89);                      // 4.97 s
        Assert.Single(Calls(s));
        RunFrames(1);
        Assert.Equal("me show 0 true a false", Calls(s)[1]);

        d.Stop();
        clip.SetValue("fun", s.GetFunction("record"));   // the entries went to the first build: give the function again
        d.Play();                           // again, stopped at 3 s: the end call comes with the stop
        // 90 frames reach 3 s, inside the clip, so only the begin call has been added as the third
        // entry; the stop then brings the fourth.
        RunFrames(90);
        Assert.Equal(3, Calls(s).Length);
        d.Stop();
        Assert.Equal("nil show 0 true a false", Calls(s)[3]);   // no actionSelf was given this time
    }

    /// <summary>
    /// Three clips share the track, and only the second, index 1, ends up with a function. Its end
    /// call comes at 0.5 s and raises an error; the test then runs on to 2 s and stops the
    /// director, so a repeated end call would show as a second error line.
    /// </summary>
    [Fact]
    public void ScriptClipWithoutFunctionIsSilentAndAFailingEndIsLoggedOnce()
    {
        var s = StartLua();
        s.DoString(Recorder);
        var track = new ScriptTrack();
        var silent = new ScriptClip();
        var failing = new ScriptClip();
        Clip(track, silent, 0, 1);
        Clip(track, failing, 0, 0.5);
        Clip(track, new ScriptClip(), 0.2, 0.2);
        silent.SetValue("fun", s.GetFunction("record"));
        silent.SetValue("fun", null);      // replaced by nil: no calls
        failing.SetValue("fun", s.GetFunction("fail"));
        var d = Director(track, null, manual: false);
        d.Play();
        RunFrames(60);
        d.Stop();
        Assert.Equal(new[] { "begin 1" }, Calls(s));
        Assert.Single(Log.Lines, l => l.StartsWith("E:") && l.Contains("end broke"));
    }

    [Fact]
    public void TransformTweensBlendByWeightAndACustomCurveNotNormalisedIsRejectedOnce()
    {
        var start = new GameObject("start").transform;
        var end = new GameObject("end").transform;
        end.position = new Vector3(8, 0, 0);
        var mover = new GameObject("mover");
        var track = new TransformTweenTrack();
        var clip = new TransformTweenClip();
        clip.template.startLocation = start;
        clip.template.endLocation = end;
        clip.template.tweenRotation = false;
        Clip(track, clip, 0, 2).easeInDuration = 2;   // weight rises 0..1 over the clip
        var d = Director(track, mover);
        At(d, 1);                                      // weight 0.5, progress 0.5: halfway between (4,0,0) and the default (0,0,0)
        Near(new Vector3(2, 0, 0), mover.transform.position);

        var bad = new TransformTweenTrack();
        var custom = new TransformTweenClip();
        custom.template.endLocation = end;
        custom.template.tweenType = TransformTweenBehaviour.TweenType.Custom;
        // The curve ends at 0.9 instead of 1, so it is refused and the object stays at the origin.
        // Two evaluations follow, yet the message may appear only once.
        custom.template.customCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 0.9f));
        Clip(bad, custom, 0, 2);
        var other = new GameObject("other");
        var d2 = Director(bad, other);
        At(d2, 0.5);
        At(d2, 1.5);
        Near(Vector3.zero, other.transform.position);
        Assert.Single(Console, l => l == "Custom Curve is not normalised.  Curve must start at 0,0 and end at 1,1.");
    }

    /// <summary>
    /// Five copies over one second make slots of 0.2 s. The three times sit in the middle of the
    /// first, third and fifth slot, so rounding of the frame time cannot change the counts.
    /// </summary>
    [Theory]
    // clip time -> copies
    [InlineData(3, 1)]      // 0.1 s
    [InlineData(15, 3)]     // 0.5 s
    [InlineData(27, 5)]     // 0.9 s
    public void RainSpawnsCopiesOverTheCreateTime(int frames, int copies)
    {
        var coin = new GameObject("coin");
        var track = new RainTweenTrack();
        // The flight time of 10 s is far longer than the run, so no copy lands and is destroyed
        // before it is counted.
        Clip(track, new RainTweenClip { count = 5, create_time = 1, move_time = 10, endLocation = new Vector3(0, 0, 5) }, 0, 12);
        var d = Director(track, coin, manual: false);
        d.Play();
        RunFrames(frames);
        var mixer = d.playableGraph!.GetOutput(0).Source.GetBehaviour<RainTweenMixerBehaviour>()!;
        Assert.Equal(copies, mixer._list.Count);
        // The bound object serves as a template: it is hidden, while its copies are active.
        Assert.False(coin.activeSelf);
        Assert.All(mixer._list, i => Assert.True(i.obj!.activeSelf));
    }

    [Fact]
    public void RainLandsInItsAreaCallsTheEffectOnceAndLandsAtOnceWithoutFlightTime()
    {
        var s = StartLua();
        s.DoString("effects = {} function onAddEffect(id, pos) effects[#effects + 1] = id .. '@' .. pos.y end");
        var coin = new GameObject("coin");
        coin.transform.position = new Vector3(0, 5, 0);
        var track = new RainTweenTrack();
        // With w = 4 and h = 2 around (10, 1, 10), landing points fall in x 8 to 12 and z 9 to 11,
        // at y = 1. No move_time is set, so each copy lands as it spawns, and ten frames, about
        // 0.33 s, cover the 0.1 s of spawning.
        Clip(track, new RainTweenClip { count = 4, create_time = 0.1f, radius = 0, w = 4, h = 2, endLocation = new Vector3(10, 1, 10), end_effectid = 7 }, 0, 3);
        var d = Director(track, coin, manual: false);
        d.Play();
        RunFrames(10);
        var mixer = d.playableGraph!.GetOutput(0).Source.GetBehaviour<RainTweenMixerBehaviour>()!;
        Assert.Equal(4, mixer._list.Count);
        foreach (var item in mixer._list)
        {
            Assert.True(item._over);
            Assert.Null(item.obj);              // destroyed after its effect
            Assert.InRange(item.end.x, 8, 12);
            Assert.InRange(item.end.z, 9, 11);
            Assert.Equal(1f, item.end.y);
        }
        using var effects = s.GetTable("effects")!;
        // Each landing calls the global onAddEffect once with end_effectid and the landing point,
        // giving "7@1" for each of the four copies.
        Assert.Equal(Enumerable.Repeat("7@1", 4), effects.ToArray().Select(o => (string)o!));
    }

    [Fact]
    public void RainCopyWithoutCurveMovesLinearlyAndSpinsBackByItsSpawnTimeFirst()
    {
        var coin = new GameObject("coin");
        var track = new RainTweenTrack();
        Clip(track, new RainTweenClip
        {
            count = 1, create_time = 1, move_time = 2, radius = 0, endLocation = new Vector3(0, 0, 8), end_shake = false,
            rotation_dir = new Vector3(0, 1, 0), rotation_speed = 90,
        }, 0.5, 4);
        var d = Director(track, coin);
        At(d, 1.5);                                       // spawned at e = 1: first update turns by 90 * (0 - 1)
        var item = d.playableGraph!.GetOutput(0).Source.GetBehaviour<RainTweenMixerBehaviour>()!._list[0];
        Near(new Vector3(0, 0, 0), item.obj!.transform.position);
        Assert.Equal(270f, item.obj.transform.localEulerAngles.y, 2);
        At(d, 2.5);                                       // e = 2: half way, turned by a further -90
        Near(new Vector3(0, 0, 4), item.obj.transform.position);
        Assert.Equal(180f, item.obj.transform.localEulerAngles.y, 2);
        // The clip starts at 0.5, so this is e = 3.5, past the landing at e = 1 + 2 = 3; the copy
        // rests on its end point.
        At(d, 4);
        Near(new Vector3(0, 0, 8), item.obj.transform.position);
        Assert.True(item._over);
        d.Stop();
        // The copies are destroyed with the stop, but the reference reads as null only after a
        // frame has run.
        RunFrames(1);
        Assert.Null(item.obj);
        Assert.False(coin.activeSelf);                     // the template stays hidden
    }

    /// <summary>
    /// The optional last argument of init is the key. A new key adds an event to the clip, while a
    /// known key only swaps the call, so the "x" call is never made. The clip is shared data, so
    /// onRemove takes away the events that init added and leaves "other", which was there before.
    /// </summary>
    [Fact]
    public void AnimationEventsHangScriptCallsOnAClipByKey()
    {
        var s = StartLua();
        s.DoString("hits = {} function hit(self, a, b) hits[#hits + 1] = tostring(a) .. tostring(b) end");
        var gull = new GameObject("gull");
        var events = gull.AddComponent<AnimatorEventComonent>();
        var clip = new AnimationClip { name = "flap", length = 1, looping = true };
        clip.AddEvent(new AnimationEvent { time = 0.9f, functionName = "other" });
        using var hit = s.GetFunction("hit")!;
        events.init(clip, 0.5f, hit, null, "x", 1);
        events.init(clip, 0.5f, hit, null, "y", 2);        // same key: replaces the call, adds no event
        Assert.Equal(2, clip.events.Length);
        events.init(clip, 0.25f, hit, null, "z", 3, "second");
        Assert.Equal(3, clip.events.Length);

        var controller = new RuntimeAnimatorController();
        var layer = new AnimatorLayer("Base Layer");
        layer.states.Add(new AnimatorState("Fly", clip));
        controller.layers.Add(layer);
        var animator = gull.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        // 0.67 s passes the events at 0.25 and 0.5 but not the one at 0.9, and ends before the
        // one-second clip loops, so each call comes once, in time order and not in the order of
        // registration.
        RunFrames(20);                                      // 0.67 s: both events once
        using var hits = s.GetTable("hits")!;
        Assert.Equal(new[] { "z3", "y2" }, hits.ToArray().Select(o => (string)o!));

        events.onRemove();
        Assert.Equal(new[] { "other" }, clip.events.Select(e => e.functionName));
    }
}
