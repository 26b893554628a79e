/*
 * Gives Lua playback control over an AudioSource, along with its clip and sound settings. Register
 * opens the class on AudioBehaviour, which is itself registered on Behaviour, so the base has to
 * be known to the registry as well. Playback functions take only the source, except PlayOneShot,
 * which picks an overload from the number and types of its arguments.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="AudioSource"/>.</summary>
static class AudioSourceWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(AudioSource), typeof(AudioBehaviour));
        s.RegFunction("Play", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<AudioSource>(st, L).Play(); return 0; });
        s.RegFunction("Stop", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<AudioSource>(st, L).Stop(); return 0; });
        s.RegFunction("Pause", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<AudioSource>(st, L).Pause(); return 0; });
        s.RegFunction("UnPause", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<AudioSource>(st, L).UnPause(); return 0; });
        s.RegFunction("PlayOneShot", static (st, L) =>
        {
            int n = Top(L);
            // The types are tested before anything is converted, so a mismatch falls through to
            // the shared error at the end instead of failing inside CheckObject.
            if (n == 2 && st.IsType(L, 2, typeof(AudioClip))) { Self<AudioSource>(st, L).PlayOneShot(st.CheckObject<AudioClip>(L, 2)); return 0; }
            // CheckTypes starts at slot 2, after the source. PlayOneShot(clip, 0.5) has n = 3,
            // with the clip in slot 2 and the volume scale in slot 3.
            if (n == 3 && st.CheckTypes(L, 2, typeof(AudioClip), typeof(float)))
            {
                Self<AudioSource>(st, L).PlayOneShot(st.CheckObject<AudioClip>(L, 2), LuaState.CheckFloat(L, 3));
                return 0;
            }
            // Reached for a wrong count as well as for wrong types, so the message names the
            // function and not a single argument.
            throw LuaState.InvalidArguments("Engine.AudioSource", "PlayOneShot");
        });
        // The setter passes on what CheckObject returns, without the null check that
        // SampleAnimation makes on its target.
        Var<AudioSource>(s, "clip", static (st, L, a) => st.PushObject(L, a.clip), static (st, L, a) => a.clip = st.CheckObject<AudioClip>(L, 2));
        Var<AudioSource>(s, "loop", static (st, L, a) => PushBool(L, a.loop), static (st, L, a) => a.loop = LuaState.CheckBoolean(L, 2));
        Var<AudioSource>(s, "playOnAwake", static (st, L, a) => PushBool(L, a.playOnAwake), static (st, L, a) => a.playOnAwake = LuaState.CheckBoolean(L, 2));
        Var<AudioSource>(s, "volume", static (st, L, a) => PushNumber(L, a.volume), static (st, L, a) => a.volume = LuaState.CheckFloat(L, 2));
        Var<AudioSource>(s, "pitch", static (st, L, a) => PushNumber(L, a.pitch), static (st, L, a) => a.pitch = LuaState.CheckFloat(L, 2));
        Var<AudioSource>(s, "mute", static (st, L, a) => PushBool(L, a.mute), static (st, L, a) => a.mute = LuaState.CheckBoolean(L, 2));
        Var<AudioSource>(s, "spatialBlend", static (st, L, a) => PushNumber(L, a.spatialBlend), static (st, L, a) => a.spatialBlend = LuaState.CheckFloat(L, 2));
        Var<AudioSource>(s, "time", static (st, L, a) => PushNumber(L, a.time), static (st, L, a) => a.time = LuaState.CheckFloat(L, 2));
        // Has no setter: scripts change the playing state through the functions above.
        Var<AudioSource>(s, "isPlaying", static (st, L, a) => PushBool(L, a.isPlaying));
        s.EndClass();
    }
}
