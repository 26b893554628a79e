/*
 * Registers the script-callable logging functions and properties on a Lua state, each as a static
 * lambda that reads its arguments from the Lua stack and forwards to LogEx. Register must run once
 * the state can accept libraries, and its registrations sit between BeginStaticLibs and
 * EndStaticLibs. Plain functions convert their argument and leave filtering to LogEx, while format
 * variants ask CanPrintLog first. Format, Level and Args do the shared stack reading and hold no
 * state.
 */
using CoreFoundation;
using LuaBridge;
using static WrapKit;

/// <summary>
/// The static library "LogEx": the levelled log facade for scripts. The one-argument functions take exactly
/// one argument and <c>InfoWithLevel</c> exactly two; the format variants take a format and any further
/// arguments, which are read only when the line passes the filter.
/// </summary>
static class LogExWrap
{
    const string Full = "CoreFoundation.LogEx";

    public static void Register(LuaState s)
    {
        s.BeginStaticLibs("LogEx");
        s.RegFunction("Info", static (st, L) => { LuaState.CheckArgsCount(L, 1); LogEx.Info(st.ToObject(L, 1)); return 0; });
        s.RegFunction("InfoFormat", static (st, L) =>
        {
            // The format is validated before the filter is asked, so a bad call raises an error
            // even when the line would not be printed.
            string format = Format(st, L, 1, "InfoFormat");
            if (LogEx.CanPrintLog(3)) LogEx.InfoFormat(format, Args(st, L, 2));
            return 0;
        });
        s.RegFunction("InfoWithLevel", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            // The level is the second argument here but the first in InfoWithLevelFormat, so the
            // two checks are not interchangeable.
            if (!IsNumber(L, 2)) throw LuaState.InvalidArguments(Full, "InfoWithLevel");
            LogEx.InfoWithLevel(st.ToObject(L, 1), Level(L, 2));
            return 0;
        });
        s.RegFunction("InfoWithLevelFormat", static (st, L) =>
        {
            if (Top(L) < 2 || !IsNumber(L, 1)) throw LuaState.InvalidArguments(Full, "InfoWithLevelFormat");
            uint level = Level(L, 1);
            string format = Format(st, L, 2, "InfoWithLevelFormat");
            // Levels count on from plain info at 3, so level 2 is tested as 5. The long literal
            // keeps the sum from wrapping: in uint arithmetic, level 4294967295 would become 2,
            // the warning threshold.
            if (LogEx.CanPrintLog(3L + level)) LogEx.InfoWithLevelFormat(level, format, Args(st, L, 3));
            return 0;
        });
        s.RegFunction("Warning", static (st, L) => { LuaState.CheckArgsCount(L, 1); LogEx.Warning(st.ToObject(L, 1)); return 0; });
        s.RegFunction("WarningFormat", static (st, L) =>
        {
            string format = Format(st, L, 1, "WarningFormat");
            if (LogEx.CanPrintLog(2)) LogEx.WarningFormat(format, Args(st, L, 2));
            return 0;
        });
        s.RegFunction("Error", static (st, L) => { LuaState.CheckArgsCount(L, 1); LogEx.Error(st.ToObject(L, 1)); return 0; });
        s.RegFunction("ErrorFormat", static (st, L) =>
        {
            string format = Format(st, L, 1, "ErrorFormat");
            if (LogEx.CanPrintLog(1)) LogEx.ErrorFormat(format, Args(st, L, 2));
            return 0;
        });
        s.RegFunction("Exception", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 1);
            // A nil that passes the type check is turned into an argument error, so
            // LogEx.Exception gets a real exception.
            var e = st.CheckObject<Exception>(L, 1) ?? throw LuaState.ArgError(L, 1, "System.Exception expected, got nil");
            LogEx.Exception(e);
            return 0;
        });
        // Property setters read the assigned value from stack index 2.
        Static(s, "LogHandler", static (st, L) => st.PushObject(L, LogEx.LogHandler),
            static (st, L) => LogEx.LogHandler = st.CheckObject<ILogHandler>(L, 2));
        Static(s, "LogLevel", static (st, L) => PushNumber(L, LogEx.LogLevel), static (st, L) => LogEx.LogLevel = LuaState.CheckInteger(L, 2));
        Static(s, "Enable", static (st, L) => PushBool(L, LogEx.Enable), static (st, L) => LogEx.Enable = LuaState.CheckBoolean(L, 2));
        s.EndStaticLibs();
    }

    static string Format(LuaState s, nint L, int arg, string function) =>
        Top(L) >= arg && IsString(L, arg) ? s.CheckString(L, arg) : throw LuaState.InvalidArguments(Full, function);

    /// <summary>
    /// The cast unboxes, so the type passed to ConvertNumber must stay exactly uint.
    /// </summary>
    static uint Level(nint L, int arg) => (uint)LuaState.ConvertNumber(LuaState.CheckNumber(L, arg), typeof(uint));

    static object?[] Args(LuaState s, nint L, int first)
    {
        // With three values on the stack and first = 2, n is 2 and indices 2 and 3 are read; with
        // only the format present, n is 0.
        int n = Top(L) - first + 1;
        if (n <= 0) return [];
        var args = new object?[n];
        for (int i = 0; i < n; i++) args[i] = s.ToObject(L, first + i);
        return args;
    }
}
