/*
 * Exposes PositionTweenClip to Lua as a class whose members read and write the clip's public
 * fields. The values are copied into a behaviour by CreatePlayable, so scripts have to set them
 * before the playable is built; later writes change only the asset.
 */
using CoreFoundation;
using Engine;
using Engine.Playables;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="PositionTweenClip"/> (lazy, "CoreFoundation.PositionTweenClip").</summary>
static class PositionTweenClipWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(PositionTweenClip), typeof(PlayableAsset));
        SequencerWrapKit.ClipBasics<PositionTweenClip>(s, static (c, k, v) => c.SetValue(k, v));
        // The enum crosses to Lua as its integer value and is cast back on write.
        Var<PositionTweenClip>(s, "space", static (st, L, c) => PushNumber(L, (int)c.space), static (st, L, c) => c.space = (Space)LuaState.CheckInteger(L, 2));
        Var<PositionTweenClip>(s, "endLocation", static (st, L, c) => st.Push(L, c.endLocation), static (st, L, c) => c.endLocation = st.CheckVector3(L, 2));
        Var<PositionTweenClip>(s, "LookAt", static (st, L, c) => PushBool(L, c.LookAt), static (st, L, c) => c.LookAt = LuaState.CheckBoolean(L, 2));
        Var<PositionTweenClip>(s, "endReset", static (st, L, c) => PushBool(L, c.endReset), static (st, L, c) => c.endReset = LuaState.CheckBoolean(L, 2));
        Var<PositionTweenClip>(s, "currentCurve", static (st, L, c) => st.PushObject(L, c.currentCurve), static (st, L, c) => c.currentCurve = SequencerWrapKit.Curve(st, L));
        Var<PositionTweenClip>(s, "height", static (st, L, c) => PushNumber(L, c.height), static (st, L, c) => c.height = LuaState.CheckFloat(L, 2));
        // A value written here lasts until PositionTweenTrack creates its mixer, which replaces it
        // with the timeline clip's start.
        Var<PositionTweenClip>(s, "start", static (st, L, c) => PushNumber(L, c.start), static (st, L, c) => c.start = LuaState.CheckNumber(L, 2));
        Var<PositionTweenClip>(s, "same_y", static (st, L, c) => PushBool(L, c.same_y), static (st, L, c) => c.same_y = LuaState.CheckBoolean(L, 2));
        s.EndClass();
    }
}
