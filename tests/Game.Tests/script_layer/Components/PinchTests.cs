/*
 * Plays scripted two-finger gestures into a headless engine loop and checks what the pinch
 * component proposes to Lua. The mouse script is laid out by frame number, RunTo advances the
 * clock and the loop up to a frame, and takeZooms returns the proposals noted since the last call.
 * The script only records proposals and does not move the camera, so expected positions can be
 * worked out from its fixed place. The component also reads the camera, its limits and a
 * permission from Lua, and the tests change those through Set. Static engine and scene state is
 * restored in Dispose.
 */
using CameraRig;
using CoreFoundation;
using Engine;
using Engine.Platform;
using LuaBridge;

namespace Game.Tests.script_layer.Components;

/// <summary>
/// A headless 1080 x 1920 screen with scripted mouse input (Left Ctrl adds the mirrored second finger), a
/// camera 20 units above the ground looking straight down, the pinch component on the ground plane and a
/// Lua state whose camera globals answer from script variables and note every "OnZoom".
/// </summary>
[Collection("TouchInput")]
public sealed class PinchTests : IDisposable
{
    const float W = 1080, H = 1920, CX = W / 2, CY = H / 2;
    readonly ScriptedInputSource mouse = new();
    readonly ManualClock clock = new();
    readonly HeadlessBackend platform;
    readonly EngineLoop loop;
    readonly Camera camera;
    readonly ScrollAndPinch pinch;
    readonly Game.Tests.framework.Utilities.LuaGatewayScope gateway = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the flag before the
    /// constructor sets it to true.
    /// </summary>
    readonly bool savedInit = GameScene._init;
    /// <summary>
    /// Number of the next frame to run; it is kept between RunTo calls so that a test can stop,
    /// look and continue.
    /// </summary>
    int frame;

    /// <summary>
    /// A zoom of kind 1 is noted as a position with two decimals; other kinds are noted as "end".
    /// getCameraMax answers 30 for key 1 and 40 for other keys. set writes into the global table,
    /// so it can replace a script variable or, given null, remove a function.
    /// </summary>
    const string Script = """
        calls = 0; allow = true; cam = nil; maxv = 30; minv = 40
        local zooms = {}
        function getCameraAllow() calls = calls + 1 return allow end
        function getCamera() return cam end
        function getCameraMax(k) if k == 1 then return maxv end return minv end
        function OnZoom(kind, p)
            if kind == 1 then zooms[#zooms + 1] = string.format('%.2f,%.2f,%.2f', p.x, p.y, p.z)
            else zooms[#zooms + 1] = 'end' end
        end
        function takeZooms() local s = table.concat(zooms, ' ') zooms = {} return s end
        function set(name, v) _G[name] = v end
        function getCalls() return calls end
        """;

    public PinchTests()
    {
        Debug.writeToConsole = false;
        platform = new HeadlessBackend((int)W, (int)H, mouse);
        // The loop is built on the backend before the first GameObject is created, and the Lua
        // gateway is started before the script is executed in it.
        loop = new EngineLoop(platform, headless: true, clock);
        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        eye.transform.position = new Vector3(0, 20, 0);
        eye.transform.rotation = Quaternion.Euler(90, 0, 0);
        camera = eye.AddComponent<Camera>();
        pinch = new GameObject("Ground").AddComponent<ScrollAndPinch>();

        Game.Tests.framework.Utilities.LuaGatewayScope.StartBound();
        global::Lua.Execute(Script);
        GameScene._init = true;
    }

    void Set(string name, object? value) => global::Lua.Call("set", name, value);
    string Zooms() => global::Lua.Call<string>("takeZooms");

    /// <summary>
    /// Runs up to and including the given frame. Frames count from 0, so a first RunTo(6) runs
    /// seven frames, and a later RunTo(8) adds frames 7 and 8.
    /// </summary>
    void RunTo(int last)
    {
        for (; frame <= last; frame++)
        {
            clock.Advance(1.0 / 30);
            loop.RunFrame();
        }
    }

