using Engine;
using LuaBridge;
using LuaBridge.Native;
using Tweens;
using static LuaBridge.Native.LuaApi;
using static WrapKit;

/// <summary>
/// Script view of <see cref="TweenShortcuts"/>: a static library whose functions take the object first, so
/// scripts call <c>TweenShortcuts.MoveTo(transform, Vector3.New(0, 1, 0), 0.5)</c>. Optional trailing
/// arguments may be left out.
/// </summary>
static class TweenShortcutsWrap
{
    /// <summary>
    /// Appears in the argument errors of ColorTo and FadeTo; scripts reach the library under the
    /// shorter name given to BeginStaticLibs.
    /// </summary>
    const string Name = "Tweens.TweenShortcuts";

    /// <summary>
    /// Falls back to dflt when the slot is absent or nil. The Top test is needed because lua_type
    /// reports a slot past the top as none, not nil. PunchPosition(t, v, 0.5, nil, 0.2) therefore
    /// keeps 10 for slot 4 and takes 0.2 from slot 5.
    /// </summary>
    static float F(nint L, int arg, float dflt) => Top(L) >= arg && lua_type(L, arg) != LuaTypes.Nil ? LuaState.CheckFloat(L, arg) : dflt;
    static int I(nint L, int arg, int dflt) => Top(L) >= arg && lua_type(L, arg) != LuaTypes.Nil ? LuaState.CheckInteger(L, arg) : dflt;
    /// <summary>
    /// Raises an error carrying the full type name when CheckObject yields null, so callers can use
    /// the result without a null test.
    /// </summary>
    static T Obj<T>(LuaState s, nint L, int arg) where T : class =>
        s.CheckObject<T>(L, arg) ?? throw LuaState.ArgError(L, arg, typeof(T).FullName + " expected, got nil");

    /// <summary>
    /// Goes through TweenWrap.Push, not PushObject, so that the tween is kept out of the pool while
    /// a script may hold it.
    /// </summary>
    static int Push(LuaState s, nint L, Tween t)
    {
        TweenWrap.Push(s, L, t);
        return 1;
    }

