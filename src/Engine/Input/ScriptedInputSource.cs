namespace Engine;

/// <summary>
/// An input source that plays back a script of changes, keyed by poll number (0 = the first frame polled).
/// A change holds from its frame on, so a press at frame 2 and a release at frame 5 hold the button in frames
/// 2, 3 and 4. The wheel turns only in the frames it is scripted for. Used by tests and headless end-to-end runs.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    readonly SortedDictionary<int, List<Action<InputSample>>> steps = new();

    /// <summary>How many frames have been polled so far.</summary>
    public int polls { get; private set; }

    public ScriptedInputSource At(int frame, Action<InputSample> change)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        ArgumentNullException.ThrowIfNull(change);
        if (!steps.TryGetValue(frame, out var list)) steps[frame] = list = new();
        list.Add(change);
        return this;
    }

    public ScriptedInputSource MoveTo(int frame, float x, float y) => At(frame, s => s.mousePosition = new Vector2(x, y));
    public ScriptedInputSource Press(int frame, float x, float y, int button = 0) =>
        At(frame, s => { s.mousePosition = new Vector2(x, y); s.SetButton(button, true); });
    public ScriptedInputSource Release(int frame, int button = 0) => At(frame, s => s.SetButton(button, false));
    /// <summary>A press and its release both between frame <paramref name="frame"/> - 1 and <paramref name="frame"/> (a quick click).</summary>
    public ScriptedInputSource Click(int frame, float x, float y, int button = 0) =>
        At(frame, s => { s.mousePosition = new Vector2(x, y); s.SetButton(button, true); s.SetButton(button, false); });
    /// <summary>A key that went down and came up again between two frames (a quick tap).</summary>
    public ScriptedInputSource Tap(int frame, KeyCode key) => At(frame, s => { s.SetKey(key, true); s.SetKey(key, false); });
    public ScriptedInputSource KeyDown(int frame, KeyCode key) => At(frame, s => s.SetKey(key, true));
    public ScriptedInputSource KeyUp(int frame, KeyCode key) => At(frame, s => s.SetKey(key, false));
    public ScriptedInputSource Scroll(int frame, float x, float y) => At(frame, s => s.scrollDelta = new Vector2(x, y));

    public void Poll(InputSample sample)
    {
        sample.scrollDelta = default;
        if (steps.TryGetValue(polls, out var list))
            foreach (var change in list) change(sample);
        polls++;
    }
}
