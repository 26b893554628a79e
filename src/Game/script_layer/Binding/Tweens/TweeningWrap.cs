/*
 * Exposes the tweening library's static entry points to Lua. To builds a value tween, using the
 * end value's Lua type to pick the C# type and G and S to fetch delegates of that type. Group
 * carries the calls that act on an id or target and pushes the number each returns. New tweens
 * leave through TweenWrap.Push, which keeps them out of the pool.
 */
using Engine;
using LuaBridge;
using LuaBridge.Native;
using Tweens;
using static LuaBridge.Native.LuaApi;
using static WrapKit;

/// <summary>
/// Script view of <see cref="Tweening"/>: sequences, value tweens through a getter and a setter (Lua functions
/// or delegates from the getter/setter factories; the end value's kind picks the type: number, string,
/// Vector2/3/4, Quaternion, Color, Rect), group control by id or target, and the defaults.
/// </summary>
static class TweeningWrap
{
    const string Name = "Tweens.Tweening";

    public static void Register(LuaState s)
    {
        s.BeginClass(typeof(Tweening), null);
        s.RegFunction("Sequence", static (st, L) => { LuaState.CheckArgsCount(L, 0); TweenWrap.Push(st, L, Tweening.Sequence()); return 1; });
        s.RegFunction("To", To);
        // Kill is the one group call that uses the flag; the other lambdas discard it.
        s.RegFunction("Kill", static (st, L) => Group(st, L, "Kill", static (k, b) => Tweening.Kill(k, b)));
        s.RegFunction("Complete", static (st, L) => Group(st, L, "Complete", static (k, _) => Tweening.Complete(k)));
        s.RegFunction("Play", static (st, L) => Group(st, L, "Play", static (k, _) => Tweening.Play(k)));
        s.RegFunction("Pause", static (st, L) => Group(st, L, "Pause", static (k, _) => Tweening.Pause(k)));
        s.RegFunction("Restart", static (st, L) => Group(st, L, "Restart", static (k, _) => Tweening.Restart(k)));
        s.RegFunction("Rewind", static (st, L) => Group(st, L, "Rewind", static (k, _) => Tweening.Rewind(k)));
        s.RegFunction("IsTweening", static (st, L) =>
        {
            // Nil is refused because Key maps it to null, which names neither an id nor a target.
            object key = TweenWrap.Key(st, L, 1) ?? throw LuaState.ArgError(L, 1, "id or target expected, got nil");
            // Stays outside Group because its result is a boolean, not a number.
            PushBool(L, Tweening.IsTweening(key, Top(L) >= 2 && LuaState.CheckBoolean(L, 2)));
            return 1;
        });
        s.RegFunction("KillAll", static (st, L) => { PushNumber(L, Tweening.KillAll(Top(L) >= 1 && LuaState.CheckBoolean(L, 1))); return 1; });
        s.RegFunction("TotalPlayingTweens", static (st, L) => { PushNumber(L, Tweening.TotalPlayingTweens()); return 1; });
        s.RegFunction("TotalActiveTweens", static (st, L) => { PushNumber(L, Tweening.TotalActiveTweens()); return 1; });
        // Static setters find the assigned value in slot 2, as the instance setters do, and
        // enumerations cross as integers.
        Static(s, "defaultEaseType", static (st, L) => PushNumber(L, (int)Tweening.defaultEaseType),
            static (st, L) => Tweening.defaultEaseType = (Ease)LuaState.CheckInteger(L, 2));
        Static(s, "defaultLoopType", static (st, L) => PushNumber(L, (int)Tweening.defaultLoopType),
            static (st, L) => Tweening.defaultLoopType = (LoopType)LuaState.CheckInteger(L, 2));
        Static(s, "defaultAutoKill", static (st, L) => PushBool(L, Tweening.defaultAutoKill),
            static (st, L) => Tweening.defaultAutoKill = LuaState.CheckBoolean(L, 2));
        Static(s, "timeScale", static (st, L) => PushNumber(L, Tweening.timeScale),
            static (st, L) => Tweening.timeScale = LuaState.CheckFloat(L, 2));
        s.EndClass();
    }

    /// <summary>
    /// Shared body of the group calls; fn serves the error text. Kill(id) has n = 1 and passes
    /// false, while Kill(id, true) has n = 2 and passes the flag.
    /// </summary>
    static int Group(LuaState s, nint L, string fn, Func<object, bool, int> f)
    {
        int n = Top(L);
        if (n is < 1 or > 2) throw LuaState.InvalidArguments(Name, fn);
        // Ids set by scripts also go through Key, so a numeric id is boxed as the same type on
        // both sides and can compare equal.
        object key = TweenWrap.Key(s, L, 1) ?? throw LuaState.ArgError(L, 1, "id or target expected, got nil");
        PushNumber(L, f(key, n == 2 && LuaState.CheckBoolean(L, 2)));
        return 1;
    }

    /// <summary>
    /// Takes getter, setter, end value and a final number. Each branch assigns t or throws, so the
    /// push at the end always has a tween.
    /// </summary>
    static int To(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 4);
        float d = LuaState.CheckFloat(L, 4);
        Tween t;
        // A number always means float. A string such as "5" has the Lua type string, so it makes a
        // string tween and needs string delegates.
        switch (lua_type(L, 3))
        {
            case LuaTypes.Number: t = Tweening.To(G<float>(s, L), S<float>(s, L), LuaState.CheckFloat(L, 3), d); break;
            case LuaTypes.String: t = Tweening.To(G<string>(s, L), S<string>(s, L), s.CheckString(L, 3), d); break;
            case LuaTypes.Table:
                // ToObject turns the table into a boxed value whose runtime type picks the generic
                // arguments. Kinds without a case, such as RectOffset, end in the argument error.
                switch (s.ToObject(L, 3))
                {
                    case Vector3 v: t = Tweening.To(G<Vector3>(s, L), S<Vector3>(s, L), v, d); break;
                    case Vector2 v: t = Tweening.To(G<Vector2>(s, L), S<Vector2>(s, L), v, d); break;
                    case Vector4 v: t = Tweening.To(G<Vector4>(s, L), S<Vector4>(s, L), v, d); break;
                    case Quaternion v: t = Tweening.To(G<Quaternion>(s, L), S<Quaternion>(s, L), v, d); break;
                    case Color v: t = Tweening.To(G<Color>(s, L), S<Color>(s, L), v, d); break;
                    case Rect v: t = Tweening.To(G<Rect>(s, L), S<Rect>(s, L), v, d); break;
                    default: throw LuaState.InvalidArguments(Name, "To");
                }
                break;
            default: throw LuaState.InvalidArguments(Name, "To");
        }
        TweenWrap.Push(s, L, t);
        return 1;
    }

    /// <summary>
    /// Fetches slot 1 as a getter of exactly the type chosen by To; nil is an error, since the
    /// tween can't read its value without one.
    /// </summary>
    static TweenGetter<T> G<T>(LuaState s, nint L) =>
        s.CheckDelegate<TweenGetter<T>>(L, 1) ?? throw LuaState.ArgError(L, 1, "getter expected, got nil");

    /// <summary>
    /// The same for slot 2. C# evaluates arguments left to right, so a bad getter is reported
    /// before a bad setter.
    /// </summary>
    static TweenSetter<T> S<T>(LuaState s, nint L) =>
        s.CheckDelegate<TweenSetter<T>>(L, 2) ?? throw LuaState.ArgError(L, 2, "setter expected, got nil");
}
