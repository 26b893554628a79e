/*
 * Tests the timeline and animation helpers of UtilProxy and the Lua bindings of the sequencer
 * classes. TimelineQueryTests builds timelines and animators in C#, calls the helpers from Lua or
 * directly, and checks both the returned values and the changes left on tracks, directors and
 * clips. SequencerSlotTests looks types up by their Lua names, then builds clips in Lua and
 * follows one into a playable graph. Both start Lua with StartLua inside the test, and the Lua
 * functions they hold are disposed by using.
 */
using CoreFoundation;
using Engine;
using Engine.Playables;
using Engine.Timeline;
using GameWorld.Luas.Proxies;

namespace Game.Tests.presentation;

/// <summary>The timeline and animation queries of UtilProxy, called from Lua as the scripts call them.</summary>
public sealed class TimelineQueryTests : SequencerTest
{
    /// <summary>
    /// A subclass of AudioTrack with nothing added: the audio check must compare the exact type, so
    /// this track is neither reported nor muted.
    /// </summary>
    sealed class LoudTrack : AudioTrack { }

    [Fact]
    public void QueriesListTracksOutputsAndClipsAndMuteOnlyPlainAudioTracks()
    {
        var s = StartLua();
        var asset = new TimelineAsset();
        var a = asset.CreateTrack<ActivationTrack>("A");
        var g = asset.CreateTrack<GroupTrack>("G");
        asset.CreateTrack<AudioTrack>("B", g);
        asset.CreateTrack<LoudTrack>("C", g);
        asset.CreateTrack<ScriptTrack>("D");
        a.CreateClip(new ActivationPlayableAsset(), 2);
        a.CreateClip(new ActivationPlayableAsset(), 3);
        var d = new GameObject("d").AddComponent<PlayableDirector>();
        d.playOnAwake = false;
        d.playableAsset = asset;
        s.DoString("function names(l) local t = {} for i = 0, l.Count - 1 do t[#t + 1] = l:get_Item(i).name end return table.concat(t, ',') end");
        using var names = s.GetFunction("names")!;
        // The director class is opened lazily, so it is required before a director is handed to
        // Lua.
        s.DoString("require 'Engine.Playables.PlayableDirector'");
        // The group G is replaced by its children, so B and C are at indexes 1 and 2. Two
        // timeLineOutPuts calls give the same list, and its count is read after the second: 4
        // rather than 8 shows that it is refilled, not appended to. Passing true to GetRootTracks
        // gives a list other than UtilProxy.list.
        using var run = s.DoString<LuaBridge.LuaFunction>("""
            return function(d)
              local roots = names(UtilProxy.GetRootTracks(d))
              local first = UtilProxy.timeLineOutPuts(d)
              local second = UtilProxy.timeLineOutPuts(d)
              local copy = UtilProxy.GetRootTracks(d, true)
              local clips = UtilProxy.timeLineClip(UtilProxy.GetRootTracks(d):get_Item(0))
              local tracks = UtilProxy.GetRootTracks(d, true)
              return roots, first == second and first.Count, copy == UtilProxy.list, clips.Count,
                UtilProxy.JudgeBinIsAudioTrack(tracks:get_Item(1), true), UtilProxy.JudgeBinIsAudioTrack(tracks:get_Item(2), true)
            end
            """)!;
        var r = run.Invoke(d);
        Assert.Equal(new object?[] { "A,B,C,D", 4.0, false, 2.0, true, false }, r);
        // The mute must land on the asset's own track: rootTracks[1] is G, and its children are B
        // and C.
        Assert.True(asset.rootTracks[1].children[0].muted);
        Assert.False(asset.rootTracks[1].children[1].muted);
    }

    [Fact]
    public void ClipValuesStopCallsSpeedAndDuration()
    {
        var s = StartLua();
        var track = new ScriptTrack();
        var clip = new ScriptClip { bind = new ExposedRef<Transform>("known") };
        Clip(track, clip, 0, 4);
        var d = Director(track, null, manual: false);
        var first = new GameObject("first");
        var second = new GameObject("second");
        d.SetReferenceValue("known", first);
        // The director can already resolve "known", so only the object behind the name is
        // replaced. An unset reference, as in fresh below, needs a new name first.
        UtilProxy.SetClipValue("bind", clip, d, second);
        Assert.Equal("known", clip.bind.exposedName);            // resolves already: same name, new object
        Assert.Same(second, d.GetReferenceValue("known", out _));
        var fresh = new ScriptClip();
        UtilProxy.SetClipValue("bind", fresh, d, first);
        Assert.Equal(32, fresh.bind.exposedName.Length);         // a new unique name
        Assert.Same(first, d.GetReferenceValue(fresh.bind.exposedName, out _));

        s.DoString("stops = 0 function onStop(n) stops = stops + n end");
        using var onStop = s.GetFunction("onStop")!;
        UtilProxy.SetTimelineAction(d, onStop, 2.0);
        d.Play();
        // Speed changes how fast time runs, not the length: the duration stays 4, while 30 frames,
        // one second, move the director to 2.
        UtilProxy.updateTimeLineSpeed(d, 2);
        Assert.Equal(4.0, UtilProxy.getTimeLineDur(d));
        RunFrames(30);
        Assert.Equal(2.0, d.time, 3);
        d.Stop();
        // A second play and stop must not call the Lua function again, or stops would reach 4.
        d.Play();
        d.Stop();
        Assert.Equal(2.0, s.DoString<double>("return stops"));   // once
    }

