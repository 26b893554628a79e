/*
 * Feeds scripted mouse input to the input handler and compares the calls that reach Lua, in order,
 * with a text log. A test places cubes in a TouchWorld, scripts presses, moves and releases by
 * frame number, runs to a frame and takes the log. In the log, pos stands for onTouchDownPos,
 * isdrag for IsDragObj, drag for OnTouchDrag, up for OnTouchUp and pick for OnPickCreature, while
 * angle reports a swipe that turns the camera. TakeLog is called between runs to tell apart what
 * happened in which frames. Where no log entry is expected, the handler's own finger and drag ids
 * are checked too.
 */
using Engine;
using GameWorld.IOManager;

namespace Game.Tests.script_layer.Input;

[Collection("TouchInput")]
public sealed class InputHandlerTests : IDisposable
{
    /// <summary>
    /// The test runner creates a new instance of the class for a test case, so each case starts
    /// with its own world and Dispose takes it down.
    /// </summary>
    readonly TouchWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The screen centre, (400, 300) in the logged positions; cubes placed at x = 0, y = 0 lie
    /// under it.
    /// </summary>
    const float CX = TouchWorld.W / 2, CY = TouchWorld.H / 2;

    /// <summary>
    /// Screen y counts up and UI y counts down, so the position is x / sx and (stage height - y) /
    /// sy. In the second case that gives 100 / 2 = 50 and (1200 - 300) / 2 = 450; in the third, 10
    /// / 0.5 = 20 and (1000 - 200) / 4 = 200.
    /// </summary>
    [Theory]
    // content scale, stage height (0 = the stand-in's screen height), press point, UI position sent
    [InlineData(1f, 1f, 0f, 100f, 100f, "pos(100,500,0)")]
    [InlineData(2f, 2f, 1200f, 100f, 300f, "pos(50,450,0)")]
    [InlineData(0.5f, 4f, 1000f, 10f, 200f, "pos(20,200,0)")]
    public void APressReportsItsPointInUICoordinates(float sx, float sy, float stage, float x, float y, string sent)
    {
        SceneHooks.Ready = () => true;
        UIStage.ContentScale = new Vector2(sx, sy);
        if (stage > 0) UIStage.StageHeight = stage;
        world.Mouse.Press(1, x, y).Release(3);
        world.RunTo(1);
        Assert.Equal(sent, world.TakeLog());
    }

    [Fact]
    public void APressIsReportedAndPickedWhereItHappenedThoughThePointerMovedOnBeforeTheFrame()
    {
        SceneHooks.Ready = () => true;
        world.Cube("boat", new Vector3(0, 0, 10), draggable: true);
        // between two frames: the pointer comes from afar, presses on the boat and moves 200 px on
        world.Mouse.MoveTo(0, 700, 500).At(1, s =>
        {
            s.mousePosition = new Vector2(CX, CY);
            s.SetButton(0, true);
            s.mousePosition = new Vector2(CX + 200, CY);
        }).Release(3);
        world.RunTo(1);
        // The press keeps its own point although the pointer already stands at x = 600 when the
        // frame runs. The later position shows up only in the drag reports, and the release there,
        // off the boat, picks nothing.
        Assert.Equal("pos(400,300,0); isdrag boat", world.TakeLog());
        world.RunTo(3);
        Assert.Equal("drag boat (600,300,0) true; drag boat (600,300,0) false; up", world.TakeLog());
    }

    [Fact]
    public void BeforeTheScriptsAreInitialisedAPressSendsNoPositionButStillPicks()
    {
        // SceneHooks.Ready is left as the world set it up; the other tests switch it on when they
        // want a pos entry.
        world.Cube("boat", new Vector3(0, 0, 10));
        world.Mouse.Press(1, CX, CY).Release(2);
        world.RunTo(2);
        Assert.Equal("isdrag boat; up; pick boat", world.TakeLog());
    }

    public static TheoryData<string, float, bool> Masks => new()
    {
        // layer, how far the cube's face lies beyond the near plane (where the pick ray starts), picked
        { "NPC", 9.5f, true },
        { "Money", 9.5f, true },
        { "Fence", 9.5f, true },
        { "Default", 9.5f, false },
        { "Floor", 9.5f, false },
        { "NPC", 199.9f, true },
        { "NPC", 200.1f, false },
    };

    [Theory, MemberData(nameof(Masks))]
    public void PicksReachPickableLayersWithin200Units(string layer, float face, bool picked)
    {
        // A cube's position is its centre, so half its depth of 1 is added to put the near face
        // exactly the given distance beyond the near plane. The rows 199.9 and 200.1 bracket the
        // reach of the ray.
        world.Cube("thing", new Vector3(0, 0, world.Camera.nearClipPlane + face + 0.5f), layer);
        world.Mouse.Press(1, CX, CY).Release(2);
        world.RunTo(2);
        // A layer or distance that cannot be picked also skips the IsDragObj question, leaving the
        // release as the one report.
        Assert.Equal(picked ? "isdrag thing; up; pick thing" : "up", world.TakeLog());
    }

