/*
 * Checks that disposing a GameBoot returns the process to its earlier state. The Settings table
 * pairs a name with a reader for one process-wide value, and Read evaluates the table in order, so
 * snapshots can be compared index by index. The test takes three: before the boot, while the game
 * runs, and after the dispose. The middle one must differ from the first in every entry, since a
 * value the boot never changed would prove nothing about restoring it; the last must equal the
 * first.
 */
using Content.Build;
using CoreFoundation;
using Engine;
using Game.Tests.framework.Utilities;
using GameWorld;
using GameWorld.Addressable;
using GameWorld.Luas.Proxies;
using Harbor.Testing;
using LuaBridge;
using LuaBridge.Native;

namespace Game.Tests.script_layer.GameApplication;

/// <summary>The boot's dispose: the process as the boot found it, and the game's run state gone with the engine's.</summary>
[Collection("LogEx")]
public sealed class GameBootTests
{
    /// <summary>What a boot and its game set process-wide, by name.</summary>
    static readonly (string Name, Func<object?> Read)[] Settings =
    [
        ("interpreter", () => LuaRuntime.Current),
        ("ffi", () => LuaRuntime.OpenFfi),
        ("release", () => VersionProxy._release),
        ("overlay", () => DebugOverlay.Requested),
        ("application type", () => Launcher.AppType),
        ("application facts", () => Application.Info),
        ("frame rate", () => Application.targetFrameRate),
        ("fixed step", () => Time.fixedDeltaTime),
        ("longest step", () => Time.maximumDeltaTime),
        ("layer 9", () => LayerMask.LayerToName(9)),
        ("scene registry", () => AddressableMgr.SceneRegistry),
        ("player-data platform", () => UtilProxy.Host),
        ("script reader", () => global::Lua.FileReader),
        ("bridge logger", () => LuaLog.Logger),
        ("destroyed test", () => LuaState.DestroyedTest),
        ("Lua view of the overlay", () => MemonyProfiler.LuaSource),
    ];

    /// <summary>
    /// Position i of the result belongs to Settings[i]; the comparisons below rely on that to turn
    /// a mismatch back into a name.
    /// </summary>
    static object?[] Read() => Settings.Select(s => s.Read()).ToArray();

    [Fact]
    public void DisposingPutsBackWhatTheBootSetAndDropsTheRunState()
    {
        string folder = Directory.CreateTempSubdirectory("harbor-boot-").FullName;
        var savedAppType = Launcher.AppType;
        int savedFrameRate = Application.targetFrameRate;
        using var log = new LogCapture();
        try
        {
            string src = Path.Combine(folder, "src"), built = Path.Combine(folder, "built");
            GameAppHarness.WriteSource(src, "function Main() end");
            ContentBuilder.BuildOrThrow(src, built, new ContentBuildOptions { ScrambleKey = TestScrambleKey.Hex });
            Launcher.AppType = null;   // the boot registers the game's own
            Application.targetFrameRate = 45;   // the game application asks for 30
            // Only index 9 is named, which is the layer the "layer 9" entry reads back.
            var layers = new string[32];
            layers[9] = "Boot nine";
            var before = Read();

            var clock = new ManualClock();
            // Several options feed entries of the table, such as FixedDeltaTime and Layers. A
            // value equal to the one in force before the boot would make the "changed none of"
            // check fail, so keep them distinct when editing.
            var boot = GameBoot.Start(new GameBootOptions
            {
                ContentFolder = built,
                DataFolder = Path.Combine(folder, "data"),
                ScrambleKey = TestScrambleKey.Hex,
                LuaRuntime = LuaRuntime.LuaJit,
                LuaOpenFfi = true,
                Release = false,
                Overlay = true,
                Editor = true,
                TargetFrameRate = 24,
                FixedDeltaTime = 0.05,
                MaximumDeltaTime = 0.5,
                Layers = layers,
            }, new HeadlessBackend(64, 64), headless: true, clock);
            try
            {
                // Twelve frames of 1/30 s, 0.4 s of simulated time, have to be enough for the
                // scripts' Main to run; the clock is manual and only moves when advanced here.
                for (int i = 0; i < 12; i++)
                {
                    clock.Advance(1.0 / 30);
                    boot.Loop.RunFrame();
                }
                Assert.True(GameScene._init, "the scripts' Main ran");
                Assert.True(SyncAddressables.Ready);
                Assert.True(GameAnalytics.Started);
                var during = Read();
                // Collects the names instead of asserting entry by entry, so that one failure
                // lists all the settings concerned.
                var unchanged = Settings.Where((s, i) => Equals(before[i], during[i])).Select(s => s.Name).ToList();
                Assert.True(unchanged.Count == 0, "the boot changed none of: " + string.Join(", ", unchanged));
                // The stack can only be checked before the dispose, because the Lua state is null
                // afterwards.
                LuaStack.AssertBalanced(global::Lua.lua);
            }
            finally { boot.Dispose(); }

            var after = Read();
            var kept = Settings.Where((s, i) => !Equals(before[i], after[i])).Select(s => s.Name).ToList();
            Assert.True(kept.Count == 0, "still as the boot set them: " + string.Join(", ", kept));
            Assert.Null(global::Lua.lua);
            Assert.False(GameScene._init);
            Assert.False(SyncAddressables.Ready);
            Assert.False(GameAnalytics.Started);
            Assert.False(AddressableMgr.isInitShader);
        }
        finally
        {
            // These two were changed by the test itself, before the first snapshot, so the boot's
            // dispose does not bring them back. They are restored ahead of the folder's deletion,
            // which may throw.
            Launcher.AppType = savedAppType;
            Application.targetFrameRate = savedFrameRate;
            Directory.Delete(folder, true);
        }
    }
}
