/*
 * Checks the sky colour steps of SkyGradualchange, the piece hiding of RotateHidden and the orbit
 * of CameraDragComonent on a headless LookScene. xunit builds the class anew for each test, so
 * look and sky start fresh and Dispose ends the scene. The sky tests put domes and array_skyNum on
 * look.Root first, then call ChangLightOrDark and run frames before they read the dome's material.
 * The ring tests call Handler directly and read the active flags at once.
 */
using CameraRig;
using Engine;

namespace Game.Tests.presentation;

[Collection("Engine")]
public sealed class SkyAndGroundTests : IDisposable
{
    readonly LookScene look = new();
    readonly SkyGradualchange sky;

    public SkyAndGroundTests()
    {
        sky = new GameObject("Main Camera").AddComponent<SkyGradualchange>();
    }

    public void Dispose() => look.Dispose();

    Color SkyColor => look.Root.skybox!.sharedMaterial!.GetColor("_Color");

    [Fact]
    public void BrighteningStepsOne255thAFrameUpToWhiteAndStops()
    {
        look.Root.skybox = look.Dome("Sky", new Color(0.5f, 0.5f, 0.5f, 1f));
        look.Root.array_skyNum = new[] { 40f, 40f, 60f };
        sky.ChangLightOrDark(0);
        look.Frames(64);
        Assert.Equal(0.5f + 64f / 255f, SkyColor.r, 4);
        // Now 128 steps in all: 0.5 + 128 / 255 = 1.002, just past white, so this run crosses the
        // limit and the ten frames after it must change nothing.
        look.Frames(64);
        Assert.True(SkyColor.r >= 1f && SkyColor.b >= 1f, $"{SkyColor}");
        var reached = SkyColor;
        look.Frames(10);
        Assert.Equal(reached, SkyColor);
    }

    [Fact]
    public void TimeOfDayDarkensTwoStepsACallNeverFarBelowTheDarkestColourAndTheRootKeepsItsValues()
    {
        look.Root.skybox = look.Dome("Sky", new Color(1, 1, 1, 1));
        var darkest = new[] { 40f, 40f, 60f };
        look.Root.array_skyNum = darkest;
        sky.ChangLightOrDark(1);                 // white: the stepped colour becomes 0.99 grey, nothing shows yet
        look.Frames(3);
        Assert.Equal(new Color(1, 1, 1, 1), SkyColor);

        sky.ChangLightOrDark(600);
        look.Frames(3);
        Assert.Equal(0.99f - 2f / 255f, SkyColor.r, 4);
        sky.ChangLightOrDark(610);
        sky.ChangLightOrDark(620);               // in the same frame: still two steps
        look.Frames(3);
        Assert.Equal(0.99f - 4f / 255f, SkyColor.r, 4);

        // From 0.99 - 4 / 255 red needs about 209 steps to reach 40 / 255, and 200 calls ask for
        // 400, so the loop runs well into the floor. The ranges allow one step of undershoot, and
        // blue stops at its own floor.
        for (int i = 0; i < 200; i++) { sky.ChangLightOrDark(700 + i); look.Frames(2); }
        Assert.InRange(SkyColor.r, 40f / 255f - 1f / 255f - 1e-4f, 40f / 255f + 1e-4f);
        Assert.InRange(SkyColor.b, 60f / 255f - 1f / 255f - 1e-4f, 60f / 255f + 1e-4f);
        Assert.Equal(new[] { 40f, 40f, 60f }, look.Root.array_skyNum);   // the scene's own numbers, undivided
        Assert.Same(darkest, look.Root.array_skyNum);
    }

    [Fact]
    public void SecondDomeFadesInOver26FramesThenOutAndGoesInactive()
    {
        look.Root.skybox = look.Dome("Sky", new Color(0.6f, 0.7f, 0.9f, 1));
        look.Root.skybox2 = look.Dome("Stars", new Color(1, 1, 1, 1));
        look.Root.skybox2.gameObject.SetActive(false);
        look.Root.array_skyNum = new[] { 40f, 40f, 60f };
        var stars = look.Root.skybox2.sharedMaterial!;
        sky.ChangLightOrDark(-1);
        Assert.True(look.Root.skybox2.gameObject.activeSelf);
        // The dome was made opaque, so the call itself must clear alpha; otherwise the stars would
        // show at full strength before the fade.
        Assert.Equal(0f, stars.GetColor("_Color").a);
        look.Frames(25);
        Assert.True(stars.GetColor("_Color").a < 1f);
        look.Frames(1);
        Assert.Equal(1f, stars.GetColor("_Color").a);
        sky.ChangLightOrDark(-2);
        look.Frames(26);
        Assert.Equal(0f, stars.GetColor("_Color").a);
        Assert.False(look.Root.skybox2.gameObject.activeSelf);
    }

