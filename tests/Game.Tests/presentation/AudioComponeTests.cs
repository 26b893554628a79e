/*
 * Requests sounds from the manager, advances the engine with Frames, and reads what the manager
 * holds in audio_useing, audio_free and single_soundEffect. The constructor fixes an order: sound
 * files first, then the content install, then a game object whose AudioSource exists before the
 * manager is added. Sounds load while frames run, so tests that look at a playing source step at
 * least two frames first. The effects switch and the tweens are static state, so Dispose puts both
 * back for the next test.
 */
using Engine;
using Game.Tests.framework.Assets;
using GameWorld.Tool.Components;
using Tweens;

namespace Game.Tests.presentation;

/// <summary>The sound manager over a built content folder with generated sounds, on the headless engine (30 frames a second).</summary>
[Collection("Assets")]
public sealed class AudioComponeTests : IDisposable
{
    readonly AssetFixture f = new();
    readonly AudioCompone audio;

    /// <summary>8-bit mono 8 kHz silence of the given length, as WAV bytes (the manager's addresses end in .mp3; the bytes say what they are).</summary>
    internal static byte[] Wav(float seconds)
    {
        // At 8000 one-byte samples a second, n is both the sample count and the size of the data:
        // 1 second gives 8000.
        int n = (int)(8000 * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts what follows its own field: 4 bytes for WAVE, 24 for the fmt chunk,
        // 8 for the data header and n samples, so 1 second gives 8036.
        w.Write("RIFF"u8); w.Write(36 + n); w.Write("WAVE"u8);
        // The casts to short matter: these header fields are two bytes wide, and a plain int would
        // write four and shift the rest. In order: chunk size, PCM, one channel, sample rate,
        // bytes per second, bytes per sample, bits.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(8000); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(n);
        // 8-bit WAV samples are unsigned, so silence is the midpoint 128, not 0.
        for (int i = 0; i < n; i++) w.Write((byte)128);
        w.Flush();
        return ms.ToArray();
    }

    void Sound(string name, float seconds)
    {
        // Tests ask for the bare name; folder, prefix and extension are added here, so "hit"
        // becomes UI/sound/sound_hit.mp3.
        string p = Path.Combine(f.Src, "UI/sound/sound_" + name + ".mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, Wav(seconds));
    }

    public AudioComponeTests()
    {
        Sound("hit", 1f);
        Sound("two", 2f);
        Sound("loop3", 3f);
        Sound("loop10", 10f);
        Sound("battle", 1f);
        f.Install();
        SoundEffects.enabled = true;
        var go = new GameObject("Audio");
        go.AddComponent<AudioSource>();
        audio = go.AddComponent<AudioCompone>();
    }

    public void Dispose()
    {
        SoundEffects.enabled = true;
        Tweening.Clear();
        f.Dispose();
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.Frame();
    }

    [Fact]
    public void IdsCountUpAndANameMayPlayTwiceAtOnce()
    {
        // Two one-shots of a name may run together and the third gets -1. Stopping one of them
        // below opens a place again.
        int a = audio.playSound("hit"), b = audio.playSound("hit"), refused = audio.playSound("hit");
        Assert.Equal(a + 1, b);
        Assert.Equal(-1, refused);
        Assert.Equal(b + 1, audio.playSound("two")); // a refused request took no id
        audio.stop(a, false);
        Assert.NotEqual(-1, audio.playSound("hit"));
    }

    [Fact]
    public void AtMostFifteenEffectsAndTheEffectsSwitchResetsTheCounts()
    {
        // Fifteen different names keep the limit of two per name out of the way, so the refusal
        // that follows comes from the total. No frame runs in this test, so these names need no
        // files: the requests count before anything has loaded.
        for (int i = 0; i < 15; i++) Assert.NotEqual(-1, audio.playSound("e" + i, isloop: true, ui: false));
        Assert.Equal(-1, audio.playSound("hit"));
        audio.open(2, false);
        Assert.False(SoundEffects.enabled);
        Assert.Empty(audio.audio_useing);
        Assert.Equal(-1, audio.playSound("hit"));
        audio.open(2, true);
        Assert.NotEqual(-1, audio.playSound("hit"));
        Assert.NotEqual(-1, audio.playSound("hit"));
        Assert.Equal(2, audio.audio_useing.Count);
        // Closing the switch freed 15 sources and the two new sounds took 2 of them, which leaves
        // 13.
        Assert.Equal(13, audio.audio_free.Count); // the sources went idle for reuse
    }

    [Fact]
    public void StoppingLoops()
    {
        int shortLoop = audio.playSound("loop3", isloop: true);
        int longLoop = audio.playSound("loop10", isloop: true);
        int forced = audio.playSound("loop3", isloop: true);
        Frames(2); // loaded and playing
        // Without force, the 3-second loop plays its cycle out while the 10-second one ends at
        // once. With force, the 3-second loop ends at once too.
        audio.stop(shortLoop, false);
        audio.stop(longLoop, false);
        audio.stop(forced, true);
        Assert.True(audio.audio_useing.ContainsKey(shortLoop)); // finishes its cycle
        Assert.False(audio.audio_useing.ContainsKey(longLoop));
        Assert.False(audio.audio_useing.ContainsKey(forced));
        // 106 frames are about 3.5 seconds, just past the end of the 3-second cycle.
        Frames(30 * 3 + 16);
        Assert.False(audio.audio_useing.ContainsKey(shortLoop));
    }

    [Fact]
    public void RoundsAndAheadTimeSetTheEnd()
    {
        // Three rounds of a 2-second sound, less 0.5 seconds of ahead time, end 5.5 seconds after
        // the start.
        int id = audio.playSound("two", num: 3, aheadTime: 0.5f);
        Frames(2);
        float end = audio.audio_useing[id]._endTime;
        // The sound began one frame before the current time, hence the 1/30 taken off. The last
        // argument compares to one decimal place.
        Assert.Equal(Time.time - 1f / 30f + 5.5f, end, 1);
        // 152 frames in total are about 5.1 seconds, still short of 5.5; the next 30 pass it.
        Frames(30 * 5);
        Assert.True(audio.audio_useing.ContainsKey(id));
        Frames(30);
        Assert.False(audio.audio_useing.ContainsKey(id));
    }

    [Fact]
    public void APausedFadeResumesSilentAndAFadeNeverOutlivesItsEffect()
    {
        int id = audio.playSound("loop10", isloop: true);
        Frames(2);
        var source = audio.audio_useing[id].audioSource;
        audio.pause(id, 1f);
        // Two frames more than the one-second fade takes, so the volume has reached 0 and the
        // pause itself has happened.
        Frames(32);
        Assert.Equal(0f, source.volume);
        Assert.False(source.isPlaying);
        audio.unPause(id);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.volume);

        // a fade cut short by a stop does not reach the next sound on the same source
        audio.stop(id, true);
        int other = audio.playSound("loop10", isloop: true);
        Frames(2);
        var again = audio.audio_useing[other].audioSource;
        // The rest of the test relies on this reuse: a leftover fade could only harm the third
        // sound if both play on one source.
        Assert.Same(source, again);
        audio.pause(other, 1f);
        // Only 5 of the fade's 30 frames run before the stop. The 40 frames given to the third
        // sound outlast the remainder, so a surviving fade would show as a volume below 1.
        Frames(5);
        audio.stop(other, true);
        int third = audio.playSound("loop10", isloop: true);
        Frames(40);
        Assert.Same(source, audio.audio_useing[third].audioSource);
        Assert.Equal(1f, source.volume);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void ALoopOfANameDoesNotLowerTheCountOfItsOneShots()
    {
        audio.playSound("hit");
        audio.playSound("hit");
        int loop = audio.playSound("hit", isloop: true);
        audio.stop(loop, true);
        // The two one-shots are still counted after the loop is stopped, so another one-shot is
        // refused.
        Assert.Equal(2, audio.single_soundEffect["hit"]);
        Assert.Equal(-1, audio.playSound("hit"));
    }

    [Fact]
    public void MusicSwitch()
    {
        var music = audio.backMusicAudioSource!;
        // Channel 1 is the music and channel 2 the effects. A name asked for while the music is
        // off is not kept for later, so BGPlay has to be called again after the switch opens.
        audio.open(1, false);
        audio.BGPlay("battle");
        Frames(2);
        Assert.Null(music.clip);
        audio.open(1, true);
        Frames(2);
        Assert.Null(music.clip); // the remembered name is still the old one: nothing to start
        audio.BGPlay("battle");
        Frames(2);
        Assert.NotNull(music.clip);
        Assert.True(music.isPlaying && music.loop);
        audio.open(1, false);
        Assert.False(music.isPlaying);
        audio.open(1, true);
        Assert.True(music.isPlaying); // it kept its clip
    }

    [Fact]
    public void AFailedLoadRemovesTheIdAndRunsNothingTwice()
    {
        // No file was written for this name. The request still gets an id at first, and both the
        // id and the name's count go once the load has failed.
        int id = audio.playSound("missing");
        Frames(2);
        Assert.False(audio.audio_useing.ContainsKey(id));
        Assert.False(audio.single_soundEffect.ContainsKey("missing"));
    }

    [Fact]
    public void PoolsBelongToTheirManager()
    {
        audio.playSound("hit");
        Frames(2);
        audio.stopAllMusic();
        Assert.Single(audio.audio_free);
        Engine.Object.Destroy(audio.gameObject);
        // Destroy takes effect during a frame, so one has to pass before the second manager is
        // created.
        Frames(1);
        var second = new GameObject("Audio2").AddComponent<AudioCompone>();
        Assert.Same(second, AudioCompone.inst);
        Assert.Empty(second.audio_free);
        Assert.NotEqual(-1, second.playSound("hit"));
        Frames(2);
        Assert.True(second.audio_useing.Values.All(i => Engine.Object.IsAlive(i.audioSource)));
    }

    [Fact]
    public void TheScriptsDriveItThroughInst()
    {
        using var gateway = new Game.Tests.framework.Utilities.LuaGatewayScope();   // checks the stack at the end
        global::Lua.Prepare();
        var s = global::Lua.lua!;
        s.BeginModule(null);
        // Registration has to happen between BeginModule and EndModule; the scripts below then
        // reach the class as a global.
        AudioComponeWrap.Register(s);
        s.EndModule();
        s.DoString("stopped = 0 a = AudioCompone.inst:playSound('hit', false, function() stopped = stopped + 1 end) b = AudioCompone.inst:playSound('hit')");
        // Consecutive ids differ by 1, so the expression gives 2.
        Assert.Equal(2.0, s.DoString<double>("return b - a + 1"));
        // Stopping a runs its callback, which the counter then shows to have happened exactly
        // once.
        s.DoString("AudioCompone.inst:stop(a, true) AudioCompone.inst:pause(b) AudioCompone.inst:pauseAll()");
        Assert.Equal(1.0, s.DoString<double>("return stopped"));
        // The calls cover a missing argument, a number where a boolean belongs and one argument
        // too many. Each error has to name the method that was called.
        foreach (var (call, fn) in new[] { ("AudioCompone.inst:playSound()", "playSound"), ("AudioCompone.inst:playSound('x', 1)", "playSound"),
                     ("AudioCompone.inst:pause()", "pause"), ("AudioCompone.inst:pauseAll(1)", "pauseAll") })
            Assert.Contains("invalid arguments to method: GameWorld.Tool.Components.AudioCompone." + fn,
                Assert.ThrowsAny<LuaBridge.LuaException>(() => s.DoString(call)).Message);
    }
}
