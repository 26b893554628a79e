/*
 * Exposes a tween sequence to Lua as a class derived from Tween. Each function checks the argument
 * count, resolves the sequence from slot 1, reads its operands through Child, NeedCallback or
 * CheckFloat, makes the one matching call, and ends with TweenWrap.Chain, which returns slot 1 to
 * the script.
 */
using Engine;
using LuaBridge;
using Tweens;
using static WrapKit;

/// <summary>Script view of <see cref="Sequence"/>: its lay-out calls, each returning the sequence for chaining.</summary>
static class SequenceWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(Sequence), typeof(Tween));
        // The count includes the sequence itself: seq:Append(t) arrives as two slots, with the
        // child in slot 2.
        s.RegFunction("Append", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<Sequence>(st, L).Append(Child(st, L, 2)); return TweenWrap.Chain(L); });
        s.RegFunction("Prepend", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<Sequence>(st, L).Prepend(Child(st, L, 2)); return TweenWrap.Chain(L); });
        s.RegFunction("Join", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<Sequence>(st, L).Join(Child(st, L, 2)); return TweenWrap.Chain(L); });
        // The number comes before the child, so seq:Insert(0.5, t) fills slots 1 to 3 and Child
        // reads slot 3.
        s.RegFunction("Insert", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            Self<Sequence>(st, L).Insert(LuaState.CheckFloat(L, 2), Child(st, L, 3));
            return TweenWrap.Chain(L);
        });
        s.RegFunction("AppendInterval", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<Sequence>(st, L).AppendInterval(LuaState.CheckFloat(L, 2)); return TweenWrap.Chain(L); });
        s.RegFunction("PrependInterval", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<Sequence>(st, L).PrependInterval(LuaState.CheckFloat(L, 2)); return TweenWrap.Chain(L); });
        // NeedCallback runs before AppendCallback is entered, so a nil callback raises an error
        // and leaves the sequence unchanged.
        s.RegFunction("AppendCallback", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<Sequence>(st, L).AppendCallback(NeedCallback(st, L, 2)); return TweenWrap.Chain(L); });
        s.RegFunction("PrependCallback", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<Sequence>(st, L).PrependCallback(NeedCallback(st, L, 2)); return TweenWrap.Chain(L); });
        s.RegFunction("JoinCallback", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<Sequence>(st, L).JoinCallback(NeedCallback(st, L, 2)); return TweenWrap.Chain(L); });
        s.RegFunction("InsertCallback", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            Self<Sequence>(st, L).InsertCallback(LuaState.CheckFloat(L, 2), NeedCallback(st, L, 3));
            return TweenWrap.Chain(L);
        });
        s.EndClass();
    }

    /// <summary>
    /// Turns a null from CheckObject into an argument error that names the slot, so a nil child
    /// never reaches the sequence.
    /// </summary>
    static Tween Child(LuaState s, nint L, int arg) =>
        s.CheckObject<Tween>(L, arg) ?? throw LuaState.ArgError(L, arg, "Tweens.Tween expected, got nil");

    /// <summary>
    /// TweenWrap.Callback lets nil through as null, which suits the On... setters; a sequence step
    /// needs a real callback, so null is an error here.
    /// </summary>
    static TweenCallback NeedCallback(LuaState s, nint L, int arg) =>
        TweenWrap.Callback(s, L, arg) ?? throw LuaState.ArgError(L, arg, "function expected, got nil");
}
