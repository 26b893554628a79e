namespace Engine;

/// <summary>
/// Pointer, keyboard and touch state for the current frame. The engine loop polls the input source once at the
/// start of every frame (<see cref="BeginFrame"/>); everything here then answers for that frame. Positions are
/// pixels with the origin at the bottom-left of the window. Escape is an ordinary key (the device's back button).
/// </summary>
public static class Input
{
    static IInputSource inputSource = NullInputSource.Instance;
    static readonly InputSample raw = new();     // the source's own sample, kept from poll to poll
    static readonly InputSample now = new();
    static readonly InputSample before = new();
    static readonly HashSet<KeyCode> keysToLift = new();
    static int buttonsToLift;
    static Vector2 liftPosition;   // where the quick press lifted next frame was released
    static readonly TouchSimulator simulator = new();
    static Touch[] touchArray = Array.Empty<Touch>();

    /// <summary>Where each frame's input comes from; the window's source in a windowed run, none in headless.</summary>
    public static IInputSource source
    {
        get => inputSource;
        set => inputSource = value ?? NullInputSource.Instance;
    }

    /// <summary>The key that adds the simulated second finger while the left button is held.</summary>
    public static KeyCode secondFingerKey
    {
        get => simulator.secondFingerKey;
        set => simulator.secondFingerKey = value;
    }

    /// <summary>
    /// Starts a frame: keeps the last state for edge detection, polls the source and derives touches. Every press
    /// reaches the frame as down and then up: a press and release that both fell between two frames holds the
    /// button (or key) in this frame and lifts it in the next; a release and new press between two frames lifts
    /// it in this frame and holds it again in the next.
    /// </summary>
    public static void BeginFrame(float deltaTime, int screenWidth, int screenHeight)
    {
        before.CopyFrom(now);
        raw.ClearEvents();
        inputSource.Poll(raw);
        now.CopyFrom(raw);
        ApplyQuickPresses();
        simulator.Update(now, deltaTime, screenWidth, screenHeight);
        touchArray = simulator.current.Count == 0 ? Array.Empty<Touch>() : simulator.current.ToArray();
        GUI.NotePointer();
    }

    static void ApplyQuickPresses()
    {
        // lift what a quick press held in the previous frame, whatever the level says (it comes back next frame)
        for (int b = 0; buttonsToLift != 0 && b < 31; b++)
            if ((buttonsToLift & (1 << b)) != 0) now.SetButton(b, false);
        foreach (var k in keysToLift) now.SetKey(k, false);
        int lifted = buttonsToLift;
        var liftedKeys = keysToLift.Count == 0 ? null : new HashSet<KeyCode>(keysToLift);
        buttonsToLift = 0;
        keysToLift.Clear();

        bool placed = lifted != 0;
        if (placed) now.mousePosition = liftPosition;
        for (int b = 0; b < 31; b++)
        {
            if (!raw.WasButtonPressed(b) && !raw.WasButtonReleased(b) || (lifted & (1 << b)) != 0) continue;
            bool was = before.IsButtonDown(b), isDown = raw.IsButtonDown(b);
            // The frame shows the pointer where this frame's change happened; where it went after that comes
            // with the next frame, as a move.
            Vector2 at;
            if (!was && !isDown && raw.WasButtonPressed(b)) { now.SetButton(b, true); buttonsToLift |= 1 << b; at = raw.PressPosition(b); liftPosition = raw.ReleasePosition(b); }
            else if (was && isDown && raw.WasButtonReleased(b)) { now.SetButton(b, false); at = raw.ReleasePosition(b); }
            else if (!was && isDown) at = raw.PressPosition(b);
            else if (was && !isDown) at = raw.ReleasePosition(b);
            else continue;
            if (!placed) { now.mousePosition = at; placed = true; }
        }
        foreach (var k in raw.keysPressedSincePoll)
        {
            if (liftedKeys?.Contains(k) == true) continue;
            if (!before.IsKeyDown(k) && !raw.IsKeyDown(k)) { now.SetKey(k, true); keysToLift.Add(k); }
        }
        foreach (var k in raw.keysReleasedSincePoll)
        {
            if (liftedKeys?.Contains(k) == true) continue;
            if (before.IsKeyDown(k) && raw.IsKeyDown(k)) now.SetKey(k, false);
        }
    }

    /// <summary>Forgets all state (held buttons, fingers) and goes back to no source.</summary>
    public static void Reset()
    {
        inputSource = NullInputSource.Instance;
        raw.Clear();
        now.Clear();
        before.Clear();
        buttonsToLift = 0;
        liftPosition = default;
        keysToLift.Clear();
        raw.mousePosition = now.mousePosition = before.mousePosition = default;
        simulator.Reset();
        simulator.secondFingerKey = KeyCode.LeftControl;
        touchArray = Array.Empty<Touch>();
    }

    public static Vector3 mousePosition => new(now.mousePosition.x, now.mousePosition.y, 0f);
    public static Vector2 mouseScrollDelta => now.scrollDelta;
    public static bool mousePresent => true;

    public static bool GetMouseButton(int button) => now.IsButtonDown(button);
    public static bool GetMouseButtonDown(int button) => now.IsButtonDown(button) && !before.IsButtonDown(button);
    public static bool GetMouseButtonUp(int button) => !now.IsButtonDown(button) && before.IsButtonDown(button);

    public static bool GetKey(KeyCode key) => MouseKey(key, out int b) ? GetMouseButton(b) : now.IsKeyDown(key);
    public static bool GetKeyDown(KeyCode key) => MouseKey(key, out int b) ? GetMouseButtonDown(b) : now.IsKeyDown(key) && !before.IsKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => MouseKey(key, out int b) ? GetMouseButtonUp(b) : !now.IsKeyDown(key) && before.IsKeyDown(key);

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey => now.keysDown.Count > 0 || now.mouseButtons != 0;

    /// <summary>True in the frame a key or mouse button went down.</summary>
    public static bool anyKeyDown
    {
        get
        {
            if ((now.mouseButtons & ~before.mouseButtons) != 0) return true;
            foreach (var k in now.keysDown) if (!before.IsKeyDown(k)) return true;
            return false;
        }
    }

    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; } = true;
    public static int touchCount => touchArray.Length;
    public static Touch[] touches => (Touch[])touchArray.Clone();

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchArray.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"Index out of bounds: touch {index} of {touchArray.Length}.");
        return touchArray[index];
    }

    static bool MouseKey(KeyCode key, out int button)
    {
        button = key - KeyCode.Mouse0;
        return key is >= KeyCode.Mouse0 and <= KeyCode.Mouse6;
    }
}
