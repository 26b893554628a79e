/*
 * Feeds scripted touches, mouse buttons and times to the static gesture recogniser and checks
 * which events it raises, in what order and with what samples. ScriptedGestures acts as both input
 * source and clock. The constructor resets the recogniser, plugs the script in and subscribes a
 * recorder to seven events; Step then plays one frame and returns the names raised in it. Gestures
 * span several frames, so the order and times of the Step calls in a test matter. Dispose puts the
 * engine source and default settings back, because the static state outlives the test.
 */
using CoreFoundation;
using CoreFoundation.Inputs;
using Engine;
using Game.Tests.framework.Utilities;

namespace Game.Tests.framework.Inputs;

/// <summary>The recogniser is process-wide static state; its tests run alone.</summary>
[CollectionDefinition("InputManager", DisableParallelization = true)]
public class InputManagerCollection { }

/// <summary>A scripted platform: the test sets this frame's touches, buttons and keys, and the clock.</summary>
sealed class ScriptedGestures : IGestureSource, IGestureClock
{
    public float Now = 1f;
    public int Frame;
    public readonly List<Touch> Touches = new();
    /// <summary>
    /// Indexed by button, 0 to 2. Step replaces the touches but leaves these alone, so a test must
    /// clear a flag itself before the next frame.
    /// </summary>
    public readonly bool[] Down = new bool[3], Up = new bool[3], Held = new bool[3];
    public Vector3 Mouse;
    public bool Escape;

    public int touchCount => Touches.Count;
    public Touch GetTouch(int index) => Touches[index];
    public bool GetMouseButtonDown(int button) => Down[button];
    public bool GetMouseButtonUp(int button) => Up[button];
    public bool GetMouseButton(int button) => Held[button];
    public Vector3 mousePosition => Mouse;
    public bool EscapeDown => Escape;
    /// <summary>
    /// With a width of 1000, x converts easily to a screen fraction: 400 is 0.4, and 1000 is 1.0,
    /// just outside the default rectangle.
    /// </summary>
    public int screenWidth => 1000;
    public int screenHeight => 800;
    public float realtimeSinceStartup => Now;
    public int frameCount => Frame;
}

[Collection("InputManager")]
public sealed class InputManagerTests : IDisposable
{
    readonly ScriptedGestures input = new();
    readonly List<string> raised = new();
    readonly Dictionary<string, List<InputData>> last = new();
    readonly List<string> forwarded = new();

    public InputManagerTests()
    {
        // The reset comes first, so no press or click left by an earlier test can pair with this
        // test's first touch.
        InputManager.ResetState();
        InputManager.Source = input;
        InputManager.Clock = input;
        // Collects the strings the recogniser passes on when Escape is pressed.
        InputManager.ScriptTouch = forwarded.Add;
        Subscribe("Down", h => InputManager.Down += h);
        Subscribe("Up", h => InputManager.Up += h);
        Subscribe("Click", h => InputManager.Click += h);
        Subscribe("MultiClick", h => InputManager.MultiClick += h);
        Subscribe("DoubleClick", h => InputManager.DoubleClick += h);
        Subscribe("Holding", h => InputManager.Holding += h);
        Subscribe("Sliding", h => InputManager.Sliding += h);
    }

    public void Dispose()
    {
        // Drops the handlers, including those a test added to throw, which would otherwise fire in
        // later tests.
        InputManager.Destory();
        InputManager.ResetState();
        InputManager.Source = EngineGestureSource.Instance;
        InputManager.Clock = EngineGestureSource.Instance;
        InputManager.ScriptTouch = null;
        InputManager.EnableInput = true;
        InputManager.DebugMessage = false;
        InputManager.ValidRect = new Rect(0, 0, 1, 1);
        InputManager.SetPickSelector(null);
    }

    /// <summary>
    /// An event cannot be passed as a value, so the caller hands in a lambda that does the += and
    /// this method supplies the handler.
    /// </summary>
    void Subscribe(string name, Action<Action<List<InputData>>> add) => add(list =>
    {
        // Stay samples are marked "+": Holding+ is a hold that is already going on.
        raised.Add(name + (list.Count > 0 && list[0].Stay ? "+" : ""));
        // Copies the list, so later assertions hold even if the recogniser reuses its own.
        last[name] = new List<InputData>(list);
    });

    /// <summary>Runs one frame at time t with the given touches and answers the events raised, in order.</summary>
    string Step(float t, params Touch[] touches)
    {
        input.Now = t;
        // Counts up before Update, so the first Step of a test is frame 1.
        input.Frame++;
        input.Touches.Clear();
        input.Touches.AddRange(touches);
        raised.Clear();
        // Clearing here means last holds only events from the latest Step; looking up one that was
        // not raised throws.
        last.Clear();
        InputManager.Update();
        return string.Join(" ", raised);
    }

