/*
 * Checks that input changes falling between two frames are spread over the following frames, so
 * that a press is seen before its release. A `ScriptedInputSource` plays changes at numbered
 * polls, and `Input.BeginFrame` takes one poll per frame. `Observe` turns a frame into words for
 * buttons, touch and key, `Place` into a phase and a position. The theories compare one such
 * string per frame, starting with poll 0. `Input` is static, hence the shared collection and the
 * reset in `Dispose`.
 */
namespace Engine.Tests.Input;

using Input = Engine.Input;

/// <summary>Presses and releases that fall between two frames still reach the frames as down and then up.</summary>
[Collection("Input state")]
public sealed class QuickPressTests : IDisposable
{
    public void Dispose() => Input.Reset();

    /// <summary>
    /// Advances one frame, so calling it twice gives two different frames. The words come in a
    /// fixed order, which the expected strings must follow.
    /// </summary>
    static string Observe()
    {
        Input.BeginFrame(1f / 30f, 540, 960);
        string s = "";
        if (Input.GetMouseButtonDown(0)) s += "down ";
        if (Input.GetMouseButton(0)) s += "held ";
        if (Input.GetMouseButtonUp(0)) s += "up ";
        if (Input.touchCount > 0) s += Input.GetTouch(0).phase + " ";
        if (Input.GetKeyDown(KeyCode.Escape)) s += "esc-down ";
        if (Input.GetKeyUp(KeyCode.Escape)) s += "esc-up ";
        return s.TrimEnd();
    }

    /// <summary>
    /// With "release and new press", poll 3 holds both changes: frame 3 still shows "held", as the
    /// release is seen in frame 4, the new press in 5 and the last release in 6.
    /// </summary>
    public static TheoryData<string, Func<ScriptedInputSource>, string[]> Cases => new()
    {
        { "quick click", () => new ScriptedInputSource().Click(1, 10, 10),
            ["", "down held Began", "up Ended", ""] },
        { "two quick clicks a frame apart", () => new ScriptedInputSource().Click(1, 10, 10).Click(3, 10, 10),
            ["", "down held Began", "up Ended", "down held Began", "up Ended"] },
        { "release and new press between frames", () => new ScriptedInputSource().Press(1, 10, 10)
                .At(3, s => { s.SetButton(0, false); s.SetButton(0, true); }).Release(5),
            ["", "down held Began", "held Stationary", "up Ended", "down held Began", "up Ended"] },
        { "slow click", () => new ScriptedInputSource().Press(1, 10, 10).Release(2),
            ["", "down held Began", "up Ended", ""] },
        { "quick key tap", () => new ScriptedInputSource().Tap(1, KeyCode.Escape),
            ["", "esc-down", "esc-up", ""] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void EveryPressIsSeenAsDownThenUp(string how, Func<ScriptedInputSource> script, string[] frames)
    {
        Input.source = script();
        // `ToArray` is needed: `Observe` has side effects, and a lazy sequence would run further
        // frames when it is read again for the failure message.
        var seen = frames.Select(_ => Observe()).ToArray();
        Assert.True(frames.SequenceEqual(seen), $"{how}: {string.Join(" | ", seen)}");
    }

    /// <summary>The touch of the frame as phase@x,y, or the pointer alone as @x,y.</summary>
    static string Place()
    {
        Input.BeginFrame(1f / 30f, 540, 960);
        // A touch keeps the place of its own press or release, which can differ from where the
        // pointer is by then, so it takes precedence.
        var at = Input.touchCount > 0 ? Input.GetTouch(0).position : new Vector2(Input.mousePosition.x, Input.mousePosition.y);
        return (Input.touchCount > 0 ? Input.GetTouch(0).phase.ToString() : "") + $"@{at.x:0},{at.y:0}";
    }

    /// <summary>
    /// Returns a change to apply to a sample, so a script can put moves before, between and after
    /// button changes within one poll.
    /// </summary>
    static Action<InputSample> To(float x, float y) => s => s.mousePosition = new Vector2(x, y);

    /// <summary>
    /// The order inside a poll decides. In the last case the release comes before the move, so
    /// frame 2 ends at 100,200, frame 3 begins at 450,600, and the release of poll 4 follows there.
    /// </summary>
    public static TheoryData<string, Func<ScriptedInputSource>, string[]> Places => new()
    {
        { "a move and a press in one poll", () => new ScriptedInputSource().MoveTo(0, 270, 480).Press(1, 100, 200).Release(2),
            ["@270,480", "Began@100,200", "Ended@100,200"] },
        { "a press the pointer left before the frame", () => new ScriptedInputSource().MoveTo(0, 270, 480)
                .At(1, s => { To(100, 200)(s); s.SetButton(0, true); To(150, 260)(s); }).Release(3),
            ["@270,480", "Began@100,200", "Moved@150,260", "Ended@150,260"] },
        { "a quick click, then the pointer moved on", () => new ScriptedInputSource()
                .At(1, s => { To(100, 200)(s); s.SetButton(0, true); To(110, 200)(s); s.SetButton(0, false); To(400, 300)(s); }),
            ["@0,0", "Began@100,200", "Ended@110,200", "@400,300"] },
        { "a release and a new press elsewhere", () => new ScriptedInputSource().Press(0, 100, 200)
                .At(2, s => { s.SetButton(0, false); To(450, 600)(s); s.SetButton(0, true); }).Release(4),
            ["Began@100,200", "Stationary@100,200", "Ended@100,200", "Began@450,600", "Ended@450,600"] },
    };

    [Theory, MemberData(nameof(Places))]
    public void EachPressAndReleaseIsSeenWhereItHappened(string how, Func<ScriptedInputSource> script, string[] frames)
    {
        Input.source = script();
        var seen = frames.Select(_ => Place()).ToArray();
        Assert.True(frames.SequenceEqual(seen), $"{how}: {string.Join(" | ", seen)}");
    }
}