    public static void Register(LuaState s)
    {
        s.BeginStaticLibs("TweenShortcuts");
        s.RegFunction("MoveTo", static (st, L) => Push(st, L, Obj<Transform>(st, L, 1).MoveTo(st.CheckVector3(L, 2), LuaState.CheckFloat(L, 3))));
        s.RegFunction("LocalMoveTo", static (st, L) => Push(st, L, Obj<Transform>(st, L, 1).LocalMoveTo(st.CheckVector3(L, 2), LuaState.CheckFloat(L, 3))));
        // An omitted fourth argument gives the RotateMode whose value is 0; a number passed there
        // is cast to the enum.
        s.RegFunction("RotateTo", static (st, L) => Push(st, L, Obj<Transform>(st, L, 1).RotateTo(st.CheckVector3(L, 2), LuaState.CheckFloat(L, 3), (RotateMode)I(L, 4, 0))));
        s.RegFunction("LocalRotateTo", static (st, L) => Push(st, L, Obj<Transform>(st, L, 1).LocalRotateTo(st.CheckVector3(L, 2), LuaState.CheckFloat(L, 3), (RotateMode)I(L, 4, 0))));
        s.RegFunction("ScaleTo", static (st, L) =>
        {
            Transform t = Obj<Transform>(st, L, 1);
            float d = LuaState.CheckFloat(L, 3);
            // The Lua type of slot 2 picks the overload: ScaleTo(t, 2, 0.5) calls the float one,
            // and anything but a number must pass CheckVector3.
            return Push(st, L, lua_type(L, 2) == LuaTypes.Number ? t.ScaleTo(LuaState.CheckFloat(L, 2), d) : t.ScaleTo(st.CheckVector3(L, 2), d));
        });
        // The three punch functions share the defaults 10 and 1 for slots 4 and 5, so three
        // arguments are enough.
        s.RegFunction("PunchPosition", static (st, L) => Push(st, L, Obj<Transform>(st, L, 1).PunchPosition(st.CheckVector3(L, 2), LuaState.CheckFloat(L, 3), I(L, 4, 10), F(L, 5, 1f))));
        s.RegFunction("PunchRotation", static (st, L) => Push(st, L, Obj<Transform>(st, L, 1).PunchRotation(st.CheckVector3(L, 2), LuaState.CheckFloat(L, 3), I(L, 4, 10), F(L, 5, 1f))));
        s.RegFunction("PunchScale", static (st, L) => Push(st, L, Obj<Transform>(st, L, 1).PunchScale(st.CheckVector3(L, 2), LuaState.CheckFloat(L, 3), I(L, 4, 10), F(L, 5, 1f))));
        // Unlike the punch functions, the shakes take a float in slot 2 and need nothing after it:
        // ShakePosition(t, 0.5) becomes ShakePosition(0.5, 1, 10, 90).
        s.RegFunction("ShakePosition", static (st, L) => Push(st, L, Obj<Transform>(st, L, 1).ShakePosition(LuaState.CheckFloat(L, 2), F(L, 3, 1f), I(L, 4, 10), F(L, 5, 90f))));
        // Slot 3 defaults to 90 here, against 1 for position and scale.
        s.RegFunction("ShakeRotation", static (st, L) => Push(st, L, Obj<Transform>(st, L, 1).ShakeRotation(LuaState.CheckFloat(L, 2), F(L, 3, 90f), I(L, 4, 10), F(L, 5, 90f))));
        s.RegFunction("ShakeScale", static (st, L) => Push(st, L, Obj<Transform>(st, L, 1).ShakeScale(LuaState.CheckFloat(L, 2), F(L, 3, 1f), I(L, 4, 10), F(L, 5, 90f))));
        s.RegFunction("PathTo", static (st, L) =>
        {
            Transform t = Obj<Transform>(st, L, 1);
            // The whole path is converted to one Vector3 array before the tween is made, and nil
            // gets an error of its own.
            Vector3[] path = st.CheckValue<Vector3[]>(L, 2) ?? throw LuaState.ArgError(L, 2, "array of Vector3 expected, got nil");
            return Push(st, L, t.PathTo(path, LuaState.CheckFloat(L, 3), (PathType)I(L, 4, 0), (PathMode)I(L, 5, 0)));
        });
        s.RegFunction("ColorTo", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            Color c = st.CheckColor(L, 2);
            float d = LuaState.CheckFloat(L, 3);
            // Lua sees one function where C# has an overload per type, so the choice is made at
            // run time. A null or any other object matches neither case and ends in the argument
            // error.
            return st.ToObject(L, 1) switch
            {
                Material m => Push(st, L, m.ColorTo(c, d)),
                Light l => Push(st, L, l.ColorTo(c, d)),
                _ => throw LuaState.InvalidArguments(Name, "ColorTo"),
            };
        });
        s.RegFunction("FadeTo", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            // Both numbers are checked before the target, so a bad number is reported ahead of a
            // wrong object.
            float v = LuaState.CheckFloat(L, 2), d = LuaState.CheckFloat(L, 3);
            return st.ToObject(L, 1) switch
            {
                Material m => Push(st, L, m.FadeTo(v, d)),
                AudioSource a => Push(st, L, a.FadeTo(v, d)),
                _ => throw LuaState.InvalidArguments(Name, "FadeTo"),
            };
        });
        // The argument order is material, end value, string, then the last number, all four
        // required.
        s.RegFunction("FloatTo", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 4);
            return Push(st, L, Obj<Material>(st, L, 1).FloatTo(LuaState.CheckFloat(L, 2), st.CheckString(L, 3), LuaState.CheckFloat(L, 4)));
        });
        s.RegFunction("PitchTo", static (st, L) => { LuaState.CheckArgsCount(L, 3); return Push(st, L, Obj<AudioSource>(st, L, 1).PitchTo(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3))); });
        s.RegFunction("FieldOfViewTo", static (st, L) => { LuaState.CheckArgsCount(L, 3); return Push(st, L, Obj<Camera>(st, L, 1).FieldOfViewTo(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3))); });
        s.RegFunction("OrthoSizeTo", static (st, L) => { LuaState.CheckArgsCount(L, 3); return Push(st, L, Obj<Camera>(st, L, 1).OrthoSizeTo(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3))); });
        s.RegFunction("IntensityTo", static (st, L) => { LuaState.CheckArgsCount(L, 3); return Push(st, L, Obj<Light>(st, L, 1).IntensityTo(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3))); });
        s.RegFunction("KillTweens", static (st, L) =>
        {
            // Pushes the number KillTweens returns, so the call can't be chained like the others.
            // A missing flag counts as false, but an explicit nil still goes to CheckBoolean,
            // unlike in F and I.
            PushNumber(L, Obj<Engine.Object>(st, L, 1).KillTweens(Top(L) >= 2 && LuaState.CheckBoolean(L, 2)));
            return 1;
        });
        s.EndStaticLibs();
    }
}
