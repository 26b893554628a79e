namespace Engine;

/// <summary>
/// The raw state of the pointer and keyboard at one poll: what is held down right now, where the pointer is
/// (pixels, origin bottom-left) and how far the wheel turned since the last poll. Frame-to-frame edges
/// (down this frame, up this frame) and touches are derived from two consecutive samples by <see cref="Input"/>.
/// </summary>
public sealed class InputSample
{
    readonly HashSet<KeyCode> keys = new();

    public Vector2 mousePosition;
    public Vector2 scrollDelta;
    /// <summary>Bit n set while mouse button n is held (0 left, 1 right, 2 middle).</summary>
    public int mouseButtons;

    public IReadOnlySet<KeyCode> keysDown => keys;

    public bool IsButtonDown(int button) => button is >= 0 and < 31 && (mouseButtons & (1 << button)) != 0;
    public void SetButton(int button, bool down)
    {
        if (button is < 0 or >= 31) return;
        if (down) mouseButtons |= 1 << button; else mouseButtons &= ~(1 << button);
    }

    public bool IsKeyDown(KeyCode key) => keys.Contains(key);
    public void SetKey(KeyCode key, bool down) { if (down) keys.Add(key); else keys.Remove(key); }

    public void Clear()
    {
        keys.Clear();
        mouseButtons = 0;
        scrollDelta = default;
    }

    public void CopyFrom(InputSample other)
    {
        keys.Clear();
        keys.UnionWith(other.keys);
        mousePosition = other.mousePosition;
        scrollDelta = other.scrollDelta;
        mouseButtons = other.mouseButtons;
    }
}

/// <summary>Where the input of each frame comes from: the window, or a script of samples in tests and headless runs.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="sample"/> with the state for the frame that is starting. The sample still holds the previous frame's state.</summary>
    void Poll(InputSample sample);
}

/// <summary>No pointer, no keys: the source of a headless run that scripts nothing.</summary>
public sealed class NullInputSource : IInputSource
{
    public static readonly NullInputSource Instance = new();
    public void Poll(InputSample sample) => sample.Clear();
}
