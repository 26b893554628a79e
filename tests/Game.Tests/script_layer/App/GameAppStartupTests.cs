/*
 * Boots a game through GameAppHarness with a small tracing script and checks, from the captured
 * log, which host calls reach the scripts and in what order. Script functions and the tests' own
 * handlers both write "lua:" lines, so Trace returns one ordered list of the two, with the
 * handlers' names in angle brackets to tell them apart. The harness only boots; nothing of the
 * start-up chain moves until frames are run. Tests of a later step therefore run 8 frames first,
 * add their handlers, and mostly clear the log so that the step alone is compared.
 */
using CoreFoundation;
using Engine;

namespace Game.Tests.script_layer.GameApplication;

/// <summary>The start-up chain of the game application, the per-frame, physics, pause and quit hand-off to the scripts.</summary>
[Collection("LogEx")]
public sealed class GameAppStartupTests
{
    // Every host call the scripts see is one "lua:" line; Main also says at which frame it ran.
    const string TracingMain = """
        function Main() LogEx.Info("lua:Main@" .. Time.frameCount) end
        function OnUpdate() LogEx.Info("lua:OnUpdate") end
        function OnFixedUpdate() LogEx.Info("lua:OnFixedUpdate") end
        function OnApplicationPause(p) LogEx.Info("lua:OnApplicationPause " .. tostring(p)) end
        function OnShutDown() LogEx.Info("lua:OnShutDown") end
        """;

