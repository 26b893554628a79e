/*
 * Exposes ClipTweenClip to Lua: Register opens the class, adds its members and closes it with
 * EndClass, so new members belong between those two calls. Each Var pairs a getter that pushes a
 * field with a setter that takes the new value from argument 2.
 */
using CoreFoundation;
using Engine.Playables;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="ClipTweenClip"/> (global "ClipTweenClip").</summary>
static class ClipTweenClipWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(ClipTweenClip), typeof(PlayableAsset));
        // Keys set this way go through the clip's own SetValue, apart from the typed members
        // below.
        SequencerWrapKit.ClipBasics<ClipTweenClip>(s, static (c, k, v) => c.SetValue(k, v));
        Var<ClipTweenClip>(s, "endLocation", static (st, L, c) => st.Push(L, c.endLocation), static (st, L, c) => c.endLocation = st.CheckVector3(L, 2));
        Var<ClipTweenClip>(s, "currentCurve", static (st, L, c) => st.PushObject(L, c.currentCurve), static (st, L, c) => c.currentCurve = SequencerWrapKit.Curve(st, L));
        Var<ClipTweenClip>(s, "scaleDir", static (st, L, c) => st.Push(L, c.scaleDir), static (st, L, c) => c.scaleDir = st.CheckVector3(L, 2));
        Var<ClipTweenClip>(s, "same_y", static (st, L, c) => PushBool(L, c.same_y), static (st, L, c) => c.same_y = LuaState.CheckBoolean(L, 2));
        Var<ClipTweenClip>(s, "start", static (st, L, c) => PushNumber(L, c.start), static (st, L, c) => c.start = LuaState.CheckNumber(L, 2));
        s.EndClass();
    }
}
