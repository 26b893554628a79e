/*
 * Exposes the sound manager to Lua by registering one small function per method. Each takes the
 * manager at stack index 1 and its arguments from index 2, checks count and types, forwards the
 * call, and returns how many results it pushed. Argument counts therefore include the manager
 * itself. Functions with optional trailing arguments check the stack by hand and throw
 * InvalidArguments on a mismatch.
 */
using Engine;
using LuaBridge;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;
using static WrapKit;

namespace GameWorld.Tool.Components;

/// <summary>
/// Script view of <see cref="AudioCompone"/>: its functions, and the read-only static <c>inst</c>.
/// <c>playSound</c>, <c>pause</c> and <c>pauseAll</c> take their trailing arguments optionally.
/// </summary>
public static class AudioComponeWrap
{
    const string Name = "GameWorld.Tool.Components.AudioCompone";

    static AudioCompone Me(LuaState s, nint L) => Self<AudioCompone>(s, L);

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(AudioCompone), typeof(GameBehaviour));
        // Awake is protected in AudioCompone, so the script name leads to the public Init, which
        // subscribes to device changes only once however often it is called.
        s.RegFunction("Awake", static (st, L) => { LuaState.CheckArgsCount(L, 1); Me(st, L).Init(); return 0; });
        s.RegFunction("open", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            Me(st, L).open(LuaState.CheckInteger(L, 2), LuaState.CheckBoolean(L, 3));
            return 0;
        });
        s.RegFunction("BGPlay", static (st, L) => { LuaState.CheckArgsCount(L, 2); Me(st, L).BGPlay(st.CheckStringOrNil(L, 2)); return 0; });
        s.RegFunction("playSound", playSound);
        s.RegFunction("onSound", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            // The id arrives as a Lua number; AudioCompone.onSound accepts int, double or float
            // and treats anything else as id 0.
            Me(st, L).onSound(st.CheckObject<Engine.Object>(L, 2), st.ToObject(L, 3));
            return 0;
        });
        // Each stopped effect's script function runs before this call returns, and by then its id
        // has already left audio_useing.
        s.RegFunction("stopAllMusic", static (st, L) => { LuaState.CheckArgsCount(L, 1); Me(st, L).stopAllMusic(); return 0; });
        s.RegFunction("unPause", static (st, L) => { LuaState.CheckArgsCount(L, 2); Me(st, L).unPause(LuaState.CheckInteger(L, 2)); return 0; });
        s.RegFunction("pause", static (st, L) =>
        {
            int n = Top(L);
            if (n is < 2 or > 3 || !IsNumber(L, 2) || (n == 3 && !IsNumber(L, 3))) throw LuaState.InvalidArguments(Name, "pause");
            Me(st, L).pause(LuaState.CheckInteger(L, 2), n == 3 ? LuaState.CheckFloat(L, 3) : 0f);
            return 0;
        });
        s.RegFunction("pauseAll", static (st, L) =>
        {
            int n = Top(L);
            // An explicit nil counts as a second argument and is rejected, because its type is not
            // boolean.
            if (n is < 1 or > 2 || (n == 2 && lua_type(L, 2) != LuaTypes.Boolean)) throw LuaState.InvalidArguments(Name, "pauseAll");
            Me(st, L).pauseAll(n == 2 && lua_toboolean(L, 2));
            return 0;
        });
        s.RegFunction("unPauseAll", static (st, L) => { LuaState.CheckArgsCount(L, 1); Me(st, L).unPauseAll(); return 0; });
        s.RegFunction("stop", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            Me(st, L).stop(LuaState.CheckInteger(L, 2), LuaState.CheckBoolean(L, 3));
            return 0;
        });
        s.RegFunction("updateVolume", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            // Only effects are looked up, and their ids start at 1, so id 0 leaves the music
            // volume unchanged.
            Me(st, L).updateVolume(LuaState.CheckInteger(L, 2), LuaState.CheckFloat(L, 3));
            return 0;
        });
        s.RegFunction("checkPlaySound", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            // True covers only the limit per name; playSound can still return -1 when effects are
            // off or MaxSound are playing.
            PushBool(L, Me(st, L).checkPlaySound(st.CheckString(L, 2), LuaState.CheckBoolean(L, 3)));
            return 1;
        });
        s.RegFunction("InsertSingleSoundEffect", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            // playSound already counts each accepted effect, so a direct call takes one of the
            // name's two places without an effect whose removal would give it back.
            Me(st, L).InsertSingleSoundEffect(st.CheckString(L, 2), LuaState.CheckBoolean(L, 3));
            return 0;
        });
        s.RegFunction("clearPool", static (st, L) => { LuaState.CheckArgsCount(L, 1); Me(st, L).clearPool(); return 0; });
        Static(s, "inst", static (st, L) => st.PushObject(L, AudioCompone.inst));
        s.EndClass();
    }

    // playSound(name [, isloop [, func [, aheadTime [, num [, ui]]]]])
    static int playSound(LuaState s, nint L)
    {
        int n = Top(L);
        if (n is < 2 or > 7 || !IsString(L, 2)) throw LuaState.InvalidArguments(Name, "playSound");
        // Throws on a non-boolean instead of using Lua truthiness, so a misplaced number or nil is
        // reported.
        bool Bool(int i) => lua_type(L, i) == LuaTypes.Boolean ? lua_toboolean(L, i) : throw LuaState.InvalidArguments(Name, "playSound");
        float Num(int i) => IsNumber(L, i) ? (float)lua_tonumber(L, i) : throw LuaState.InvalidArguments(Name, "playSound");
        bool isloop = n >= 3 && Bool(3);
        LuaFunction? func = null;
        if (n >= 4)
        {
            var t = lua_type(L, 4);
            // Nil is allowed here, unlike in the other optional places, so a script can skip the
            // callback and still pass later arguments.
            if (t == LuaTypes.Function) func = s.ToLuaFunction(L, 4);
            else if (t != LuaTypes.Nil) throw LuaState.InvalidArguments(Name, "playSound");
        }
        float ahead = n >= 5 ? Num(5) : 0f;
        // The fraction is cut off, and AudioCompone raises anything below 1 to 1. With ahead 0.5
        // and num 3, a non-looping 2 second clip expires 2 * 3 - 0.5 = 5.5 seconds after it
        // starts.
        int num = n >= 6 ? (int)Num(6) : 0;
        bool ui = n >= 7 && Bool(7);
        PushNumber(L, Me(s, L).playSound(s.CheckString(L, 2), isloop, func, ahead, num, ui));
        return 1;
    }
}
