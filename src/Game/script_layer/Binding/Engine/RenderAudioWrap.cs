/*
 * Registers five script classes, each in a method that opens and closes its own class. Renderer
 * sits on Component and MeshRenderer on Renderer; AudioSource sits on AudioBehaviour, which sits
 * on Behaviour; TextAsset has no base. The two classes without members still count, since they
 * give their type a place in the chain between base and derived classes. Only the two material
 * array setters share a helper, MaterialArray.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script views of <see cref="Renderer"/>, <see cref="MeshRenderer"/>, <see cref="AudioSource"/> (and its base <see cref="AudioBehaviour"/>) and <see cref="TextAsset"/>.</summary>
static class RenderAudioWrap
{
    /// <summary>
    /// What is added here also serves MeshRenderer, whose class names Renderer as its base and adds
    /// nothing.
    /// </summary>
    public static void RegisterRenderer(LuaState s)
    {
        BeginClass(s, typeof(Renderer), typeof(Component));
        Var<Renderer>(s, "enabled", static (st, L, r) => PushBool(L, r.enabled), static (st, L, r) => r.enabled = LuaState.CheckBoolean(L, 2));
        Var<Renderer>(s, "isVisible", static (st, L, r) => PushBool(L, r.isVisible));
        Var<Renderer>(s, "sortingOrder", static (st, L, r) => PushNumber(L, r.sortingOrder), static (st, L, r) => r.sortingOrder = LuaState.CheckInteger(L, 2));
        Var<Renderer>(s, "receiveShadows", static (st, L, r) => PushBool(L, r.receiveShadows), static (st, L, r) => r.receiveShadows = LuaState.CheckBoolean(L, 2));
        // A null from CheckObject is passed on to the engine here and in sharedMaterial, while the
        // two array setters below turn null away.
        Var<Renderer>(s, "material", static (st, L, r) => st.PushObject(L, r.material), static (st, L, r) => r.material = st.CheckObject<Material>(L, 2));
        Var<Renderer>(s, "sharedMaterial", static (st, L, r) => st.PushObject(L, r.sharedMaterial), static (st, L, r) => r.sharedMaterial = st.CheckObject<Material>(L, 2));
        // The setter replaces the whole array, so a script that changes one material still has to
        // assign the full set.
        Var<Renderer>(s, "materials", static (st, L, r) => st.PushList(L, r.materials), static (st, L, r) => r.materials = MaterialArray(st, L));
        Var<Renderer>(s, "sharedMaterials", static (st, L, r) => st.PushList(L, r.sharedMaterials), static (st, L, r) => r.sharedMaterials = MaterialArray(st, L));
        s.EndClass();
    }

    /// <summary>
    /// Reads slot 2, where a property setter finds its new value, for both array setters. Only a
    /// null array is refused, with an argument error raised before the renderer is changed; an
    /// empty array isn't null and goes through.
    /// </summary>
    static Material[] MaterialArray(LuaState s, nint L) =>
        s.CheckValue<Material[]>(L, 2) ?? throw LuaState.ArgError(L, 2, "Engine.Material[] expected, got nil");

    /// <summary>Registered lazily: it has no members beyond the renderer's.</summary>
    public static void RegisterMeshRenderer(LuaState s)
    {
        BeginClass(s, typeof(MeshRenderer), typeof(Renderer));
        s.EndClass();
    }

    /// <summary>The audio components' base: no members of its own beyond the behaviour's.</summary>
    public static void RegisterAudioBehaviour(LuaState s)
    {
        // Without this link AudioSource would have no path to Behaviour's enabled and
        // isActiveAndEnabled, as it names AudioBehaviour as its base.
        BeginClass(s, typeof(AudioBehaviour), typeof(Behaviour));
        s.EndClass();
    }

    /// <summary>
    /// Playback is driven by functions and tuned by properties; the functions push nothing and
    /// return 0.
    /// </summary>
    public static void RegisterAudioSource(LuaState s)
    {
        BeginClass(s, typeof(AudioSource), typeof(AudioBehaviour));
        // A count of 1 is the source alone, so these four take no arguments of their own.
        s.RegFunction("Play", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<AudioSource>(st, L).Play(); return 0; });
        s.RegFunction("Stop", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<AudioSource>(st, L).Stop(); return 0; });
        s.RegFunction("Pause", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<AudioSource>(st, L).Pause(); return 0; });
        s.RegFunction("UnPause", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<AudioSource>(st, L).UnPause(); return 0; });
        s.RegFunction("PlayOneShot", static (st, L) =>
        {
            int n = Top(L);
            // Both accepted shapes have the clip in slot 2, and the count tells whether a number
            // follows: PlayOneShot(clip) has n = 2, PlayOneShot(clip, 0.5) has n = 3. Two values
            // without a clip in slot 2 fit neither test and reach the throw.
            if (n == 2 && st.IsType(L, 2, typeof(AudioClip))) { Self<AudioSource>(st, L).PlayOneShot(st.CheckObject<AudioClip>(L, 2)); return 0; }
            if (n == 3 && st.CheckTypes(L, 2, typeof(AudioClip), typeof(float)))
            {
                Self<AudioSource>(st, L).PlayOneShot(st.CheckObject<AudioClip>(L, 2), LuaState.CheckFloat(L, 3));
                return 0;
            }
            throw LuaState.InvalidArguments("Engine.AudioSource", "PlayOneShot");
        });
        Var<AudioSource>(s, "clip", static (st, L, a) => st.PushObject(L, a.clip), static (st, L, a) => a.clip = st.CheckObject<AudioClip>(L, 2));
        Var<AudioSource>(s, "loop", static (st, L, a) => PushBool(L, a.loop), static (st, L, a) => a.loop = LuaState.CheckBoolean(L, 2));
        Var<AudioSource>(s, "playOnAwake", static (st, L, a) => PushBool(L, a.playOnAwake), static (st, L, a) => a.playOnAwake = LuaState.CheckBoolean(L, 2));
        Var<AudioSource>(s, "volume", static (st, L, a) => PushNumber(L, a.volume), static (st, L, a) => a.volume = LuaState.CheckFloat(L, 2));
        Var<AudioSource>(s, "pitch", static (st, L, a) => PushNumber(L, a.pitch), static (st, L, a) => a.pitch = LuaState.CheckFloat(L, 2));
        Var<AudioSource>(s, "mute", static (st, L, a) => PushBool(L, a.mute), static (st, L, a) => a.mute = LuaState.CheckBoolean(L, 2));
        Var<AudioSource>(s, "spatialBlend", static (st, L, a) => PushNumber(L, a.spatialBlend), static (st, L, a) => a.spatialBlend = LuaState.CheckFloat(L, 2));
        Var<AudioSource>(s, "time", static (st, L, a) => PushNumber(L, a.time), static (st, L, a) => a.time = LuaState.CheckFloat(L, 2));
        // Given a getter only; scripts change the playing state through the functions above.
        Var<AudioSource>(s, "isPlaying", static (st, L, a) => PushBool(L, a.isPlaying));
        s.EndClass();
    }

    /// <summary>
    /// Apart from name, the members have getters only, so scripts can read the asset's content but
    /// not assign it.
    /// </summary>
    public static void RegisterTextAsset(LuaState s)
    {
        BeginClass(s, typeof(TextAsset), null);
        // Declared here and not through ObjectMembers.Register, so this class gets name but no
        // GetInstanceID.
        Var<TextAsset>(s, "name", static (st, L, t) => LuaState.PushString(L, t.name), static (st, L, t) => t.name = st.CheckString(L, 2));
        Var<TextAsset>(s, "text", static (st, L, t) => LuaState.PushString(L, t.text));
        // Takes the byte array itself, without going through the text property.
        Var<TextAsset>(s, "bytes", static (st, L, t) => st.Push(L, t.bytes));
        Var<TextAsset>(s, "dataSize", static (st, L, t) => PushNumber(L, t.dataSize));
        s.EndClass();
    }
}
