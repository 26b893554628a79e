/*
 * Exposes a timeline clip to Lua as a class with no base, built by the Var calls between
 * BeginClass and EndClass. Each getter pushes one value read from the clip it is handed, and each
 * setter reads the assigned value from stack slot 2.
 */
using Engine.Playables;
using Engine.Timeline;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="TimelineClip"/> (lazy): placement, eases, its asset and track.</summary>
static class TimelineClipWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(TimelineClip), null);
        Var<TimelineClip>(s, "displayName", static (st, L, c) => LuaState.PushString(L, c.displayName), static (st, L, c) => c.displayName = st.CheckString(L, 2));
        Var<TimelineClip>(s, "start", static (st, L, c) => PushNumber(L, c.start), static (st, L, c) => c.start = LuaState.CheckNumber(L, 2));
        Var<TimelineClip>(s, "duration", static (st, L, c) => PushNumber(L, c.duration), static (st, L, c) => c.duration = LuaState.CheckNumber(L, 2));
        // No setter is passed for end, parentTrack or clipCaps, so scripts are given a getter
        // alone for these three.
        Var<TimelineClip>(s, "end", static (st, L, c) => PushNumber(L, c.end));
        Var<TimelineClip>(s, "clipIn", static (st, L, c) => PushNumber(L, c.clipIn), static (st, L, c) => c.clipIn = LuaState.CheckNumber(L, 2));
        Var<TimelineClip>(s, "timeScale", static (st, L, c) => PushNumber(L, c.timeScale), static (st, L, c) => c.timeScale = LuaState.CheckNumber(L, 2));
        Var<TimelineClip>(s, "easeInDuration", static (st, L, c) => PushNumber(L, c.easeInDuration), static (st, L, c) => c.easeInDuration = LuaState.CheckNumber(L, 2));
        Var<TimelineClip>(s, "easeOutDuration", static (st, L, c) => PushNumber(L, c.easeOutDuration), static (st, L, c) => c.easeOutDuration = LuaState.CheckNumber(L, 2));
        // The assigned value must pass as a PlayableAsset before it reaches the clip. A null
        // result is assigned as it stands, since nothing here turns it into an error.
        Var<TimelineClip>(s, "asset", static (st, L, c) => st.PushObject(L, c.asset), static (st, L, c) => c.asset = st.CheckObject<PlayableAsset>(L, 2));
        Var<TimelineClip>(s, "parentTrack", static (st, L, c) => st.PushObject(L, c.parentTrack));
        // The flags cross as their integer value, so a script tests them as a number.
        Var<TimelineClip>(s, "clipCaps", static (st, L, c) => PushNumber(L, (int)c.clipCaps));
        s.EndClass();
    }
}