    /// <summary>
    /// Defaults to finger 0 at (100, 100), well inside the 1000 x 800 screen.
    /// </summary>
    static Touch T(TouchPhase phase, float x = 100, float y = 100, int id = 0) =>
        new() { fingerId = id, phase = phase, position = new Vector2(x, y) };

    const TouchPhase B = TouchPhase.Began, M = TouchPhase.Moved, S = TouchPhase.Stationary,
        E = TouchPhase.Ended, C = TouchPhase.Canceled;

    // Frames of one finger: time, phase (null = no touch), x, and the events expected in that frame.
    public static TheoryData<string, (float t, TouchPhase? phase, float x, string events)[]> Gestures => new()
    {
        { "tap: the first quick tap is a click, multi-click lasts 0.3 s", new (float, TouchPhase?, float, string)[] {
            (1f, B, 100, "Down"), (1.0625f, S, 100, ""), (1.25f, E, 100, "Up Click MultiClick"),
            (1.375f, null, 0, "MultiClick"), (1.5f, null, 0, "MultiClick"), (1.5625f, null, 0, "") } },
        { "hold then release within the click interval", new (float, TouchPhase?, float, string)[] {
            (1f, B, 100, "Down"), (1.0625f, S, 100, ""), (1.125f, S, 100, "Holding"),
            (1.1875f, S, 100, "Holding+"), (1.25f, E, 100, "Up Click MultiClick") } },
        { "long hold gives no click", new (float, TouchPhase?, float, string)[] {
            (1f, B, 100, "Down"), (1.125f, S, 100, "Holding"), (1.5f, E, 100, "Up") } },
        { "slide: 100 px within 0.1 s, release gives Up only", new (float, TouchPhase?, float, string)[] {
            (1f, B, 100, "Down"), (1.03125f, M, 150, ""), (1.0625f, M, 250, "Sliding"),
            (1.09375f, M, 260, "Sliding+"), (1.125f, E, 260, "Up") } },
        { "slow drag is a hold, not a slide", new (float, TouchPhase?, float, string)[] {
            (1f, B, 100, "Down"), (1.0625f, M, 140, ""), (1.25f, M, 180, "Holding"),
            (1.4375f, M, 220, "Holding+") } },
        { "a hold can still turn into a slide", new (float, TouchPhase?, float, string)[] {
            (1f, B, 100, "Down"), (1.125f, M, 100, "Holding"), (1.1875f, M, 250, "Holding+ Sliding"),
            (1.25f, M, 260, "Sliding+") } },
        { "double click: second quick tap within 0.35 s of the first click", new (float, TouchPhase?, float, string)[] {
            (1f, B, 100, "Down"), (1.125f, E, 100, "Up Click MultiClick"), (1.25f, B, 100, "Down MultiClick"),
            (1.375f, E, 100, "Up MultiClick DoubleClick"), (1.5f, null, 0, "") } },
        { "taps too far apart are two clicks", new (float, TouchPhase?, float, string)[] {
            (1f, B, 100, "Down"), (1.125f, E, 100, "Up Click MultiClick"), (1.5f, B, 100, "Down"),
            (1.625f, E, 100, "Up Click MultiClick") } },
        { "a cancelled hold ends at the next press", new (float, TouchPhase?, float, string)[] {
            (1f, B, 100, "Down"), (1.125f, S, 100, "Holding"), (1.1875f, C, 100, ""),
            (2f, B, 100, "Down"), (2.03125f, S, 100, ""), (2.125f, S, 100, "Holding"),
            (2.1875f, E, 100, "Up Click MultiClick") } },
        { "a cancelled slide does not swallow the next click", new (float, TouchPhase?, float, string)[] {
            (1f, B, 100, "Down"), (1.03125f, M, 100, ""), (1.0625f, M, 300, "Sliding"), (1.09375f, C, 300, ""),
            (2f, B, 100, "Down"), (2.125f, E, 100, "Up Click MultiClick") } },
        { "x at the screen width is outside, the release still gives Up", new (float, TouchPhase?, float, string)[] {
            (1f, B, 1000, ""), (1.0625f, S, 1000, ""), (1.5f, E, 1000, "Up") } },
        { "negative x maps to 0 and is inside", new (float, TouchPhase?, float, string)[] {
            (1f, B, -5, "Down") } },
    };

