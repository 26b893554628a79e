/*
 * Checks how the brain picks the live virtual camera and carries the real camera to it, by
 * changing priorities, stepping frames and reading the camera back. The tests make their cameras
 * with Vcam and advance with Frames, both inherited from RigTest, at 30 frames a second. A change
 * of priority takes effect in the next stepped frame, and that frame shows a timed blend still at
 * share 0. A one-second blend therefore needs 1 + 30 frames to finish, and 16 frames stand for
 * half of it.
 */
using Engine;
using Object = Engine.Object;

namespace CameraRig.Tests;

public sealed class BrainTests : RigTest
{
    [Fact]
    public void LiveCameraIsTheHighestPriorityThenTheMostRecentlyActivated()
    {
        var a = Vcam("a", new Vector3(1, 0, 0), priority: 10);
        var b = Vcam("b", new Vector3(2, 0, 0), priority: 5);
        // A cut puts the camera on the new pose in the frame of the switch, so one frame is enough
        // before checking its position.
        Brain.DefaultBlend = new BlendDefinition(BlendStyle.Cut, 0);
        Frames(1);
        Assert.Same(a, Brain.ActiveVirtualCamera);
        Assert.True(a.IsLive);

        var c = Vcam("c", new Vector3(3, 0, 0), priority: 10);   // same priority, activated later
        Frames(1);
        Assert.Same(c, Brain.ActiveVirtualCamera);
        Assert.Equal(3f, Camera.transform.position.x, 4);

        // With a and c both at 10, a lost as the earlier one; moving it to the top of its equals
        // wins it back without touching the priority.
        a.MoveToTopOfPrioritySubqueue();
        Frames(1);
        Assert.Same(a, Brain.ActiveVirtualCamera);

        // A camera can drop out by a disabled component or by an inactive object; with both gone,
        // b wins despite its lower 5.
        a.enabled = false;
        c.gameObject.SetActive(false);
        Frames(1);
        Assert.Same(b, Brain.ActiveVirtualCamera);
        Assert.False(a.IsLive);

        // Destroy takes effect at the end of a frame, so the second frame is the first in which
        // the brain finds no camera.
        Object.Destroy(b.gameObject);
        Frames(2);
        Assert.Null(Brain.ActiveVirtualCamera);
        Assert.Equal(2f, Camera.transform.position.x, 4);   // no virtual camera: the camera stays where it was
    }

    // frames after the switch -> share of the way from a to b
    public static TheoryData<BlendStyle, float, int, float> Blends => new()
    {
        { BlendStyle.Cut, 1f, 0, 1f },
        { BlendStyle.Linear, 0f, 0, 1f },          // no time is a cut
        { BlendStyle.Linear, 1f, 0, 0f },
        { BlendStyle.Linear, 1f, 15, 0.5f },
        { BlendStyle.Linear, 1f, 6, 0.2f },
        { BlendStyle.Linear, 1f, 30, 1f },
        { BlendStyle.Linear, 1f, 45, 1f },
        { BlendStyle.EaseInOut, 1f, 15, 0.5f },
        { BlendStyle.EaseInOut, 1f, 6, 0.104f },   // smoothstep(0.2)
        { BlendStyle.EaseInOut, 1f, 24, 0.896f },  // smoothstep(0.8)
        { BlendStyle.EaseInOut, 2f, 30, 0.5f },
    };

    /// <summary>
    /// The share is the curve applied to frames / 30 / time: 6 frames of a one-second blend give
    /// 0.2, which EaseInOut turns into 3 * 0.04 - 2 * 0.008 = 0.104.
    /// </summary>
    [Theory, MemberData(nameof(Blends))]
    public void BlendMovesPositionRotationAndLensByItsCurve(BlendStyle style, float time, int frames, float share)
    {
        var a = Vcam("a", new Vector3(0, 0, 0), priority: 20, fov: 40f);
        var b = Vcam("b", new Vector3(30, 0, 0), priority: 10, fov: 70f);
        b.transform.rotation = Quaternion.Euler(0, 90, 0);
        Brain.DefaultBlend = new BlendDefinition(style, time);
        Frames(2);
        Assert.Equal(0f, Camera.transform.position.x, 4);
        Assert.Equal(40f, Camera.fieldOfView, 4);

        a.Priority = 0;   // the switch happens in the next frame
        // the outgoing camera keeps moving during the blend: the blend starts from where it is each frame
        float rise = 0f;
        // The extra pass is the frame of the switch itself, so a row with 0 frames still steps
        // once.
        for (int i = 0; i < 1 + frames; i++)
        {
            a.transform.position = new Vector3(0, rise += 0.1f, 0);
            Frames(1);
        }
        Assert.Equal(30f * share, Camera.transform.position.x, 2);
        // With 15 linear frames the loop runs 16 times, rise reaches 1.6 and y must be 0.8; a
        // blend from a pose frozen at the switch would give less.
        Assert.Equal(rise * (1f - share), Camera.transform.position.y, 2);
        Assert.Equal(40f + 30f * share, Camera.fieldOfView, 2);
        Assert.Equal(90f * share, Camera.transform.rotation.eulerAngles.y, 1);
        Assert.Equal(share < 1f, Brain.IsBlending);
        // The incoming camera counts as active from the first blend frame, not only when the blend
        // ends.
        Assert.Same(b, Brain.ActiveVirtualCamera);
    }

