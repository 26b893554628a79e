using CoreFoundation;
using Engine;
using Engine.Playables;

namespace Game.Tests.presentation;

/// <summary>
/// A tween input keeps following its clip's time after the clip has reached its end: a director that jumps
/// back, loops or plays again moves the binding (a position clip from x = 0 to x = 4) or the beam's "_Value"
/// (a linear curve) exactly as on the first pass.
/// </summary>
public sealed class TweenTrackPassTests : SequencerTest
{
    public static TheoryData<string, DirectorWrapMode, string> Passes => new()
    {
        // family, wrap mode, steps: "at T=V" (manual jump to T), "frames N=V" (play N frames of 1/30 s),
        // "replay" (time = 0 and Play, no Stop); V is the expected x (position) or "_Value" (beam)
        { "position", DirectorWrapMode.Hold, "at 0.5=2; at 0.8=3.2; at 0.3=1.2; at 1=4; at 0.25=1; at 0.6=2.4" },
        { "position", DirectorWrapMode.Loop, "frames 15=2; frames 30=2" },
        { "position", DirectorWrapMode.Hold, "frames 40=4; replay; frames 15=2" },
        { "beam", DirectorWrapMode.Loop, "frames 36=0.2" },
        { "beam", DirectorWrapMode.Hold, "at 1=1; at 0.25=0.25" },
        { "beam", DirectorWrapMode.Hold, "frames 40=1; replay; frames 15=0.5" },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void AnInputFollowsItsClipAgainAfterReachingItsEnd(string family, DirectorWrapMode wrap, string steps)
    {
        bool beam = family == "beam";
        GameObject target;
        Engine.Timeline.TrackAsset track;
        if (beam)
        {
            target = GameObject.CreatePrimitive(PrimitiveType.Cube);
            track = new ClipTweenTrack();
            Clip(track, new ClipTweenClip { endLocation = new Vector3(0, 0, 10), scaleDir = new Vector3(0, 0, 1), currentCurve = Linear }, 0, 1);
        }
        else
        {
            target = new GameObject("boat");
            track = new PositionTweenTrack();
            Clip(track, new PositionTweenClip { space = Space.World, endLocation = new Vector3(4, 0, 0), currentCurve = Linear }, 0, 1);
        }
        bool manual = steps.Contains("at ");
        var d = Director(track, target, manual);
        d.extrapolationMode = wrap;
        if (!manual) d.Play();
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ', '=');
            switch (parts[0])
            {
                case "at": At(d, double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "frames": RunFrames(int.Parse(parts[1])); break;
                case "replay": d.time = 0; d.Play(); continue;
            }
            float expected = float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
            float actual = beam ? target.GetComponent<MeshRenderer>()!.material!.GetFloat("_Value") : target.transform.position.x;
            Assert.True(MathF.Abs(expected - actual) < 2e-3f, $"{step}: expected {expected}, got {actual}");
        }
    }
}