    /// <summary>
    /// The times are sums of powers of two, which a float holds exactly, so no case hangs on
    /// rounding. A hold starts between 0.0625 s and 0.125 s after the press. A release 0.25 s after
    /// the press still clicks, one after 0.5 s does not. The slow drag ends 120 px from its start
    /// without sliding, as it covers only 40 px per 0.1875 s: speed counts, not total distance. In
    /// the double-click case the second release comes 0.25 s after the first click and raises
    /// DoubleClick in place of Click.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void GesturesOfOneFinger(string name, (float t, TouchPhase? phase, float x, string events)[] frames)
    {
        foreach (var (t, phase, x, events) in frames)
        {
            // A null phase plays a frame with no touches; the recogniser then looks at the mouse
            // buttons, which are all up here.
            var got = phase is null ? Step(t) : Step(t, T(phase.Value, x));
            Assert.True(events == got, $"{name} at {t}: expected [{events}] got [{got}]");
        }
    }

    [Fact]
    public void SamplesCarryStartCurrentFrameAndTime()
    {
        Step(1f, T(B, 100, 200));
        var down = Assert.Single(last["Down"]);
        // Down leaves Start at zero and puts the press point in Current.
        Assert.Equal((Vector3.zero, new Vector3(100, 200, 0), 1, 1f, false),
            (down.Start, down.Current, down.Frame, down.Time, down.Stay));

        Step(1.25f, T(E, 110, 210));
        var click = Assert.Single(last["Click"]);
        // A click runs from the press point to the release point and carries the frame of the
        // release.
        Assert.Equal((new Vector3(100, 200, 0), new Vector3(110, 210, 0), 2), (click.Start, click.Current, click.Frame));
        Assert.Equal(Vector3.zero, Assert.Single(last["Up"]).Start);
    }

    [Fact]
    public void MultiClickKeepsTheLatestClickPerIdAndNoDoubleClicks()
    {
        Step(1f, T(B, id: 0), T(B, id: 1));
        Step(1.125f, T(E, id: 0), T(E, id: 1));
        Assert.Equal(new[] { 0, 1 }, last["MultiClick"].Select(d => d.Id));

        Step(1.25f, T(B, id: 0));
        Assert.Equal("Up MultiClick DoubleClick", Step(1.375f, T(E, id: 0)));
        // At 1.375 s the clicks from 1.125 s are 0.25 s old and still listed. Finger 0's second
        // tap became a double click, so it did not replace its entry; otherwise a time of 1.375
        // would show up.
        Assert.All(last["MultiClick"], d => Assert.Equal(1.125f, d.Time));
    }

    [Fact]
    public void PickSelectorGatesClicksAndDoubleClicks()
    {
        using var engine = new Game.Tests.framework.Scenes.EngineScope();
        GameObject a = new("A"), b = new("B");
        // Splits the screen at x = 500: A to the left, B from there on.
        InputManager.SetPickSelector(pos => pos.x < 500 ? a : b);

        Step(1f, T(B, 100));
        Assert.Equal("Up", Step(1.125f, T(E, 600)));      // released over another object: no click
        Step(1.25f, T(B, 100));
        Assert.Equal("Up Click MultiClick", Step(1.3125f, T(E, 100)));
        Step(1.375f, T(B, 600));                          // a quick second tap, but on another object
        // This comes only 0.125 s after the click on A, but a double click needs the same object,
        // so it counts as a new first click. The next tap on B completes the pair.
        Assert.Equal("Up Click MultiClick", Step(1.4375f, T(E, 600)));
        Step(1.5f, T(B, 600));
        Assert.Equal("Up MultiClick DoubleClick", Step(1.5625f, T(E, 600)));

        Step(2f, T(B, 100));
        // 0.125 s is long enough for a hold, so only the change of object keeps Holding from being
        // raised.
        Assert.Equal("", Step(2.125f, T(S, 600)));         // no hold while off the pressed object
    }

    [Fact]
    public void MouseButtonsAreUsedWhenThereIsNoTouch()
    {
        input.Mouse = new Vector3(300, 300, 5);
        input.Down[1] = true;
        Assert.Equal("Down", Step(1f));
        // The button number serves as the sample's Id, as a finger id does for touches.
        Assert.Equal(1, Assert.Single(last["Down"]).Id);
        // The mouse position had z = 5; the recogniser flattens it.
        Assert.Equal(0f, last["Down"][0].Current.z);
        input.Down[1] = false;
        input.Held[1] = true;
        Assert.Equal("", Step(1.0625f));
        Assert.Equal("Holding", Step(1.125f));             // held buttons are Moved every frame
        input.Mouse = new Vector3(420, 300, 0);
        // The pointer moved 120 px in 0.0625 s, which is fast enough to turn the running hold into
        // a slide.
        Assert.Equal("Holding+ Sliding", Step(1.1875f));
        input.Held[1] = false;
        input.Up[1] = true;
        // The release is 0.25 s after the press, soon enough for a click, but the slide rules it
        // out.
        Assert.Equal("Up", Step(1.25f));
    }

