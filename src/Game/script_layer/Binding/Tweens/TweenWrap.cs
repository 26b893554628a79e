/*
 * Builds the Lua class for tweens, the base that the sequence and tweener classes extend. A
 * registered function finds its tween through Me, reads its arguments by stack position and acts;
 * settings then end in Return, which gives slot 1 back for chaining, while queries push a value
 * and several control calls return nothing. The sibling wraps share Push, Chain, Key, Callback and
 * OptBool, so a change to one of these reaches them too.
 */
using Engine;
using LuaBridge;
using LuaBridge.Native;
using Tweens;
using static LuaBridge.Native.LuaApi;
using static WrapKit;

/// <summary>
/// Script view of <see cref="Tween"/> (settings, callbacks, control and queries). Every setting returns the tween, so scripts chain:
/// <c>t:DOScale(2, 0.5):SetEase(Ease.OutBack):OnComplete(function() ... end)</c>. Callbacks take a Lua
/// function, a delegate from the <c>TweenCallback</c> factory, or nil. Tweens handed to scripts never go back to
/// the pool, so a script's reference always means its own tween.
/// </summary>
static class TweenWrap
{
    const string TweenName = "Tweens.Tween";

    /// <summary>Pushes a tween for a script (and keeps it out of the pool from now on).</summary>
    public static void Push(LuaState s, nint L, Tween? t)
    {
        // A null tween skips this step and is still passed to PushObject. Without the call, a
        // finished tween could be reused while a script's reference still pointed at it.
        if (t is not null) t.SetRecyclable(false);
        s.PushObject(L, t);
    }

    /// <summary>
    /// Duplicates slot 1, so the script gets back the very reference it called on. Callers apply
    /// the setting first, often inside the argument list, so an error there leaves nothing pushed.
    /// </summary>
    static int Return(LuaState s, nint L, Tween t)
    {
        lua_pushvalue(L, 1);
        return 1;
    }

    static Tween Me(LuaState s, nint L) => Self<Tween>(s, L);

    /// <summary>
    /// Reads an optional flag, with nil and a missing slot both giving dflt. Top is tested because
    /// lua_type reports a missing slot as none, not nil.
    /// </summary>
    internal static bool OptBool(nint L, int arg, bool dflt) => Top(L) >= arg && lua_type(L, arg) != LuaTypes.Nil ? LuaState.CheckBoolean(L, arg) : dflt;

    /// <summary>An id or key from a script: a string, a number, or a native object.</summary>
    public static object? Key(LuaState s, nint L, int arg) => lua_type(L, arg) switch
    {
        LuaTypes.Nil or LuaTypes.None => null,
        LuaTypes.String => s.CheckString(L, arg),
        LuaTypes.Number => lua_tonumber(L, arg),
        LuaTypes.Boolean => lua_toboolean(L, arg),
        LuaTypes.UserData => s.ToObject(L, arg),
        _ => throw LuaState.ArgError(L, arg, "string, number or native object expected"),
    };