    /// <summary>Two fingers from <paramref name="from"/> to <paramref name="to"/> pixels either side of the centre, then lifted.</summary>
    void Spread(int start, float from, float to, int moveAt, int liftAt)
    {
        // The mirrored finger lies as far left of the centre as the pointer lies right of it.
        // Going from 100 to 200 therefore widens the gap from 200 to 400 px, a zoom of 2.
        mouse.KeyDown(start, KeyCode.LeftControl).Press(start, CX + from, CY).MoveTo(moveAt, CX + to, CY).Release(liftAt);
    }

    [Fact]
    public void BeforeTheScriptsMainRanNothingIsAsked()
    {
        // With the flag off even the permission is not asked for, which the call counter shows.
        GameScene._init = false;
        Spread(1, 100, 200, 3, 5);
        RunTo(6);
        Assert.Equal(0, global::Lua.Call<int>("getCalls"));
        Assert.Equal("", Zooms());
    }

    [Fact]
    public void SpreadingFingersProposesPositionsTowardTheFirstFingerAndLiftingEndsOnce()
    {
        Spread(1, 100, 200, 3, 5);
        RunTo(4);
        var seen = Zooms().Split(' ');
        Assert.Equal("0.00,20.00,0.00", seen[0]);               // first frame: no movement, zoom 1
        var ground1 = Ground(CX + 200);
        // A zoom of 2 halves the distance from the camera to the ground point under the first
        // finger, so the camera's place is expected midway between the two.
        var proposed = ground1 + (new Vector3(0, 20, 0) - ground1) / 2f;   // the fingers' ground span doubled
        Assert.Contains($"{proposed.x:F2},{proposed.y:F2},{proposed.z:F2}", seen);
        RunTo(8);
        // still two touches in the frame they lift (they end there), then the gesture's one end
        Assert.Equal("0.00,20.00,0.00 end", Zooms());
        RunTo(12);
        Assert.Equal("", Zooms());
        Assert.True(global::Lua.Call<int>("getCalls") >= 12);
    }

    /// <summary>
    /// Finds the point on the plane y = 0 under a pixel at mid-height, by casting the camera's ray
    /// through that pixel.
    /// </summary>
    Vector3 Ground(float x)
    {
        var ray = camera.ScreenPointToRay(new Vector3(x, CY, 0));
        new Plane(Vector3.up, Vector3.zero).Raycast(ray, out float d);
        return ray.GetPoint(d);
    }

    [Theory]
    [InlineData("off")]
    [InlineData("disallowed")]
    public void RefusedPinchesProposeNothingAndALiftWithoutProposalsCallsNothing(string why)
    {
        // This switch is static and outlives the component, hence the reset in the finally block;
        // the other case refuses through the script's permission.
        if (why == "off") ScrollAndPinch.OffSign = true;
        if (why == "disallowed") Set("allow", false);
        try
        {
            Spread(1, 100, 200, 3, 5);
            RunTo(9);
            Assert.Equal("", Zooms());
        }
        finally { ScrollAndPinch.OffSign = false; }
    }

    [Fact]
    public void AProposalFartherThanMaxZoomFromTheStartIsDropped()
    {
        // The camera is 20 units up, so going halfway to the ground means moving at least 10
        // units, well over this limit. Movement happens in frame 3 alone; frames 1, 2, 4 and 5
        // make the four proposals.
        pinch.max_zoom = 1;
        Spread(1, 100, 200, 3, 5);
        RunTo(9);
        // only the frames without movement propose (the camera's own place, 0 from the start); the zoom is dropped
        Assert.Equal("0.00,20.00,0.00 0.00,20.00,0.00 0.00,20.00,0.00 0.00,20.00,0.00 end", Zooms());
    }