    [Theory]
    // pointer movement after pressing a draggable boat; drag reports (true) in the three frames after it
    [InlineData(1f, 0f, "angle 0.2 -0")]
    [InlineData(0f, -1f, "angle 0 0.2")]
    [InlineData(1.01f, 0f, "drag boat (401.01,300,0) true; drag boat (401.01,300,0) true; drag boat (401.01,300,0) true")]
    [InlineData(0f, 30f, "drag boat (400,330,0) true; drag boat (400,330,0) true; drag boat (400,330,0) true")]
    public void ADragIsReportedOnceThePointerLeavesTheOnePixelCircle(float dx, float dy, string frames)
    {
        world.Cube("boat", new Vector3(0, 0, 10), draggable: true);
        world.Mouse.Press(1, CX, CY).MoveTo(2, CX + dx, CY + dy);
        world.RunTo(1);
        Assert.Equal("isdrag boat", world.TakeLog());
        // Frames 2 to 4 run here. A move of exactly 1 px stays inside the circle and counts as a
        // swipe, reported in the frame of the movement only; 1.01 px starts a drag, which is
        // reported again in the following frames though the pointer rests.
        world.RunTo(4);
        Assert.Equal(frames, world.TakeLog());
    }

    [Theory]
    // what is under the press, whether it is draggable, whether the release is over UI; what the scripts get
    [InlineData("boat", true, false, "isdrag boat; drag boat (450,300,0) true; drag boat (450,300,0) false; up; pick boat")]
    [InlineData("boat", true, true, "isdrag boat; drag boat (450,300,0) true; drag boat (450,300,0) false")]
    [InlineData("coin", false, false, "isdrag coin; angle 10 -0; up; pick coin")]
    [InlineData("coin", false, true, "isdrag coin; angle 10 -0")]
    [InlineData("", false, false, "angle 10 -0; up")]
    public void AReleaseEndsTheDragThenReportsTheTrackedFingerAndWhatItIsOver(string under, bool draggable, bool overUI, string sent)
    {
        // the pointer moves 50 px right of the press and back onto the cube's other half; the cube is 2 wide
        if (under != "") world.Cube(under, new Vector3(0, 0, 10), under == "coin" ? "Money" : "NPC", draggable).transform.localScale = new Vector3(3, 1, 1);
        // Moving 50 px makes a swipe of 50 * 0.2 = 10 when nothing draggable was pressed. The
        // stretched cube is still under the pointer at the release, so a pick is possible there.
        world.Mouse.Press(1, CX, CY).MoveTo(2, CX + 50, CY).Release(3);
        world.RunTo(2);
        // Switched on only after the press and the move have been handled, so it affects the
        // release alone. A running drag still gets its closing false report, but up and pick are
        // withheld.
        if (overUI) UIStage.TouchOverUI = () => true;
        world.RunTo(3);
        Assert.Equal(sent, world.TakeLog());
    }

    [Fact]
    public void APressOnAWidgetOfTheUIPicksNoBoatWhileAPressBesideItDoes()
    {
        world.Cube("boat", new Vector3(0, 0, 10)).transform.localScale = new Vector3(8, 1, 1);
        // Widget state is global: it is reset before the stage switches to real widgets and again
        // in the finally block.
        Widgets.WidgetRuntime.ResetAll();
        UIStage.UseWidgets();
        try
        {
            var button = new Widgets.Shape { name = "button" };
            button.DrawRect(100, 100, 0, Color.clear, Color.white);
            // Widget y runs from the top, hence the subtraction. The button covers 350 to 450
            // across, so the press at 400 hits it and the one at 480 misses it but still meets the
            // widened boat.
            button.SetXY(CX - 50, TouchWorld.H - CY - 50);
            Widgets.WidgetRoot.inst.AddChild(button);
            world.Mouse.Press(1, CX, CY).Release(2).Press(3, CX + 80, CY).Release(4);
            world.RunTo(2);
            // Nothing at all may be logged, not even the up of the release.
            Assert.Equal("", world.TakeLog());
            world.RunTo(4);
            Assert.Equal("isdrag boat; up; pick boat", world.TakeLog());
        }
        finally { Widgets.WidgetRuntime.ResetAll(); }
    }

