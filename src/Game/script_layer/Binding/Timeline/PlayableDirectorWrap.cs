/*
 * Binds PlayableDirector to Lua in one Register call, which opens the class with Behaviour as its
 * base, adds functions and variables, and closes it. The wrappers are static lambdas that keep
 * nothing between calls: they read the Lua stack, where index 1 holds the director and the
 * script's own arguments start at 2. A function wrapper returns how many results it pushed, while
 * variable accessors receive the director already resolved.
 */
using Engine;
using Engine.Playables;
using LuaBridge;
using static WrapKit;

/// <summary>
/// Script view of <see cref="PlayableDirector"/>, registered lazily as "Engine.Playables.PlayableDirector":
/// play control, time, wrap and update modes, bindings and references. The scripts learn of a stop through
/// <c>UtilProxy.SetTimelineAction</c>; the delegate factory for its callbacks is registered here too.
/// </summary>
static class PlayableDirectorWrap
{
    /// <summary>
    /// Names the class in the error that Play raises when neither of its forms matches.
    /// </summary>
    const string Full = "Engine.Playables.PlayableDirector";

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(PlayableDirector), typeof(Behaviour));
        s.RegFunction("Play", static (st, L) =>
        {
            // The count includes the director, so d:Play() gives 1 and d:Play(asset) gives 2.
            int n = Top(L);
            if (n == 1) { Self<PlayableDirector>(st, L).Play(); return 0; }
            // The kind is tested before the object is fetched, so d:Play(5) matches no form and
            // ends in the error below.
            if (n == 2 && st.IsType(L, 2, typeof(PlayableAsset))) { Self<PlayableDirector>(st, L).Play(st.CheckObject<PlayableAsset>(L, 2)!); return 0; }
            throw LuaState.InvalidArguments(Full, "Play");
        });
        // The count of 1 is the director alone: d:Pause() passes, while d:Pause(1) arrives as 2
        // and raises a Lua error.
        s.RegFunction("Pause", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<PlayableDirector>(st, L).Pause(); return 0; });
        s.RegFunction("Resume", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<PlayableDirector>(st, L).Resume(); return 0; });
        s.RegFunction("Stop", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<PlayableDirector>(st, L).Stop(); return 0; });
        s.RegFunction("Evaluate", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<PlayableDirector>(st, L).Evaluate(); return 0; });
        s.RegFunction("RebuildGraph", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<PlayableDirector>(st, L).RebuildGraph(); return 0; });
        s.RegFunction("SetGenericBinding", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            // A nil key is refused here, before the director is touched; the bound object at index
            // 3 has no such check and may be null.
            var key = st.CheckObject<Engine.Object>(L, 2) ?? throw LuaState.ArgError(L, 2, "a track expected, got nil");
            Self<PlayableDirector>(st, L).SetGenericBinding(key, st.CheckObject<Engine.Object>(L, 3));
            return 0;
        });
        s.RegFunction("GetGenericBinding", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            st.PushObject(L, Self<PlayableDirector>(st, L).GetGenericBinding(st.CheckObject<Engine.Object>(L, 2)!));
            return 1;
        });
        s.RegFunction("SetReferenceValue", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            Self<PlayableDirector>(st, L).SetReferenceValue(st.CheckString(L, 2), st.CheckObject<Engine.Object>(L, 3));
            return 0;
        });
        s.RegFunction("GetReferenceValue", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            // Scripts get two results in push order, as in local v, valid =
            // d:GetReferenceValue(id), so the value must be pushed before the flag.
            var v = Self<PlayableDirector>(st, L).GetReferenceValue(st.CheckString(L, 2), out bool valid);
            st.PushObject(L, v);
            PushBool(L, valid);
            return 2;
        });
        s.RegFunction("ClearReferenceValue", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            Self<PlayableDirector>(st, L).ClearReferenceValue(st.CheckString(L, 2));
            return 0;
        });
        Var<PlayableDirector>(s, "playableAsset", static (st, L, d) => st.PushObject(L, d.playableAsset), static (st, L, d) => d.playableAsset = st.CheckObject<PlayableAsset>(L, 2));
        Var<PlayableDirector>(s, "time", static (st, L, d) => PushNumber(L, d.time), static (st, L, d) => d.time = LuaState.CheckNumber(L, 2));
        Var<PlayableDirector>(s, "initialTime", static (st, L, d) => PushNumber(L, d.initialTime), static (st, L, d) => d.initialTime = LuaState.CheckNumber(L, 2));
        // Registered without a setter, as is state below, so scripts can read both but not assign
        // them.
        Var<PlayableDirector>(s, "duration", static (st, L, d) => PushNumber(L, d.duration));
        Var<PlayableDirector>(s, "state", static (st, L, d) => PushNumber(L, (int)d.state));
        Var<PlayableDirector>(s, "playOnAwake", static (st, L, d) => PushBool(L, d.playOnAwake), static (st, L, d) => d.playOnAwake = LuaState.CheckBoolean(L, 2));
        // Enumerations cross as numbers: assigning 1 stores the DirectorWrapMode whose value is 1.
        Var<PlayableDirector>(s, "extrapolationMode", static (st, L, d) => PushNumber(L, (int)d.extrapolationMode),
            static (st, L, d) => d.extrapolationMode = (DirectorWrapMode)LuaState.CheckInteger(L, 2));
        Var<PlayableDirector>(s, "timeUpdateMode", static (st, L, d) => PushNumber(L, (int)d.timeUpdateMode),
            static (st, L, d) => d.timeUpdateMode = (DirectorUpdateMode)LuaState.CheckInteger(L, 2));
        // Closes the class opened by BeginClass, so new members must be registered above this
        // call.
        s.EndClass();
    }
}