    /// <summary>
    /// Yields null for nil. The On... setters pass that null on, whereas SequenceWrap.NeedCallback
    /// turns it into an error.
    /// </summary>
    public static TweenCallback? Callback(LuaState s, nint L, int arg) => s.CheckDelegate<TweenCallback>(L, arg);

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(Tween), null);
        s.RegFunction("SetEase", SetEase);
        s.RegFunction("SetLoops", static (st, L) =>
        {
            // The tween itself counts, so t:SetLoops(3) has n = 2 and t:SetLoops(3, mode) has n =
            // 3.
            int n = Top(L);
            if (n is < 2 or > 3) throw LuaState.InvalidArguments(TweenName, "SetLoops");
            Tween t = Me(st, L);
            int loops = LuaState.CheckInteger(L, 2);
            // Two overloads are used so that, without a third argument, the library settles the
            // loop type itself.
            if (n == 3) t.SetLoops(loops, (LoopType)LuaState.CheckInteger(L, 3)); else t.SetLoops(loops);
            return Return(st, L, t);
        });
        s.RegFunction("SetDelay", static (st, L) => { LuaState.CheckArgsCount(L, 2); return Return(st, L, Me(st, L).SetDelay(LuaState.CheckFloat(L, 2))); });
        // A bare t:SetRelative() means true; the same holds for SetSpeedBased and SetAutoKill,
        // which need an explicit false to switch off.
        s.RegFunction("SetRelative", static (st, L) => Return(st, L, Me(st, L).SetRelative(OptBool(L, 2, true))));
        s.RegFunction("SetSpeedBased", static (st, L) => Return(st, L, Me(st, L).SetSpeedBased(OptBool(L, 2, true))));
        s.RegFunction("SetAutoKill", static (st, L) => Return(st, L, Me(st, L).SetAutoKill(OptBool(L, 2, true))));
        // The exact count means a null id must be asked for: t:SetId(nil) passes null, while
        // t:SetId() fails the check. SetTarget works alike.
        s.RegFunction("SetId", static (st, L) => { LuaState.CheckArgsCount(L, 2); return Return(st, L, Me(st, L).SetId(Key(st, L, 2))); });
        s.RegFunction("SetTarget", static (st, L) => { LuaState.CheckArgsCount(L, 2); return Return(st, L, Me(st, L).SetTarget(Key(st, L, 2))); });
        s.RegFunction("SetUpdate", static (st, L) =>
        {
            // The type of slot 2 selects the form: t:SetUpdate(true) takes the bool overload,
            // t:SetUpdate(1, true) the UpdateType one with a flag that defaults to false. A
            // boolean followed by a third argument fits neither and throws.
            int n = Top(L);
            Tween t = Me(st, L);
            if (n == 2 && lua_type(L, 2) == LuaTypes.Boolean) return Return(st, L, t.SetUpdate(lua_toboolean(L, 2)));
            if (n is 2 or 3 && lua_type(L, 2) == LuaTypes.Number)
                return Return(st, L, t.SetUpdate((UpdateType)LuaState.CheckInteger(L, 2), OptBool(L, 3, false)));
            throw LuaState.InvalidArguments(TweenName, "SetUpdate");
        });
        // These eight share the Callback helper below, which adds the checks and the chaining, so
        // each lambda merely names the C# setter.
        Callback(s, "OnPlay", static (t, c) => t.OnPlay(c));
        Callback(s, "OnPause", static (t, c) => t.OnPause(c));
        Callback(s, "OnRewind", static (t, c) => t.OnRewind(c));
        Callback(s, "OnStart", static (t, c) => t.OnStart(c));
        Callback(s, "OnUpdate", static (t, c) => t.OnUpdate(c));
        Callback(s, "OnStepComplete", static (t, c) => t.OnStepComplete(c));
        Callback(s, "OnComplete", static (t, c) => t.OnComplete(c));
        Callback(s, "OnKill", static (t, c) => t.OnKill(c));

        // Play and Pause hand the tween back; the control calls from TogglePause to Goto return 0
        // results and so end a chain.
        s.RegFunction("Play", static (st, L) => { LuaState.CheckArgsCount(L, 1); Tween t = Me(st, L); t.Play(); return Return(st, L, t); });
        s.RegFunction("Pause", static (st, L) => { LuaState.CheckArgsCount(L, 1); Tween t = Me(st, L); t.Pause(); return Return(st, L, t); });
        s.RegFunction("TogglePause", static (st, L) => { LuaState.CheckArgsCount(L, 1); Me(st, L).TogglePause(); return 0; });
        // Restart and Rewind default their flag to true, while Kill and Goto default theirs to
        // false.
        s.RegFunction("Restart", static (st, L) => { Me(st, L).Restart(OptBool(L, 2, true)); return 0; });
        s.RegFunction("Rewind", static (st, L) => { Me(st, L).Rewind(OptBool(L, 2, true)); return 0; });
        s.RegFunction("Complete", static (st, L) => { LuaState.CheckArgsCount(L, 1); Me(st, L).Complete(); return 0; });
        s.RegFunction("Kill", static (st, L) => { Me(st, L).Kill(OptBool(L, 2, false)); return 0; });
        s.RegFunction("Goto", static (st, L) =>
        {
            int n = Top(L);
            if (n is < 2 or > 3) throw LuaState.InvalidArguments(TweenName, "Goto");
            Me(st, L).Goto(LuaState.CheckFloat(L, 2), OptBool(L, 3, false));
            return 0;
        });
        s.RegFunction("IsActive", static (st, L) => { PushBool(L, Me(st, L).IsActive()); return 1; });
        s.RegFunction("IsPlaying", static (st, L) => { PushBool(L, Me(st, L).IsPlaying()); return 1; });
        s.RegFunction("IsComplete", static (st, L) => { PushBool(L, Me(st, L).IsComplete()); return 1; });
        // Duration, Elapsed and ElapsedPercentage pass true when the flag is left out.
        s.RegFunction("Duration", static (st, L) => { PushNumber(L, Me(st, L).Duration(OptBool(L, 2, true))); return 1; });
        s.RegFunction("Elapsed", static (st, L) => { PushNumber(L, Me(st, L).Elapsed(OptBool(L, 2, true))); return 1; });
        s.RegFunction("ElapsedPercentage", static (st, L) => { PushNumber(L, Me(st, L).ElapsedPercentage(OptBool(L, 2, true))); return 1; });
        s.RegFunction("CompletedLoops", static (st, L) => { PushNumber(L, Me(st, L).CompletedLoops()); return 1; });
        s.RegFunction("Delay", static (st, L) => { PushNumber(L, Me(st, L).Delay()); return 1; });
        Var<Tween>(s, "timeScale", static (st, L, t) => PushNumber(L, t.timeScale), static (st, L, t) => t.timeScale = LuaState.CheckFloat(L, 2));
        // The setter converts through Key just as SetId does, so both routes store an id in the
        // same form, and nil stores null.
        Var<Tween>(s, "id", static (st, L, t) => st.Push(L, t.id), static (st, L, t) => t.id = Key(st, L, 2));
        Var<Tween>(s, "isSequence", static (st, L, t) => PushBool(L, t.isSequence));
        s.EndClass();
    }

    /// <summary>
    /// Registers one callback setter under name. The lambda captures set, so it can't be static
    /// like its neighbours, and a nil argument hands null to set.
    /// </summary>
    static void Callback(LuaState s, string name, Action<Tween, TweenCallback?> set)
    {
        s.RegFunction(name, (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            Tween t = Me(st, L);
            set(t, Callback(st, L, 2));
            return Return(st, L, t);
        });
    }

    /// <summary>
    /// Accepts a curve alone, or an ease number with up to two extra floats; any other shape falls
    /// through to the final throw.
    /// </summary>
    static int SetEase(LuaState s, nint L)
    {
        int n = Top(L);
        Tween t = Me(s, L);
        // Requires n == 2, so a curve with further arguments is refused, as is a native object
        // that isn't an AnimationCurve.
        if (n >= 2 && lua_type(L, 2) == LuaTypes.UserData && s.ToObject(L, 2) is AnimationCurve curve && n == 2)
            return Return(s, L, t.SetEase(curve));
        if (n is >= 2 and <= 4 && lua_type(L, 2) == LuaTypes.Number)
        {
            Ease e = (Ease)LuaState.CheckInteger(L, 2);
            // A cast takes any integer, so the check stops a number with no Ease member before it
            // reaches the tween.
            if (!Enum.IsDefined(e)) throw LuaState.ArgError(L, 2, $"no ease {(int)e}");
            // The count picks the overload: t:SetEase(e, 1.5) has n = 3 and passes one float, and
            // a fourth slot passes two.
            if (n == 2) t.SetEase(e);
            else if (n == 3) t.SetEase(e, LuaState.CheckFloat(L, 3));
            else t.SetEase(e, LuaState.CheckFloat(L, 3), LuaState.CheckFloat(L, 4));
            return Return(s, L, t);
        }
        throw LuaState.InvalidArguments(TweenName, "SetEase");
    }

    /// <summary>
    /// Does the same as Return without needing the state or the tween, for SequenceWrap's
    /// functions.
    /// </summary>
    internal static int Chain(nint L)
    {
        lua_pushvalue(L, 1);
        return 1;
    }
}