    /// <summary>An overlay button drawn with the GUI, as the diagnostics overlay and the simulated ads draw theirs.</summary>
    sealed class OverlayButton : GameBehaviour
    {
        public Rect area;
        public int clicks;
        protected override void OnGUI()
        {
            // GUI.Button both draws the button and answers true for the event that completes a
            // click, so the counter rises once per click.
            if (GUI.Button(area, "Close")) clicks++;
        }
    }

    [Fact]
    public void APressOnTheGuiOverlayReachesNeitherTheSceneNorTheUIBeneath()
    {
        SceneHooks.Ready = () => true;
        world.Cube("boat", new Vector3(0, 0, 10), draggable: true).transform.localScale = new Vector3(8, 1, 1);
        // the overlay's button lies over the left half of the boat (GUI pixels count from the top-left)
        var button = new GameObject("overlay").AddComponent<OverlayButton>();
        // The overlay button and the widget below it share one rectangle, from x = 300 to 400, so
        // a press that leaked through would raise the widget's counter.
        button.area = new Rect(CX - 100, TouchWorld.H - CY - 30, 100, 60);
        Widgets.WidgetRuntime.ResetAll();
        UIStage.UseWidgets();
        try
        {
            int widgetClicks = 0;
            var pause = new Widgets.Shape { name = "pause" };
            pause.DrawRect(100, 60, 0, Color.clear, Color.white);
            pause.SetXY(CX - 100, TouchWorld.H - CY - 30);
            pause.onClick.Add(() => widgetClicks++);
            Widgets.WidgetRoot.inst.AddChild(pause);

            // a click and a drag that begin on the button; then a click beside it, on the boat
            world.Mouse.Press(2, CX - 50, CY).Release(4)
                .Press(6, CX - 50, CY).MoveTo(7, CX + 60, CY).Release(9)
                .Press(11, CX + 50, CY).Release(13);
            // Frame 10 lies after the first two gestures. The second begins on the button and is
            // released outside it, so it adds no click, and the scene does not receive its drag
            // either.
            world.RunTo(10);
            Assert.Equal("", world.TakeLog());
            Assert.Equal((1, 0), (button.clicks, widgetClicks));
            world.RunTo(13);
            // The press beside the button, at x = 450, goes through in full. The pointer did not
            // move, so the drag has only its closing report.
            Assert.Equal("pos(450,300,0); isdrag boat; drag boat (450,300,0) false; up; pick boat", world.TakeLog());
        }
        finally { Widgets.WidgetRuntime.ResetAll(); }
    }

    [Fact]
    public void WithoutAMainCameraAPressDoesNotPickAndAReleaseSendsNothing()
    {
        world.Cube("boat", new Vector3(0, 0, 10), draggable: true);
        // Cleared after the cube is placed, so the missing camera is what keeps the boat from
        // being picked. The finger must still be forgotten on release, which the -1 checks.
        CoreFoundation.Managers.SceneManager.MainCamera = null;
        world.Mouse.Press(1, CX, CY).Release(2);
        world.RunTo(2);
        Assert.Equal("", world.TakeLog());
        Assert.Equal(-1, InputHandler._fingerId);
    }

    [Fact]
    public void TwoFingersSkipPickingAndSwipingAndTrackTheFirst()
    {
        SceneHooks.Ready = () => true;
        world.Cube("boat", new Vector3(0, 0, 10), draggable: true);
        // the second finger (id 1) mirrors the pointer around the centre: both land on the boat
        world.Mouse.KeyDown(0, KeyCode.LeftControl).Press(1, CX, CY).MoveTo(2, CX + 20, CY + 20);
        world.RunTo(1);
        Assert.Equal("pos(400,300,0)", world.TakeLog());
        Assert.Equal(0, InputHandler._fingerId);
        world.RunTo(3);
        Assert.Equal("", world.TakeLog());
        // A drag id of 0 means that no object is being dragged.
        Assert.Equal(0, InputHandler.Peek().DragId);
    }

    /// <summary>
    /// Pixels are multiplied by 0.2 and the vertical part changes sign: a move of (-5, 20) gives -1
    /// and -4. Without movement no call is made.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, "angle 2 -2")]
    [InlineData(-5f, 20f, "angle -1 -4")]
    [InlineData(0f, 0f, "")]
    public void AOneFingerSwipeTurnsTheCamera(float dx, float dy, string sent)
    {
        world.Mouse.Press(1, CX, CY).MoveTo(2, CX + dx, CY + dy);
        world.RunTo(2);
        Assert.Equal(sent, world.TakeLog());
        var (_, _, mx, my) = InputHandler.Peek();
        Assert.Equal((dx * 0.2f, -dy * 0.2f), (mx, my));
    }

