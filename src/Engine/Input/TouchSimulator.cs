namespace Engine;

/// <summary>
/// Presents the pointer as touches on a desktop: the left button is finger 0, and while the second-finger key is
/// held during a press a second finger (id 1) sits at the pointer mirrored around the window centre, so pinch and
/// rotate gestures can be made with one mouse. Phases are derived from one frame to the next: Began in the frame
/// the finger lands, Moved or Stationary while it stays, Ended in the frame it lifts (then it is gone).
/// </summary>
internal sealed class TouchSimulator
{
    struct Finger
    {
        public bool down;
        public Vector2 position;
    }

    readonly Finger[] fingers = new Finger[2];
    readonly List<Touch> touches = new(2);

    public KeyCode secondFingerKey = KeyCode.LeftControl;

    public IReadOnlyList<Touch> current => touches;

    public void Reset()
    {
        Array.Clear(fingers);
        touches.Clear();
    }

    public void Update(InputSample sample, float deltaTime, float screenWidth, float screenHeight)
    {
        touches.Clear();
        bool primary = sample.IsButtonDown(0);
        Vector2 p = sample.mousePosition;
        Step(0, primary, p, deltaTime);
        bool secondary = primary && sample.IsKeyDown(secondFingerKey);
        Step(1, secondary, new Vector2(screenWidth - p.x, screenHeight - p.y), deltaTime);
    }

    void Step(int id, bool down, Vector2 position, float deltaTime)
    {
        ref var f = ref fingers[id];
        TouchPhase phase;
        Vector2 delta;
        if (down && !f.down) { phase = TouchPhase.Began; delta = Vector2.zero; }
        else if (down) { delta = position - f.position; phase = delta.x != 0 || delta.y != 0 ? TouchPhase.Moved : TouchPhase.Stationary; }
        else if (f.down) { delta = position - f.position; phase = TouchPhase.Ended; }
        else return;

        f.down = down;
        f.position = position;
        touches.Add(new Touch
        {
            fingerId = id,
            position = position,
            rawPosition = position,
            deltaPosition = delta,
            deltaTime = deltaTime,
            tapCount = 1,
            phase = phase,
            type = TouchType.Direct,
            pressure = down ? 1f : 0f,
        });
    }
}