    [Fact]
    public void FingersMoreThanHalfTheScreenWidthApartProposeNothingThatFrame()
    {
        Spread(1, 100, 300, 3, 6);        // 600 px apart after the move: more than 540
        RunTo(2);
        Assert.Equal("0.00,20.00,0.00 0.00,20.00,0.00", Zooms());
        RunTo(5);
        Assert.Equal("", Zooms());
        RunTo(8);
        Assert.Equal("end", Zooms());     // the earlier proposals still end the gesture
    }

    /// <summary>
    /// A request lowers the field of view by at most 1 and stops at 40: 50 becomes 49, while 40.5
    /// lands on 40. A value already at or below 40 is left alone, so 39 is not raised.
    /// </summary>
    [Theory]
    [InlineData(50f, 49f)]
    [InlineData(40.5f, 40f)]
    [InlineData(39f, 39f)]
    [InlineData(40f, 40f)]
    public void RestStepsTheFieldOfViewTowardTheLowerBound(float fov, float expected)
    {
        var vcam = new GameObject("vcam").AddComponent<VirtualCamera>();
        vcam.Lens.FieldOfView = fov;
        Set("cam", vcam);
        RunTo(1);
        // Set after frame 1, so exactly one frame sees the request. The component clears the flag
        // itself, which makes a request worth one step.
        pinch.rest = true;
        RunTo(2);
        Assert.Equal(expected, vcam.Lens.FieldOfView, 4);
        Assert.False(pinch.rest);
        Assert.Same(vcam, pinch.vm);
        Assert.Equal(40f, pinch.Min);
        Assert.Equal(30.0, pinch.Max);
    }

    [Fact]
    public void RestWithoutAVirtualCameraAndAWrongCameraAreErrorsOfThatFrame()
    {
        using var log = new Harbor.Testing.EngineLog();
        // The script's cam is still nil here, so the request has nothing to act on. The log is
        // cleared before the second half so that its error must come from the wrongly typed
        // camera.
        pinch.rest = true;
        RunTo(1);
        Assert.Contains(log.Errors, l => l.Contains("rest was asked with no virtual camera"));
        log.Clear();
        Set("cam", camera);            // a camera, not a virtual camera
        RunTo(2);
        Assert.Contains(log.Errors, l => l.Contains("getCamera"));
    }

    [Fact]
    public void AMissingScriptFunctionIsNamedWithItsCallerAndItsRepeatsAreCollapsed()
    {
        // Removing the function makes the call fail frame after frame. RunTo(30) runs 31 frames,
        // enough to pass the tenth repeat and its summary line.
        Set("getCameraAllow", null);
        var console = new StringWriter();
        Debug.writeToConsole = true;
        Debug.RedirectConsole(console);
        // Repeat counts are static; starting from zero is what makes the first message appear in
        // full and the summary say 10.
        Debug.ResetRepeats();
        try { RunTo(30); }
        finally
        {
            Debug.RedirectConsole(null);
            Debug.writeToConsole = false;
            Debug.ResetRepeats();
        }
        string[] lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l == "[warning] Lua function getCameraAllow not exists");
        Assert.Single(lines, l => l == "[warning] Lua function getCameraAllow not exists (seen 10 times so far; the repeats are left out)");
        Assert.True(lines.Count(l => l.StartsWith("[exception] ") && l.EndsWith(
            "Lua.Call<Boolean>(getCameraAllow): the scripts define no function getCameraAllow, so there is no Boolean result (in ScrollAndPinch on \"Ground\")")) == 1, string.Join("\n", lines));
        // Bounds the whole output: 31 failing frames may leave fewer than eight lines.
        Assert.True(lines.Length < 8, string.Join("\n", lines));
    }

    public void Dispose()
    {
        // The gateway goes first, while the loop is still running. The finally block restores the
        // rest even if that throws, so a failure here does not leak the flag or the screen size
        // into later tests.
        try { gateway.Dispose(); }
        finally
        {
            GameScene._init = savedInit;
            GameScene.ReleaseReferences();
            loop.Shutdown();

            _ = new HeadlessBackend(540, 960); // the screen size the other tests expect
            Debug.writeToConsole = true;
        }
    }
}