    [Fact]
    public void WithoutADomeMaterialOrDarkestColourNothingIsRecorded()
    {
        sky.ChangLightOrDark(0);
        Assert.Equal(0, sky._type);
        look.Root.skybox = look.Dome("Sky", new Color(0.5f, 0.5f, 0.5f, 1));
        look.Root.array_skyNum = null!;
        // A recorded call would leave 5 in _type, so the 0 shows that a null array_skyNum stops it
        // even though the dome now has a material.
        sky.ChangLightOrDark(5);
        Assert.Equal(0, sky._type);
    }

    /// <summary>
    /// Builds one piece per range in argument order. The order matters: Handler takes neighbours by
    /// index and wraps from the last piece to the first.
    /// </summary>
    static RotateHidden Ring(LookScene look, int level, params float[][] ranges)
    {
        var ring = look.Child("Ring").AddComponent<RotateHidden>();
        ring.level = level;
        ring.rotateGo = ranges.Select((r, i) => new RotateHidden.RotateGo { angle = r, go = look.Child("Piece " + i).transform }).ToArray();
        return ring;
    }

    static string Shown(RotateHidden ring) =>
        string.Concat(ring.rotateGo!.Select(e => e.go!.gameObject.activeSelf ? "1" : "0"));

    public static TheoryData<float, string> Angles => new()
    {
        { 5f, "00111110" },     // [10, 350], a range across 0: the first piece, hidden with the last and the second
        { 355f, "00111110" },
        { 90f, "11000111" },    // [80, 100]
        { 180f, "11110001" },   // [170, 190]
        { 300f, "11111111" },   // no range holds it
    };

    [Theory, MemberData(nameof(Angles))]
    public void HandlerHidesThePieceFacingTheCameraAndItsTwoNeighbours(float angle, string shown)
    {
        // At 300 the numbers of entry 6, 200 to 380, enclose the angle, yet its span rules it out,
        // and entry 0 covers only the side across 0, so no piece is hidden.
        var ring = Ring(look, 3,
            new[] { 10f, 350f }, new[] { 350f, 10f }, new[] { 30f, 60f }, new[] { 80f, 100f },
            new[] { 120f, 150f }, new[] { 170f, 190f }, new[] { 200f, 380f }, new[] { 250f, 260f });
        // entry 1 ([350, 10], span -340) never matches; entry 6 spans exactly 180 and never matches
        ring.Handler(angle, 1);
        Assert.Equal(shown, Shown(ring));
    }

    [Fact]
    public void ALevelAboveTheSetsLevelHidesEveryPieceWhenAllAreAsked()
    {
        var ring = Ring(look, 3, new[] { 0f, 60f }, new[] { 60f, 120f }, new[] { 120f, 180f }, new[] { 180f, 240f }, new[] { 240f, 300f });
        ring.Handler(90, 5, true);
        Assert.Equal("00000", Shown(ring));
        // Without the flag the angle decides: 90 lies in piece 1's range, so 0, 1 and 2 are
        // hidden, while 3 and 4, hidden by the call before, come back.
        ring.Handler(90, 5, false);
        Assert.Equal("00011", Shown(ring));
        ring.Handler(90, 2, true);
        Assert.Equal("00011", Shown(ring));
    }

    /// <summary>
    /// The camera starts 10 units along +x from the centre. At speed 1 a frame turns one degree, so
    /// 1 + 89 + 270 frames must bring it back to its start, with the radius still 10 after the
    /// first 90.
    /// </summary>
    [Fact]
    public void CameraDragLooksAtTheCentreThenTurnsAroundItAFullCircleIn360Frames()
    {
        var centre = look.Child("Centre").transform;
        centre.position = new Vector3(2, 0, 3);
        var vcam = new GameObject("vcam").AddComponent<VirtualCamera>();
        vcam.transform.position = new Vector3(12, 0, 3);
        var drag = new GameObject("drag").AddComponent<CameraDragComonent>();
        drag.center = centre;
        drag.camera = vcam;
        drag.speed = 1f;
        look.Frames(1);                          // looks at the centre (yaw -90), then the first degree
        Assert.Equal(-89f, Mathf.DeltaAngle(0, vcam.transform.eulerAngles.y), 2);
        look.Frames(89);
        Assert.Equal(10f, Vector3.Distance(centre.position, vcam.transform.position), 3);
        look.Frames(270);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 3), vcam.transform.position) < 1e-2f, $"{vcam.transform.position}");
    }
}