    /// <summary>
    /// Sixteen frames are the switch plus half a second: with time stopped the blend stays at 0,
    /// and on unscaled time it reaches 5 of 10.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void BlendRunsOnScaledTimeUnlessToldOtherwise(bool ignoreTimeScale, float share)
    {
        var a = Vcam("a", Vector3.zero, priority: 20);
        var b = Vcam("b", new Vector3(10, 0, 0));
        Brain.DefaultBlend = new BlendDefinition(BlendStyle.Linear, 1f);
        Brain.IgnoreTimeScale = ignoreTimeScale;
        Frames(2);
        a.Priority = 0;
        Time.timeScale = 0f;
        Frames(16);
        Assert.Equal(10f * share, Camera.transform.position.x, 2);
    }

    [Fact]
    public void ASwitchDuringABlendStartsFromThePoseOnScreen()
    {
        var a = Vcam("a", Vector3.zero, priority: 30);
        var b = Vcam("b", new Vector3(10, 0, 0), priority: 20);
        var c = Vcam("c", new Vector3(10, 10, 0), priority: 10);
        Brain.DefaultBlend = new BlendDefinition(BlendStyle.Linear, 1f);
        Frames(2);
        a.Priority = 0;
        Frames(16);                                   // half way to b
        Assert.Equal(5f, Camera.transform.position.x, 2);
        // With a and b both at 0, c wins with 10. A blend restarting from b's own pose would make
        // the camera jump from x = 5 to x = 10.
        b.Priority = 0;                               // now to c, from (5, 0, 0)
        Frames(1);
        Assert.Equal(new Vector3(5, 0, 0), Camera.transform.position);
        // Half a second from (5, 0, 0) towards (10, 10, 0) gives (7.5, 5, 0), and the next 15
        // frames complete the second.
        Frames(15);
        Assert.Equal(7.5f, Camera.transform.position.x, 2);
        Assert.Equal(5f, Camera.transform.position.y, 2);
        Frames(15);
        Assert.Equal(new Vector3(10, 10, 0), Camera.transform.position);
        Assert.False(Brain.IsBlending);
    }

    [Fact]
    public void LensAndItsModeOverrideReachTheCamera()
    {
        var a = Vcam("a", Vector3.zero);
        a.Lens = new LensSettings(35f, 12f, 0.5f, 400f, LensMode.Orthographic);
        Frames(2);
        Assert.True(Camera.orthographic);
        Assert.Equal(12f, Camera.orthographicSize);
        Assert.Equal(0.5f, Camera.nearClipPlane);
        Assert.Equal(400f, Camera.farClipPlane);
        a.Lens.ModeOverride = LensMode.Perspective;
        Frames(1);
        Assert.False(Camera.orthographic);
        a.Lens.ModeOverride = LensMode.None;          // the camera keeps its own mode
        // The perspective override has just left this false, so it stays true only if the brain no
        // longer writes the mode.
        Camera.orthographic = true;
        Frames(1);
        Assert.True(Camera.orthographic);
    }

    [Fact]
    public void CameraActivatedEventNamesTheNewAndThePreviousCamera()
    {
        var seen = new List<string>();
        // The first activation has no previous camera, so before is null and the entry ends at the
        // "<". Comparing the whole list also shows that a switch raises one event.
        Brain.CameraActivated += (now, before) => seen.Add($"{now.name}<{before?.name}");
        var a = Vcam("a", Vector3.zero);
        Frames(1);
        var b = Vcam("b", Vector3.one, priority: 11);
        Frames(1);
        Assert.Equal(new[] { "a<", "b<a" }, seen);
    }
}