    [Fact]
    public void ActCompleteIsTheNormalisedTimeOfTheNamedStateElseMinusOne()
    {
        var go = new GameObject("gull");
        var clip = new AnimationClip { length = 2 };
        var controller = new RuntimeAnimatorController();
        var layer = new AnimatorLayer("Base Layer");
        layer.states.Add(new AnimatorState("Idle", clip));
        layer.states.Add(new AnimatorState("Fly", clip));
        controller.layers.Add(layer);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        animator.Play("Fly", 0, 0.25f);
        // This frame applies Play's start time without advancing it: one frame of a 2 second clip
        // would add about 0.017, which the three decimals would catch.
        RunFrames(1);
        Assert.Equal(0.25f, UtilProxy.isActComplete("Fly", 0, animator), 3);
        Assert.Equal(0.25f, UtilProxy.isActComplete("Base Layer.Fly", 0, animator), 3);
        // Idle exists on the layer but is not the current state, so the answer is -1 and not 0,
        // which would read as just started.
        Assert.Equal(-1f, UtilProxy.isActComplete("Idle", 0, animator));
        // 15 frames are half a second, a quarter of the 2 second clip: 0.25 + 0.25 = 0.5.
        RunFrames(15);
        Assert.Equal(0.5f, UtilProxy.isActComplete("Fly", 0, animator), 2);
        Assert.False(UtilProxy.ClipIsLooping(null));
        Assert.False(UtilProxy.ClipIsLooping(clip));
    }
}

/// <summary>The registry slots of the sequencer, the animation types and the own clip and track classes, seen from Lua.</summary>
public sealed class SequencerSlotTests : SequencerTest
{
    [Fact]
    public void EverySlotOpensAndTheClipClassesBuildAndTuneFromLua()
    {
        var s = StartLua();
        // a lazy enumeration lands in its namespace table (its opener answers only for classes)
        s.DoString("function at(path) local t = _G for k in string.gmatch(path, '[^.]+') do t = t and t[k] end return t end");
        foreach (var lazy in new[]
        {
            "Engine.AnimationClip", "Engine.Animator", "Engine.RuntimeAnimatorController", "Engine.AnimatorCullingMode",
            "Engine.Playables.PlayableDirector", "Engine.Playables.PlayableBinding", "Engine.Playables.DirectorWrapMode",
            "Engine.Playables.DirectorUpdateMode", "Engine.Timeline.TimelineClip", "Engine.Timeline.AnimationTrack",
            "CoreFoundation.ScriptClip", "CoreFoundation.PositionTweenTrack", "CoreFoundation.PositionTweenClip",
            "Engine.Timeline.ActivationTrack", "Engine.SkinnedMeshRenderer",
        })
            Assert.True(s.DoString<string>($"require '{lazy}' return type(at('{lazy}'))") == "table", lazy);
        // These are reachable as plain globals under short names, without a require.
        foreach (var eager in new[] { "AnimatorStateInfo", "Motion", "PlayableAsset", "TrackAsset", "RainTweenTrack", "RainTweenClip",
                     "ClipTweenTrack", "ClipTweenClip", "Action_Engine_Playables_PlayableDirector", "AnimatorEventComonent" })
            Assert.NotEqual("nil", s.DoString<string>($"return type({eager})"));
        Assert.Equal(2.0, s.DoString<double>("return Engine.Playables.DirectorWrapMode.None"));
        // string.find returns start and end, and both go on to string.sub, so just the type name
        // is cut out of tostring. Its last argument makes the search plain, as a dot would
        // otherwise match any character. The comparisons show that two New calls give distinct
        // objects.
        Assert.Equal("CoreFoundation.RainTweenClip true false", s.DoString<string>(
            "local a, b = RainTweenClip.New(), RainTweenClip.New() local t = tostring(a) return string.sub(t, string.find(t, 'CoreFoundation.RainTweenClip', 1, true)) .. ' ' .. tostring(a == a) .. ' ' .. tostring(a == b)"));

        // count is written straight to the clip, while SetValue only queues height for the next
        // graph build. Writing clipCaps must raise an error, which pcall turns into false, so the
        // function still returns.
        using var made = s.DoString<LuaBridge.LuaFunction>("""
            return function()
              local clip = RainTweenClip.New()
              clip.count = 7
              clip:SetValue("height", 3)
              local caps = clip.clipCaps
              local ok, err = pcall(function() clip.clipCaps = 0 end)
              local track = ClipTweenTrack.New()
              return clip, caps, ok, track
            end
            """)!;
        var r = made.Invoke();
        var clip = Assert.IsType<RainTweenClip>(r[0]);
        Assert.Equal(7, clip.count);
        Assert.Equal(16.0, r[1]);
        Assert.Equal(false, r[2]);
        Assert.IsType<ClipTweenTrack>(r[3]);
        var track = new RainTweenTrack();
        Clip(track, clip, 0, 1);
        var d = Director(track, new GameObject("coin"));
        // Building the graph applies the queued height, so the 3 is looked for on the behaviour
        // and not on the clip.
        d.RebuildGraph();
        Assert.Equal(3f, d.playableGraph!.GetOutput(0).Source.GetInput(0)!.GetBehaviour<RainTweenBehaviour>()!.height);
    }
}
