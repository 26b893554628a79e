/*
 * Runs the input manager against a scripted click and Escape tap inside a headless engine, and
 * records each callback with the frame it arrived in. The manager is static, so its state is reset
 * before the run and again afterwards, and its update is hooked to the engine's Update phase for
 * the test's length.
 */
using CoreFoundation;
using CoreFoundation.Inputs;
using Engine;
using Game.Tests.framework.Lifecycle;

namespace Game.Tests.framework.Inputs;

/// <summary>The recogniser over the engine's own input: presses that come and go between frames are not lost.</summary>
[Collection("InputManager")]
public sealed class QuickTapTests
{
    [Fact]
    public void AQuickClickAndAQuickEscapeTapReachTheRecogniser()
    {
        var script = new ScriptedInputSource().Click(2, 100, 100).Tap(5, KeyCode.Escape);
        var raised = new List<string>();
        InputManager.ResetState();
        Action<List<InputData>> down = _ => raised.Add($"Down@{Time.frameCount}"), up = _ => raised.Add($"Up@{Time.frameCount}");
        InputManager.Down += down;
        InputManager.Up += up;
        InputManager.ScriptTouch = name => raised.Add($"{name}@{Time.frameCount}");
        using var hook = FrameHooks.Add(FramePhase.Update, InputManager.Update);
        try
        {
            using var engine = new HeadlessEngine(script);
            engine.Frames(8);
        }
        finally
        {
            InputManager.Destory();
            InputManager.ResetState();
            InputManager.ScriptTouch = null;
        }
        // A press scripted at 2 is seen in frame 3 with its release held to frame 4; the tap
        // scripted at 5 arrives in frame 6.
        Assert.Equal(new[] { "Down@3", "Up@4", "OnTouchEsc@6" }, raised);
    }
}
