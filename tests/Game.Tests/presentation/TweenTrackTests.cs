/*
 * Plays position, beam and rotation tween clips on a manual director and checks what they do to
 * the bound object. A test puts clips on a track, hands it to Director and jumps with At, which
 * builds the graph on first use. Values that only the graph holds are read from the behaviour at
 * input 0 of output 0. Clip settings must be in place before the graph is built, since behaviours
 * get their values then.
 */
using CoreFoundation;
using CoreFoundation.Managers;
using Engine;

namespace Game.Tests.presentation;

public sealed class TweenTrackTests : SequencerTest
{
    /// <summary>
    /// The expected y equals 4 * height * p * (1 - p), with p the curve value: 4 * 2 * 0.5 * 0.5 =
    /// 2, and for p = 1.5, 4 * 2 * 1.5 * -0.5 = -6. The x value is limited to the end point.
    /// </summary>
    [Theory]
    // height, curve value at half time, expected position (start (0,0,0) to (4,0,0))
    [InlineData(2f, 0.5f, 2f, 2f)]      // 2 above the straight path at half progress
    [InlineData(0f, 0.5f, 2f, 0f)]      // a line
    [InlineData(2f, 1.5f, 4f, -6f)]     // past 1: held at the target horizontally, dropped below the path
    public void PositionClipFollowsLineOrParabola(float height, float curveAtHalf, float x, float y)
    {
        var track = new PositionTweenTrack();
        var boat = new GameObject("boat");
        // The middle key sits exactly at half time, so the sample at 0.5 is curveAtHalf whatever
        // the shape between the keys.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, curveAtHalf, 0, 0), new Keyframe(1, 1, 0, 0));
        Clip(track, new PositionTweenClip { space = Space.World, endLocation = new Vector3(4, 0, 0), height = height, currentCurve = curve }, 0, 1);
        var d = Director(track, boat);
        At(d, 0.5);
        Near(new Vector3(x, y, 0), boat.transform.position);
    }

    [Fact]
    public void AnInputMovesNothingBeforeItsClipStarts()
    {
        var track = new PositionTweenTrack();
        var boat = new GameObject("boat");
        boat.transform.position = new Vector3(9, 0, 0);
        Clip(track, new PositionTweenClip { space = Space.World, endLocation = new Vector3(1, 0, 0), currentCurve = Linear }, 1, 1);
        Clip(track, new PositionTweenClip { space = Space.World, endLocation = new Vector3(5, 0, 0), currentCurve = Linear }, 3, 1);
        var d = Director(track, boat);
        At(d, 0.5);
        Near(new Vector3(9, 0, 0), boat.transform.position);   // neither clip has started
        At(d, 1.5);
        Near(new Vector3(5, 0, 0), boat.transform.position);   // the first clip, halfway from 9 to 1
        At(d, 2.5);
        Near(new Vector3(1, 0, 0), boat.transform.position);   // the first ended at its target; the second waits
        // The second clip takes its start when it begins, not when the graph is built: halfway
        // from 1 to 5 is 3, whereas a start of 9 would give 7.
        At(d, 3.5);
        Near(new Vector3(3, 0, 0), boat.transform.position);
    }

    [Fact]
    public void SetValueReachesTheNextBuildOnlyConvertsNumbersSkipsNullAndLogsABadKey()
    {
        var track = new PositionTweenTrack();
        var clip = new PositionTweenClip { height = 1, currentCurve = Linear };
        Clip(track, clip, 0, 1);
        var d = Director(track, new GameObject("b"));
        clip.SetValue("height", 3.0);                 // a Lua number
        clip.SetValue("endLocation", null);
        clip.SetValue("space", "not a space");
        // A dotted key reaches one component of a vector. It is queued after the bad "space" entry
        // on purpose: one failure must not stop the entries behind it.
        clip.SetValue("endLocation.x", 7.0);
        d.RebuildGraph();
        var b = d.playableGraph!.GetOutput(0).Source.GetInput(0)!.GetBehaviour<PositionTweenBehaviour>()!;
        Assert.Equal(3f, b.height);
        Assert.Equal(7f, b.endLocation.x);
        Assert.Contains(Log.Lines, l => l.StartsWith("E:") && l.Contains("\"space\""));
        // With nothing queued, the new behaviour gets the clip's own height of 1, so the earlier 3
        // never changed the clip.
        d.RebuildGraph();
        b = d.playableGraph!.GetOutput(0).Source.GetInput(0)!.GetBehaviour<PositionTweenBehaviour>()!;
        Assert.Equal(1f, b.height);                   // the queue was cleared, also after the failing entry
    }

