namespace Engine.Tests.Input;

using Input = Engine.Input;

/// <summary>Presses and releases that fall between two frames still reach the frames as down and then up.</summary>
[Collection("Input state")]
public sealed class QuickPressTests : IDisposable
{
    public void Dispose() => Input.Reset();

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
        var seen = frames.Select(_ => Observe()).ToArray();
        Assert.True(frames.SequenceEqual(seen), $"{how}: {string.Join(" | ", seen)}");
    }
}
