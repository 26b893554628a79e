/*
 * Checks how mouse and keys become touches: the left button is finger 0, and the left control key
 * adds a mirrored finger 1. The tests script a source, call `Frame` once per poll and read the
 * static `Input` after it, so the number of `Frame` calls so far tells which script step is in
 * force. The collection defined here also holds other classes that use `Input`, since they share
 * its state.
 */
namespace Engine.Tests.Input;

using Input = Engine.Input;

/// <summary>
/// Classes of one collection run one after another, and with parallel runs disabled no other
/// collection runs beside them, so the static input state is not changed midway. The class is empty
/// and just carries the attribute.
/// </summary>
[CollectionDefinition("Input state", DisableParallelization = true)]
public sealed class InputStateCollection { }

[Collection("Input state")]
public sealed class TouchSimulationTests : IDisposable
{
    /// <summary>
    /// The mirror point of the second finger is the centre of this area, (270, 480).
    /// </summary>
    const int W = 540, H = 960;

    public void Dispose() => Input.Reset();

    static void Frame() => Input.BeginFrame(1f / 30f, W, H);

    [Fact]
    public void LeftButtonIsFingerZeroWithPhasesDerivedFrameToFrame()
    {
        Input.source = new ScriptedInputSource()
            .Press(0, 100, 200)
            .MoveTo(2, 110, 215)
            .Release(4);

        // One row per frame, with the change of position since the row before; a null phase stands
        // for a frame without a touch. The move at step 2 gives (110 - 100, 215 - 200) = (10, 15),
        // and the finger rests again in the next row.
        var expected = new (TouchPhase? phase, float x, float y, float dx, float dy)[]
        {
            (TouchPhase.Began, 100, 200, 0, 0),
            (TouchPhase.Stationary, 100, 200, 0, 0),
            (TouchPhase.Moved, 110, 215, 10, 15),
            (TouchPhase.Stationary, 110, 215, 0, 0),
            (TouchPhase.Ended, 110, 215, 0, 0),
            (null, 0, 0, 0, 0),
        };
        for (int f = 0; f < expected.Length; f++)
        {
            Frame();
            var e = expected[f];
            if (e.phase is null) { Assert.Equal(0, Input.touchCount); continue; }
            Assert.Equal(1, Input.touchCount);
            var t = Input.GetTouch(0);
            Assert.Equal(0, t.fingerId);
            Assert.Equal(e.phase, t.phase);
            Assert.Equal(new Vector2(e.x, e.y), t.position);
            Assert.Equal(new Vector2(e.dx, e.dy), t.deltaPosition);
        }
    }

    [Fact]
    public void ModifierAddsSecondFingerMirroredAroundTheCentre()
    {
        Input.source = new ScriptedInputSource()
            .Press(0, 100, 200)
            .KeyDown(1, KeyCode.LeftControl)
            .MoveTo(2, 120, 200)
            .KeyUp(3, KeyCode.LeftControl)
            .Release(4);

        Frame();
        Assert.Equal(1, Input.touchCount);

        Frame();
        Assert.Equal(2, Input.touchCount);
        var second = Input.GetTouch(1);
        Assert.Equal(1, second.fingerId);
        Assert.Equal(TouchPhase.Began, second.phase);
        // Mirrored on both axes: (540 - 100, 960 - 200) = (440, 760).
        Assert.Equal(new Vector2(W - 100, H - 200), second.position);

        Frame();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(1).phase);
        // The pointer goes 20 to the right, so the mirrored finger goes from 440 to 420.
        Assert.Equal(new Vector2(-20, 0), Input.GetTouch(1).deltaPosition);

        Frame(); // modifier released while the button stays down: only the second finger lifts
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(1).phase);

        // The second finger was reported as ended in the frame before and is gone now, which
        // leaves the first one lifting alone.
        Frame();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
    }

    [Fact]
    public void ButtonAndKeyEdgesHoldForOneFrameAndEscapeIsAnOrdinaryKey()
    {
        Input.source = new ScriptedInputSource()
            .Press(0, 5, 5, button: 1)
            .KeyDown(0, KeyCode.Escape)
            .Scroll(1, 0, -2)
            .Release(2, button: 1)
            .KeyUp(2, KeyCode.Escape);

        Frame();
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButton(1));
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        // Mouse buttons can be read as key codes as well, so button 1 shows up under `Mouse1`.
        Assert.True(Input.GetKeyDown(KeyCode.Mouse1));
        Assert.True(Input.anyKeyDown);
        Assert.Equal(0, Input.touchCount); // only the left button is a finger

        Frame();
        // Nothing was released, yet the down edge is over; the held state in the next line goes
        // on.
        Assert.False(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.anyKey);
        Assert.False(Input.anyKeyDown);
        Assert.Equal(new Vector2(0, -2), Input.mouseScrollDelta);

        Frame();
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.anyKey);
        // The scroll of step 1 lasts for its own frame and does not add up.
        Assert.Equal(Vector2.zero, Input.mouseScrollDelta);
    }

    [Fact]
    public void GetTouchOutOfRangeThrows()
    {
        // Without a script there is no touch, so index 0 is already out of range.
        Frame();
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }
}