    [Fact]
    public void PositionEndResetRestoresThePoseWhenTheGraphGoesAndZeroLengthIsAnError()
    {
        var track = new PositionTweenTrack();
        var boat = new GameObject("boat");
        boat.transform.localPosition = new Vector3(1, 2, 3);
        Clip(track, new PositionTweenClip { endLocation = new Vector3(5, 5, 5), endReset = true, currentCurve = Linear }, 0, 1);
        var d = Director(track, boat);
        At(d, 1);
        Near(new Vector3(5, 5, 5), boat.transform.localPosition);
        // Stop takes the graph down, and that is when endReset puts the pose back; reaching the
        // end of the clip does not.
        d.Stop();
        Near(new Vector3(1, 2, 3), boat.transform.localPosition);

        var zero = new PositionTweenTrack();
        Clip(zero, new PositionTweenClip { currentCurve = Linear }, 0, 0);
        // The error goes to the engine log when the track starts to play, so it is read from
        // Console and not from Log.
        Director(zero, boat).Play();
        Assert.Contains(Console, l => l.Contains("A TransformTween cannot have a duration of zero."));
    }

    [Fact]
    public void BeamTurnsStretchesTilesAndReleasesItsMaterial()
    {
        var beam = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var renderer = beam.GetComponent<MeshRenderer>()!;
        var shared = renderer.sharedMaterial;
        var track = new ClipTweenTrack();
        Clip(track, new ClipTweenClip { endLocation = new Vector3(0, 0, 60), scaleDir = new Vector3(0, 0, 1), currentCurve = Linear }, 0, 2);
        var d = Director(track, beam.transform);
        At(d, 1);
        // The beam has its full length of 60 at half time: progress drives "_Value", not the
        // stretch.
        Assert.Equal(60f, beam.transform.localScale.z, 3);
        var own = renderer.material!;
        Assert.NotSame(shared, own);
        Assert.Equal(new Vector2(1, 2), own.GetTextureScale("_Diffuse"));
        Assert.Equal(0.5f, own.GetFloat("_Value"), 3);
        d.Stop();
        Assert.Same(shared, renderer.sharedMaterial);
        // The material is destroyed with a delay, so a frame must pass before IsDestroyed can be
        // checked.
        RunFrames(1);
        Assert.True(own.IsDestroyed);
    }

    /// <summary>
    /// The beam stands 3 above its target, so the end point is lifted to y = 3 and moved along the
    /// view to make up for it. At 45 degrees, 3 units of height cost 3 units of z, from 10 to 13.
    /// </summary>
    [Theory]
    [InlineData(45f, 3f)]
    [InlineData(0f, 0f)]     // a level camera: no move along z, no division by zero
    public void SameHeightCorrectionMovesTheTargetByTheCameraPitch(float pitch, float dz)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.eulerAngles = new Vector3(pitch, 0, 0);
        SceneManager.MainCamera = cam;
        try
        {
            var beam = new GameObject("beam");
            beam.transform.position = new Vector3(0, 3, 0);
            var track = new ClipTweenTrack();
            var clip = new ClipTweenClip { endLocation = new Vector3(0, 0, 10), scaleDir = new Vector3(0, 0, 1), same_y = true };
            Clip(track, clip, 0, 1);
            var d = Director(track, beam);
            At(d, 0.5);
            var b = d.playableGraph!.GetOutput(0).Source.GetInput(0)!.GetBehaviour<ClipTweenBehaviour>()!;
            Near(new Vector3(0, 3, 10 + dz), b.endLocation);
        }
        finally { SceneManager.MainCamera = null; }
    }

    [Fact]
    public void RotationAppliesOnlyAtFullWeight()
    {
        var track = new RotationTweenTrack();
        var flag = new GameObject("flag");
        var timelineClip = Clip(track, new RotationTweenClip { endRotation = new Vector3(0, 90, 0), currentCurve = Linear }, 0, 2);
        timelineClip.easeInDuration = 0.5;
        var d = Director(track, flag);
        // Progress is already 0.125 here, which at full weight would give 11.25 degrees. The
        // rotation must stay at zero rather than be blended by half. At time 1 the ease is over,
        // and half of 90 is 45.
        At(d, 0.25);                              // easing in: weight 0.5
        Near(Vector3.zero, flag.transform.localEulerAngles);
        At(d, 1);
        Near(new Vector3(0, 45, 0), flag.transform.localEulerAngles);
    }
}
