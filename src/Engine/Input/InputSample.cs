namespace Engine;

/// <summary>
/// The raw state of the pointer and keyboard at one poll: what is held down right now, where the pointer is
/// (pixels, origin bottom-left) and how far the wheel turned since the last poll. Besides the levels it records
/// which buttons and keys went down and which came up since the poll began (<see cref="SetButton"/> and
/// <see cref="SetKey"/> note every change), so a press and release that both fell between two frames is still
/// seen. Each recorded press and release also keeps where the pointer was when it happened (the position set
/// before the change), so a press that came with a move, or that the pointer left again before the next frame,
/// is still placed where it happened. Frame-to-frame edges (down this frame, up this frame) and touches are
/// derived by <see cref="Input"/>.
/// </summary>
public sealed class InputSample
{
    readonly HashSet<KeyCode> keys = new();
    readonly HashSet<KeyCode> keysPressed = new();
    readonly HashSet<KeyCode> keysReleased = new();
    int buttonsPressed, buttonsReleased;
    readonly Vector2[] pressedAt = new Vector2[31];
    readonly Vector2[] releasedAt = new Vector2[31];

    public Vector2 mousePosition;
    public Vector2 scrollDelta;
    /// <summary>Bit n set while mouse button n is held (0 left, 1 right, 2 middle).</summary>
    public int mouseButtons;

    public IReadOnlySet<KeyCode> keysDown => keys;

    public bool IsButtonDown(int button) => button is >= 0 and < 31 && (mouseButtons & (1 << button)) != 0;
    public void SetButton(int button, bool down)
    {
        if (button is < 0 or >= 31) return;
        int bit = 1 << button;
        if (down == ((mouseButtons & bit) != 0)) return;
        if (down)
        {
            mouseButtons |= bit;
            if ((buttonsPressed & bit) == 0) pressedAt[button] = mousePosition;
            buttonsPressed |= bit;
        }
        else
        {
            mouseButtons &= ~bit;
            if ((buttonsReleased & bit) == 0) releasedAt[button] = mousePosition;
            buttonsReleased |= bit;
        }
    }

    /// <summary>Where the pointer was at the first press / release of <paramref name="button"/> since the events were last cleared.</summary>
    public Vector2 PressPosition(int button) => button is >= 0 and < 31 ? pressedAt[button] : mousePosition;
    public Vector2 ReleasePosition(int button) => button is >= 0 and < 31 ? releasedAt[button] : mousePosition;

    public bool IsKeyDown(KeyCode key) => keys.Contains(key);
    public void SetKey(KeyCode key, bool down)
    {
        if (down) { if (keys.Add(key)) keysPressed.Add(key); }
        else if (keys.Remove(key)) keysReleased.Add(key);
    }

    /// <summary>Whether mouse button <paramref name="button"/> went down / came up since the events were last cleared.</summary>
    public bool WasButtonPressed(int button) => button is >= 0 and < 31 && (buttonsPressed & (1 << button)) != 0;
    public bool WasButtonReleased(int button) => button is >= 0 and < 31 && (buttonsReleased & (1 << button)) != 0;
    public IReadOnlySet<KeyCode> keysPressedSincePoll => keysPressed;
    public IReadOnlySet<KeyCode> keysReleasedSincePoll => keysReleased;

    /// <summary>Forgets the recorded presses and releases (the levels stay).</summary>
    public void ClearEvents()
    {
        keysPressed.Clear();
        keysReleased.Clear();
        buttonsPressed = buttonsReleased = 0;
    }

    public void Clear()
    {
        keys.Clear();
        mouseButtons = 0;
        scrollDelta = default;
        ClearEvents();
    }

    public void CopyFrom(InputSample other)
    {
        keys.Clear();
        keys.UnionWith(other.keys);
        mousePosition = other.mousePosition;
        scrollDelta = other.scrollDelta;
        mouseButtons = other.mouseButtons;
        keysPressed.Clear();
        keysPressed.UnionWith(other.keysPressed);
        keysReleased.Clear();
        keysReleased.UnionWith(other.keysReleased);
        buttonsPressed = other.buttonsPressed;
        buttonsReleased = other.buttonsReleased;
        Array.Copy(other.pressedAt, pressedAt, pressedAt.Length);
        Array.Copy(other.releasedAt, releasedAt, releasedAt.Length);
    }
}

/// <summary>Where the input of each frame comes from: the window, or a script of samples in tests and headless runs.</summary>
public interface IInputSource
{
    /// <summary>
    /// Fills <paramref name="sample"/> with the state for the frame that is starting. The sample still holds the
    /// previous poll's state, its recorded presses and releases cleared: a source that knows of presses and
    /// releases since then (a queue of events) plays them through <see cref="InputSample.SetButton"/> and
    /// <see cref="InputSample.SetKey"/> in order before it sets the levels.
    /// </summary>
    void Poll(InputSample sample);
}

/// <summary>No pointer, no keys: the source of a headless run that scripts nothing.</summary>
public sealed class NullInputSource : IInputSource
{
    public static readonly NullInputSource Instance = new();
    public void Poll(InputSample sample) => sample.Clear();
}
