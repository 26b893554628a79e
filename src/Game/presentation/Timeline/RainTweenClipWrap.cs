/*
 * Exposes RainTweenClip to Lua, with one member for each public setting of the rain. Register must
 * keep its members between BeginClass and EndClass. Scripts change the clip asset, whose values
 * CreatePlayable copies into the behaviour, so a write made after that does not reach rain already
 * running.
 */
using CoreFoundation;
using Engine;
using Engine.Playables;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="RainTweenClip"/> (global "RainTweenClip").</summary>
static class RainTweenClipWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(RainTweenClip), typeof(PlayableAsset));
        SequencerWrapKit.ClipBasics<RainTweenClip>(s, static (c, k, v) => c.SetValue(k, v));
        // The enum crosses to Lua as its integer value and is cast back on write.
        Var<RainTweenClip>(s, "space", static (st, L, c) => PushNumber(L, (int)c.space), static (st, L, c) => c.space = (Space)LuaState.CheckInteger(L, 2));
        Var<RainTweenClip>(s, "endLocation", static (st, L, c) => st.Push(L, c.endLocation), static (st, L, c) => c.endLocation = st.CheckVector3(L, 2));
        Var<RainTweenClip>(s, "LookAt", static (st, L, c) => PushBool(L, c.LookAt), static (st, L, c) => c.LookAt = LuaState.CheckBoolean(L, 2));
        Var<RainTweenClip>(s, "currentCurve", static (st, L, c) => st.PushObject(L, c.currentCurve), static (st, L, c) => c.currentCurve = SequencerWrapKit.Curve(st, L));
        // Above 0 the copies fly on a parabola; otherwise they take a straight line.
        Var<RainTweenClip>(s, "height", static (st, L, c) => PushNumber(L, c.height), static (st, L, c) => c.height = LuaState.CheckFloat(L, 2));
        Var<RainTweenClip>(s, "count", static (st, L, c) => PushNumber(L, c.count), static (st, L, c) => c.count = LuaState.CheckInteger(L, 2));
        // A value above 0 takes precedence over w and h, so a script that wants a rectangle has to
        // set it to 0.
        Var<RainTweenClip>(s, "radius", static (st, L, c) => PushNumber(L, c.radius), static (st, L, c) => c.radius = LuaState.CheckFloat(L, 2));
        Var<RainTweenClip>(s, "w", static (st, L, c) => PushNumber(L, c.w), static (st, L, c) => c.w = LuaState.CheckFloat(L, 2));
        Var<RainTweenClip>(s, "h", static (st, L, c) => PushNumber(L, c.h), static (st, L, c) => c.h = LuaState.CheckFloat(L, 2));
        // Spreads the spawning: count copies appear over this many seconds.
        Var<RainTweenClip>(s, "create_time", static (st, L, c) => PushNumber(L, c.create_time), static (st, L, c) => c.create_time = LuaState.CheckFloat(L, 2));
        // Flight time of each copy; 0 or less lands it in its first update.
        Var<RainTweenClip>(s, "move_time", static (st, L, c) => PushNumber(L, c.move_time), static (st, L, c) => c.move_time = LuaState.CheckFloat(L, 2));
        Var<RainTweenClip>(s, "start_rnd", static (st, L, c) => st.Push(L, c.start_rnd), static (st, L, c) => c.start_rnd = st.CheckVector3(L, 2));
        Var<RainTweenClip>(s, "start_rnd2", static (st, L, c) => st.Push(L, c.start_rnd2), static (st, L, c) => c.start_rnd2 = st.CheckVector3(L, 2));
        Var<RainTweenClip>(s, "end_shake", static (st, L, c) => PushBool(L, c.end_shake), static (st, L, c) => c.end_shake = LuaState.CheckBoolean(L, 2));
        // A positive id replaces the landing shake: the script's onAddEffect is called and the
        // copy is destroyed.
        Var<RainTweenClip>(s, "end_effectid", static (st, L, c) => PushNumber(L, c.end_effectid), static (st, L, c) => c.end_effectid = LuaState.CheckInteger(L, 2));
        Var<RainTweenClip>(s, "rotation_dir", static (st, L, c) => st.Push(L, c.rotation_dir), static (st, L, c) => c.rotation_dir = st.CheckVector3(L, 2));
        // Copies spin only while this is above 0; the sign of the turn is set through
        // rotation_dir.
        Var<RainTweenClip>(s, "rotation_speed", static (st, L, c) => PushNumber(L, c.rotation_speed), static (st, L, c) => c.rotation_speed = LuaState.CheckFloat(L, 2));
        // Replaced by the timeline clip's start when RainTweenTrack creates its mixer.
        Var<RainTweenClip>(s, "start", static (st, L, c) => PushNumber(L, c.start), static (st, L, c) => c.start = LuaState.CheckNumber(L, 2));
        s.EndClass();
    }
}