    [Fact]
    public void AHandlerThatThrowsStopsNeitherTheOtherHandlersNorTheOtherEventsNorEscape()
    {
        using var log = new Harbor.Testing.EngineLog();
        // These handlers join after the recorder from the constructor, so Down is recorded first,
        // then one throws, and the last must still run.
        InputManager.Down += _ => throw new InvalidOperationException("down handler failed");
        InputManager.Down += _ => raised.Add("Down after");
        InputManager.Up += _ => throw new InvalidOperationException("up handler failed");
        InputManager.ScriptTouch = _ => throw new InvalidOperationException("escape failed");
        input.Escape = true;
        Assert.Equal("Down Down after", Step(1f, T(B)));
        Assert.Equal("Up Click MultiClick", Step(1.125f, T(E)));
        var logged = log.Texts(LogType.Exception);
        // One failure comes from Down in the first frame and one from Up in the second. Escape
        // stays set for both frames, so its callback fails twice as well.
        Assert.Equal(2, logged.Count(l => l.Contains("handler failed")));
        Assert.Equal(2, logged.Count(l => l.Contains("escape failed")));
    }

    [Fact]
    public void DisabledInputDoesNothingAndForwardsNoEscape()
    {
        InputManager.EnableInput = false;
        input.Escape = true;
        // The press made while disabled must leave nothing behind, or the Began below would not
        // count as a fresh press.
        Assert.Equal("", Step(1f, T(B)));
        Assert.Empty(forwarded);

        InputManager.EnableInput = true;
        Assert.Equal("Down", Step(1.0625f, T(B)));        // the first press the recogniser sees
        Assert.Equal(new[] { "OnTouchEsc" }, forwarded);
        input.Escape = false;
        Step(1.125f);
        // Still one entry: a frame without Escape forwards nothing more.
        Assert.Single(forwarded);
    }

    /// <summary>
    /// x is divided by the width of 1000, and the range is half open: 500 gives 0.5, which lies
    /// outside [0, 0.5) but inside [0.5, 1). y is 100 / 800 = 0.125, inside in all the cases.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 1f, 400f, true)]
    [InlineData(0f, 0f, 0.5f, 1f, 500f, false)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 500f, true)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 1200f, false)]   // clamped to 1, which is outside [0.5, 1)
    public void ValidRectIsInScreenFractions(float rx, float ry, float rw, float rh, float x, bool accepted)
    {
        InputManager.ValidRect = new Rect(rx, ry, rw, rh);
        Assert.Equal(accepted ? "Down" : "", Step(1f, T(B, x)));
    }

    [Fact]
    public void DestoryRemovesEveryHandler()
    {
        InputManager.Destory();
        Step(1f, T(B));
        // With handlers attached, this quick tap would have returned "Up Click MultiClick".
        Assert.Equal("", Step(1.125f, T(E)));
    }

    [Fact]
    public void DebugLinesListEverySample()
    {
        var savedError = Console.Error;
        var console = new StringWriter();
        var log = new LogCapture(LogEx.LogLevel, exceptions: ExceptionLine.Message);
        try
        {
            // Console.Error belongs to the whole process, so the finally block must restore it
            // even when a step throws.
            Console.SetError(console);
            InputManager.DebugMessage = true;
            Step(1f, T(B, 100, 100));
            Step(1.03125f, T(M, 100, 100));
            // The half pixel shows the two-decimal format, 250.50. Moving 150.5 px in one frame
            // makes this a slide, so the release that follows logs no click.
            Step(1.0625f, T(M, 250.5f, 100));
            Step(1.09375f, T(E, 250.5f, 100));
            // A separate quick tap, which adds the Down, Click and MultiClick lines at (10, 20).
            Step(1.5f, T(B, 10, 20));
            Step(1.625f, T(E, 10, 20));
        }
        finally
        {
            log.Dispose();
            Console.SetError(savedError);
        }
        Assert.Equal(new[]
        {
            "W:Down: Id=0 Pos=(100.00, 100.00, 0.00)",
            "W:Sliding: Id=0 Begin=(100.00, 100.00, 0.00) End=(250.50, 100.00, 0.00)",
            "W:Down: Id=0 Pos=(10.00, 20.00, 0.00)",
            "W:Click: Id=0 Pos=(10.00, 20.00, 0.00)",
            "W:MultiClick: Id=0 Pos=(10.00, 20.00, 0.00)",
        }, log.Lines);
        // Up lines go straight to the engine console.
        Assert.Equal(2, console.ToString().Split('\n').Count(l => l.Contains("Up: Id=0 Pos=(")));
        // The Up line of the slide carries the release point, not the press point.
        Assert.Contains("Up: Id=0 Pos=(250.50, 100.00, 0.00)", console.ToString());
    }
}