    /// <summary>
    /// Main logs the frame it ran in, so the expected number of updates follows from it rather than
    /// from a fixed start-up length: "Main@5" out of 12 frames asks for exactly 7 OnUpdate lines,
    /// and a skipped or doubled frame breaks the count.
    /// </summary>
    [Fact]
    public void BootRunsMainOnceThenHandsEveryFrameToOnUpdate()
    {
        using var h = new GameAppHarness(TracingMain);
        h.Boot(12);

        var lua = h.Trace("lua:");
        var main = Assert.Single(lua, l => l.StartsWith("Main@", StringComparison.Ordinal));
        int mainFrame = int.Parse(main["Main@".Length..]);
        Assert.Equal(12 - mainFrame, lua.Count(l => l == "OnUpdate"));
        Assert.True(App.IsInitialized);
        Assert.True(GameScene._init);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("W:", StringComparison.Ordinal) || l.StartsWith("E:", StringComparison.Ordinal));
        GameAppHarness.AssertStackBalanced();
    }

    [Theory]
    [InlineData(nameof(App.Preparing))]
    [InlineData(nameof(App.Initializing))]
    public void AVoteAnsweredNoStopsStartUpButNotTheManualPhysicsStep(string vote)
    {
        // The vote handler has to be added here, after the boot and before the first frame,
        // because start-up asks for the votes while frames run.
        using var h = new GameAppHarness(TracingMain);
        Action<Whether> no = w => w.Failed();
        if (vote == nameof(App.Preparing)) App.Preparing += no; else App.Initializing += no;
        // With automatic simulation off, the body can only fall if the game application steps
        // physics itself.
        Physics.autoSimulation = false;
        var body = new GameObject("Falling").AddComponent<Rigidbody>();

        h.Boot(10);

        // Refusing either vote ends in this same warning, so both cases share the assertion.
        Assert.Contains("W:PreparingAsyncWrapper失败", h.Log);
        Assert.Empty(h.Trace("lua:"));
        Assert.False(App.IsInitialized);
        Assert.False(GameScene._init);
        // The body starts at the default position, y = 0, so any height below -0.05 after ten
        // frames comes from physics steps.
        Assert.True(body.transform.position.y < -0.05f, "the physics step of the game application still moves bodies");
    }

    /// <summary>
    /// The isInitShader flag serves as the sign that the bootstrap load was reached: still false
    /// after frame 1, true after frame 2.
    /// </summary>
    [Fact]
    public void TheFirstYieldWaitsOneFrameBeforeTheBootstrapLoads()
    {
        using var h = new GameAppHarness(TracingMain);
        h.Frames(1);
        Assert.False(GameWorld.Addressable.AddressableMgr.isInitShader);
        h.Frames(1);
        Assert.True(GameWorld.Addressable.AddressableMgr.isInitShader);
        Assert.NotNull(h.App);
    }

    [Fact]
    public void FrameAndPhysicsStepsCallTheScriptsBeforeTheirEvents()
    {
        using var h = new GameAppHarness(TracingMain);
        h.Boot(8);
        App.Updating += () => LogEx.Info("lua:<Updating>");
        App.FixedUpdating += () => LogEx.Info("lua:<FixedUpdating>");
        // The boot frames have already logged OnUpdate lines; left in, IndexOf would find one of
        // those instead of the one from the frame under test.
        h.Log.Clear();

        h.Frames(1);

        var lua = h.Trace("lua:");
        Assert.True(lua.IndexOf("OnUpdate") < lua.IndexOf("<Updating>"), string.Join(",", lua));
        Assert.True(lua.IndexOf("OnFixedUpdate") < lua.IndexOf("<FixedUpdating>"), string.Join(",", lua));
        GameAppHarness.AssertStackBalanced();
    }

    [Fact]
    public void PauseAndResumeReachTheScriptsFirst()
    {
        using var h = new GameAppHarness(TracingMain);
        h.Boot(8);
        // A C# bool prints as "True" while Lua's tostring gives "true"; lowering it lets both
        // kinds of line be compared in one list.
        App.AppPaused += p => LogEx.Info("lua:<AppPaused " + p.ToString().ToLowerInvariant() + ">");
        h.Log.Clear();

        // Both notifications are sent with no frame between them, so the four expected lines must
        // be written during the calls themselves.
        h.Loop.NotifyPause(true);
        h.Loop.NotifyPause(false);

        Assert.Equal(new[] { "OnApplicationPause true", "<AppPaused true>", "OnApplicationPause false", "<AppPaused false>" }, h.Trace("lua:"));
    }

    /// <summary>
    /// Nothing here calls these two private methods; their lines appear only when the engine
    /// delivers the messages by name during shutdown.
    /// </summary>
    sealed class DestroyMessages : GameBehaviour
    {
        void OnWillDestroy() => LogEx.Info("lua:<OnWillDestroy>");
        void OnDidDestroy() => LogEx.Info("lua:<OnDidDestroy>");
    }

    [Fact]
    public void QuitCallsOnShutDownOnceBetweenTheDestroyMessagesAndThenTheScriptsAreGone()
    {
        using var h = new GameAppHarness(TracingMain);
        h.Boot(8);
        new GameObject("Listener").AddComponent<DestroyMessages>();
        App.Shuttingdown += () => LogEx.Info("lua:<Shuttingdown>");
        h.Log.Clear();

        h.Loop.Shutdown();

        Assert.Equal(new[] { "<OnWillDestroy>", "OnShutDown", "<OnDidDestroy>", "<Shuttingdown>" }, h.Trace("lua:"));
        Assert.Null(global::Lua.lua);
        // after quit every way into the scripts is a quiet no-op
        GameScene.Update();
        GameScene.FixedUpdate();
        GameScene.OnApplicationPause(true);
        GameScene.Shutdown();
        GameScene.OnTouch("OnTouchEsc");
        GameScene.OnTouch("onTouchDownPos", Vector3.zero, Vector3.one);
        Assert.Null(GameScene.GetLuaFunc("OnUpdate"));
        // The log was not cleared after the quit, so this covers the shutdown and the calls after
        // it: the second Shutdown adds no further OnShutDown, and the update, pause and touch
        // calls add no line.
        Assert.Equal(new[] { "OnShutDown" }, h.Trace("lua:").Where(l => !l.StartsWith('<')).ToArray());
    }

    [Fact]
    public void TheAppGoingClearsTheMainTextureOfTheUIsDefaultMaterial()
    {
        using var h = new GameAppHarness(TracingMain);
        h.Boot(8);
        var material = Widgets.Surface.GetDefaultMaterial();
        // A texture is set first so that the null afterwards must come from the teardown, which
        // DestroyImmediate runs within the call, with no further frame needed.
        material.mainTexture = new Texture2D(2, 2);
        Engine.Object.DestroyImmediate(h.App);
        Assert.Null(material.mainTexture);
    }

    [Fact]
    public void OnShutDownThatRaisesStillDisposesTheState()
    {
        // The appended function replaces the OnShutDown defined earlier in the same script, as a
        // later global definition does in Lua.
        using var h = new GameAppHarness(TracingMain + "\nfunction OnShutDown() error('boom') end\n");
        h.Boot(8);
        h.Loop.Shutdown();
        Assert.Null(global::Lua.lua);
    }

    [Fact]
    public void AMissingMainIsAClearErrorAndNoFrameFunctionIsCached()
    {
        // OnUpdate is defined on purpose: its absence from the trace shows that frames are not
        // handed to the scripts when Main is missing.
        using var h = new GameAppHarness("function OnUpdate() LogEx.Info('lua:OnUpdate') end\n");
        h.Boot(10);

        Assert.Contains(h.Log, l => l.StartsWith("E:", StringComparison.Ordinal) && l.Contains("\"Main\""));
        // The two flags part here: the application's start-up counts as finished although the
        // scripts never became ready.
        Assert.True(App.IsInitialized);
        Assert.False(GameScene._init);
        Assert.Empty(h.Trace("lua:"));
    }

    // A run that quits before the scripts' "Main" (closed, or a frame limit, while start-up still waits) leaves
    // nothing of its start-up to the next run of the same process: "Main" runs once there and input reaches it.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void ARunThatQuitsBeforeMainLeavesNothingToTheNextRun(int frames)
    {
        const string main = TracingMain + "\nfunction onTouchDownPos(p) LogEx.Info('lua:down') end\n";
        using var first = new GameAppHarness(main);
        // One frame quits before the shader bootstrap, three and four after it; the assertion
        // below confirms that Main had not run in any of the cases.
        first.Frames(frames);
        first.Game.Dispose();   // the boot's shutdown, as the host quits
        Assert.Empty(first.Trace("lua:Main"));

        var input = new ScriptedInputSource();
        using var next = new GameAppHarness(main, input: input);   // the harness has not cleared the first run's statics yet
        next.Boot(8);
        // Poll numbers are taken relative to the current one: at 8, the press falls on 8 and the
        // release on 10, which the four frames below leave room for.
        input.Press(input.polls, 100, 100).Release(input.polls + 2);
        next.Frames(4);
        Assert.Single(next.Trace("lua:Main"));
        Assert.Single(next.Trace("lua:down"));
    }
}
