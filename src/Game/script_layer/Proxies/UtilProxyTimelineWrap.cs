/*
 * Lets scripts inspect and drive timelines and animations: Lua stack arguments become typed
 * objects, UtilProxy does the work, and its result is pushed back. Entries that need a
 * PlayableDirector get it through the Director helper, which refuses null, and the two track
 * listings share OptionalCopy for their trailing flag. The integer returned must equal the number
 * of values pushed, 0 or 1 here. The lists behind get_list and get_list2 are static members of
 * UtilProxy, so all callers share them.
 */
using Engine;
using Engine.Playables;
using Engine.Timeline;
using LuaBridge;
using static LuaBridge.Native.LuaApi;

namespace GameWorld.Luas.Proxies;

/// <summary>Argument checks in front of the timeline and animation members of <see cref="UtilProxy"/>; UtilProxyWrap registers them.</summary>
public static class UtilProxyTimelineWrap
{
    const string Full = "GameWorld.Luas.Proxies.UtilProxy";

    /// <summary>
    /// Takes the stack index as a parameter because the director is not at the same place in each
    /// call: it is argument 3 of SetClipValue and argument 1 elsewhere. The index also goes into
    /// the error.
    /// </summary>
    static PlayableDirector Director(LuaState s, nint L, int arg) =>
        s.CheckObject<PlayableDirector>(L, arg) ?? throw LuaState.ArgError(L, arg, "Engine.Playables.PlayableDirector expected, got nil");

    /// <summary>
    /// Doubles as the count check of its callers: one argument gives false, two give the boolean at
    /// index 2, and none or three throw under the function name passed in. Callers run it before
    /// they read the director.
    /// </summary>
    static bool OptionalCopy(nint L, string function)
    {
        int n = lua_gettop(L);
        if (n == 1) return false;
        if (n == 2) return LuaState.CheckBoolean(L, 2);
        throw LuaState.InvalidArguments(Full, function);
    }

    public static int timeLineOutPuts(LuaState s, nint L)
    {
        bool copy = OptionalCopy(L, "timeLineOutPuts");
        s.PushObject(L, UtilProxy.timeLineOutPuts(Director(s, L, 1), copy));
        return 1;
    }

    public static int GetRootTracks(LuaState s, nint L)
    {
        bool copy = OptionalCopy(L, "GetRootTracks");
        s.PushObject(L, UtilProxy.GetRootTracks(Director(s, L, 1), copy));
        return 1;
    }

    public static int timeLineClip(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        var track = s.CheckObject<TrackAsset>(L, 1) ?? throw LuaState.ArgError(L, 1, "Engine.Timeline.TrackAsset expected, got nil");
        s.PushObject(L, UtilProxy.timeLineClip(track));
        return 1;
    }

    /// <summary>
    /// A null track raises no error here, unlike in timeLineClip; the exclamation mark only quiets
    /// the compiler, and UtilProxy receives the null.
    /// </summary>
    public static int JudgeBinIsAudioTrack(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 2);
        lua_pushboolean(L, UtilProxy.JudgeBinIsAudioTrack(s.CheckObject<TrackAsset>(L, 1)!, LuaState.CheckBoolean(L, 2)));
        return 1;
    }

    public static int SetClipValue(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 4);
        string name = s.CheckString(L, 1);
        // The clip may be of any type but not null, while the object in argument 4 may be null.
        object clip = s.ToObject(L, 2) ?? throw LuaState.ArgError(L, 2, "a clip expected, got nil");
        UtilProxy.SetClipValue(name, clip, Director(s, L, 3), s.CheckObject<Engine.Object>(L, 4));
        return 0;
    }

    public static int SetTimelineAction(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 3);
        var director = Director(s, L, 1);
        // An explicit nil becomes a null function. It still has to be passed, since the count must
        // be 3.
        var func = lua_isnil(L, 2) ? null : s.CheckLuaFunction(L, 2);
        UtilProxy.SetTimelineAction(director, func, s.ToObject(L, 3));
        return 0;
    }

    public static int updateTimeLineSpeed(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 2);
        UtilProxy.updateTimeLineSpeed(Director(s, L, 1), LuaState.CheckNumber(L, 2));
        return 0;
    }

    public static int getTimeLineDur(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        lua_pushnumber(L, UtilProxy.getTimeLineDur(Director(s, L, 1)));
        return 1;
    }

    public static int ClipIsLooping(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        lua_pushboolean(L, UtilProxy.ClipIsLooping(s.CheckObject<AnimationClip>(L, 1)));
        return 1;
    }

    public static int isActComplete(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 3);
        // Argument 3 is examined first, so a missing animator is reported before a bad name or
        // integer.
        var animator = s.CheckObject<Animator>(L, 3) ?? throw LuaState.ArgError(L, 3, "Engine.Animator expected, got nil");
        lua_pushnumber(L, UtilProxy.isActComplete(s.CheckString(L, 1), LuaState.CheckInteger(L, 2), animator));
        return 1;
    }

    public static int get_list(LuaState s, nint L) { s.PushObject(L, UtilProxy.list); return 1; }
    /// <summary>
    /// A null is replaced by a new empty ArrayList, so this setter cannot leave UtilProxy.list
    /// null; set_list2 does the same.
    /// </summary>
    public static int set_list(LuaState s, nint L) { UtilProxy.list = s.CheckObject<System.Collections.ArrayList>(L, 2) ?? new(); return 0; }
    public static int get_list2(LuaState s, nint L) { s.PushObject(L, UtilProxy.list2); return 1; }
    public static int set_list2(LuaState s, nint L) { UtilProxy.list2 = s.CheckObject<System.Collections.ArrayList>(L, 2) ?? new(); return 0; }
}