    [Fact]
    public void TheMousePathWithoutTouchesOnlyEndsARunningDrag()
    {
        // the right button is no touch: the handler loses its finger in the frame of the press
        world.Cube("boat", new Vector3(0, 0, 10), draggable: true);
        world.Mouse.Press(1, CX, CY, button: 1).MoveTo(2, CX + 30, CY).Release(4, button: 1);
        world.RunTo(4);
        // The press still asked about the boat and began a drag, but without a touch no true
        // report follows. The drag is closed with false at the moved position, and neither up nor
        // pick is sent.
        Assert.Equal("isdrag boat; drag boat (430,300,0) false", world.TakeLog());
        Assert.Equal(-1, InputHandler._fingerId);
    }

    [Theory]
    [InlineData("IsDragObj = nil")]
    [InlineData("function IsDragObj(id) return 1 end")]
    [InlineData("function IsDragObj(id) return nil end")]
    [InlineData("function IsDragObj(id) error('no boats today') end")]
    public void AFailingIsDragObjIsLoggedAndCountsAsNo(string script)
    {
        world.Cube("boat", new Vector3(0, 0, 10), draggable: true);
        // Replaces the world's own IsDragObj, so no isdrag entry can appear in the log.
        global::Lua.Execute(script);
        world.Mouse.Press(1, CX, CY).MoveTo(2, CX + 10, CY).Release(3);
        world.RunTo(3);
        // The boat was created draggable, yet a missing function, a non-boolean answer, nil or an
        // error all lead to the same result: the 10 px move becomes a swipe of 2 and the release
        // still picks.
        Assert.Equal("angle 2 -0; up; pick boat", world.TakeLog());
        Assert.Contains(world.Errors, e => e.Contains("\"IsDragObj\"") && e.Contains("not dragged"));
    }

    [Theory]
    [InlineData("onTouchDownPos", "isdrag boat; drag boat (430,300,0) true; drag boat (430,300,0) false; up; pick boat")]
    [InlineData("OnTouchDrag", "pos(400,300,0); isdrag boat; up; pick boat")]
    [InlineData("OnTouchUp", "pos(400,300,0); isdrag boat; drag boat (430,300,0) true; drag boat (430,300,0) false; pick boat")]
    public void AScriptCallThatRaisesLeavesThePressComplete(string failing, string sent)
    {
        SceneHooks.Ready = () => true;
        var boat = world.Cube("boat", new Vector3(0, 0, 10), draggable: true);
        boat.transform.localScale = new Vector3(3, 1, 1);
        // The replacement raises instead of logging, so the failing call is absent from the
        // expected text while the calls after it must still be there.
        global::Lua.Execute($"function {failing}() error('{failing} is broken') end");
        world.Mouse.Press(1, CX, CY).MoveTo(2, CX + 30, CY).Release(3);
        world.RunTo(3);
        Assert.Equal(sent, world.TakeLog());
        Assert.Equal(-1, InputHandler._fingerId);
        Assert.Equal(0, InputHandler.Peek().DragId);
        // logged once per failing call, with the script's own message
        int calls = failing == "OnTouchDrag" ? 2 : 1;
        Assert.Equal(calls, world.Errors.Count(e => e.Contains(failing + " is broken")));
    }

    [Theory]
    [InlineData("function OnPickCreature(id) return 5 end")]
    [InlineData("OnPickCreature = nil")]
    public void TheAnswerOfOnPickCreatureIsNotRead(string script)
    {
        world.Cube("boat", new Vector3(0, 0, 10));
        global::Lua.Execute(script);
        world.Mouse.Press(1, CX, CY).Release(2);
        world.RunTo(2);
        Assert.Equal("isdrag boat; up", world.TakeLog());
        // Unlike IsDragObj, a missing OnPickCreature or an unexpected answer from it is not logged
        // as an error.
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void ShutdownUnsubscribesAndInitializeSubscribesOnce()
    {
        // The handler is already running in this world, so this is a repeated call. A second
        // subscription would show up as doubled entries in the log below.
        InputHandler.Initialize();
        Assert.True(InputHandler.IsInitialized());
        world.Cube("boat", new Vector3(0, 0, 10));
        world.Mouse.Press(1, CX, CY).Release(2).Press(3, CX, CY).Release(4);
        world.RunTo(2);
        Assert.Equal("isdrag boat; up; pick boat", world.TakeLog());
        InputHandler.UIClick = _ => { };
        // Comes between the two scripted clicks: the first was reported, and the one in frames 3
        // and 4 must leave no trace.
        InputHandler.Shutdown();
        Assert.False(InputHandler.IsInitialized());
        Assert.Null(InputHandler.UIClick);
        world.RunTo(4);
        Assert.Equal("", world.TakeLog());
    }
}
