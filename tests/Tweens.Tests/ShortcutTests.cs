/*
 * Checks the extension methods that tween engine objects directly: transforms, materials, audio
 * sources, cameras and lights. Each test creates real engine objects, starts the shortcuts and
 * moves time with the inherited Step, then reads the properties back. Linear easing is set
 * wherever a value is checked part way, so half the duration means half the change.
 */
using Engine;

namespace Tweens.Tests;

public class ShortcutTests : TweenTestBase
{
    [Fact]
    public void TransformMoveScaleAndRotate()
    {
        var t = new GameObject("t").transform;
        t.MoveTo(new Vector3(2, 0, 0), 1f).SetEase(Ease.Linear);
        t.ScaleTo(3f, 1f).SetEase(Ease.Linear);
        // The start rotation must be in place before the first step, since the tween runs from it.
        // From 350 to 10 the short way is 20 degrees; blending the plain numbers would pass
        // through 180 instead.
        t.eulerAngles = new Vector3(0, 350, 0);
        t.RotateTo(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear); // the short way: through 0
        Step(0.5f);
        Assert.Equal(1f, t.position.x, 4);
        Assert.Equal(2f, t.localScale.x, 4);
        float y = t.eulerAngles.y;
        // Half way the angle is 0, which rounding may report as just under 360, so both sides are
        // accepted.
        Assert.True(y < 1f || y > 359f, $"y = {y}");
        Step(0.5f);
        Assert.Equal(10f, t.eulerAngles.y, 2);
    }

    [Fact]
    public void LocalAxisAddTurnsAroundOwnAxes()
    {
        var t = new GameObject("t").transform;
        t.localRotation = Quaternion.Euler(0, 90, 0);
        // A full turn ends on the rotation it began with, so blending between the two end
        // rotations would not move at all. The angle itself has to be tweened: 90 plus half of 360
        // gives 270.
        t.LocalRotateTo(new Vector3(0, 360, 0), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        Step(0.5f);
        Assert.True(Quaternion.Angle(t.localRotation, Quaternion.Euler(0, 270, 0)) < 0.1f);
    }

    [Fact]
    public void PunchAndShakeEndWhereTheyStarted()
    {
        var t = new GameObject("t").transform;
        t.localPosition = new Vector3(1, 2, 3);
        // A fixed seed makes the shake's random offsets the same in each run.
        Engine.Random.InitState(5);
        var punch = t.PunchScale(new Vector3(0.5f, 0.5f, 0.5f), 1f);
        var shake = t.ShakePosition(1f, 0.3f);
        Step(0.05f);
        // Sampled early to show that the punch really moves the scale; otherwise the end check
        // would also pass for a tween that does nothing.
        Assert.NotEqual(new Vector3(1, 1, 1), t.localScale);
        Step(1f);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1), t.localScale) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), t.localPosition) < 1e-5f);
        Assert.False(punch.IsActive() || shake.IsActive());
    }

    [Theory]
    [InlineData(PathType.Linear)]
    [InlineData(PathType.CatmullRom)]
    public void PathsPassEveryWaypointAtEvenSpeed(PathType type)
    {
        // legs of 3 and 1: a tween that split its time per leg would be at the corner half way through
        var t = new GameObject("t").transform;
        var reached = new List<int>();
        // The path begins at the object's own position, so the length is 3 + 1 = 4 units in 2 s,
        // or 0.2 per step on the straight path: x is 1 after five steps and 2 after ten.
        var p = t.PathTo([new Vector3(3, 0, 0), new Vector3(3, 0, -1)], 2f, type, PathMode.TopDown2D).SetEase(Ease.Linear);
        p.OnWaypointChange(reached.Add);
        var seen = new List<Vector3> { t.position };
        for (int i = 0; i < 20; i++)
        {
            Step(0.1f);
            seen.Add(t.position);
            if (i == 4)
            {
                // a quarter of the way, on the first leg: the object faces along it, not its unturned +z
                Assert.True(Vector3.Distance(t.forward, new Vector3(1, 0, 0)) < 0.1f, $"forward {t.forward}");
                if (type == PathType.Linear) Assert.True(Vector3.Distance(t.position, new Vector3(1, 0, 0)) < 1e-4f, $"at {t.position}");
                else Assert.True(t.position.z > 0.02f, $"the curve swings out before the turn: {t.position}");
            }
            if (i == 9 && type == PathType.Linear) Assert.True(Vector3.Distance(t.position, new Vector3(2, 0, 0)) < 1e-4f, $"at {t.position}");
        }
        var steps = seen.Zip(seen.Skip(1), Vector3.Distance).ToList();
        // Neighbouring positions must be almost equally far apart; the 10 percent margin allows
        // for straight distances measured across a curve.
        Assert.True(steps.Min() > 0.9f * steps.Max(), $"steps {string.Join(" ", steps)}");
        Assert.Equal(new Vector3(3, 0, -1), t.position);
        // Index 0 is the starting point, so the two given waypoints report as 1 and 2.
        Assert.Equal(new[] { 0, 1, 2 }, reached);
        Assert.True(Vector3.Distance(t.forward, new Vector3(0, 0, -1)) < 0.1f, $"forward {t.forward}");
    }

    [Fact]
    public void MaterialAudioCameraAndLight()
    {
        var go = new GameObject("t");
        var m = new Material(Shader.Find("Standard"));
        m.color = new Color(1, 0, 0, 1);
        m.SetFloat("_Glow", 0f);
        var a = go.AddComponent<AudioSource>();
        var cam = go.AddComponent<Camera>();
        var light = new GameObject("l").AddComponent<Light>();
        m.ColorTo(new Color(0, 0, 1, 1), 1f).SetEase(Ease.Linear);
        m.FloatTo(2f, "_Glow", 1f).SetEase(Ease.Linear);
        a.FadeTo(0f, 1f).SetEase(Ease.Linear);
        a.PitchTo(2f, 1f).SetEase(Ease.Linear);
        cam.FieldOfViewTo(30f, 1f).SetEase(Ease.Linear);
        cam.OrthoSizeTo(15f, 1f).SetEase(Ease.Linear);
        light.IntensityTo(3f, 1f).SetEase(Ease.Linear);
        light.ColorTo(new Color(0, 0, 0, 1), 1f).SetEase(Ease.Linear);
        Step(0.5f);
        Assert.Equal(0.5f, m.color.b, 4);
        Assert.Equal(1f, m.GetFloat("_Glow"), 4);
        Assert.Equal(0.5f, a.volume, 4);
        Assert.Equal(1.5f, a.pitch, 4);
        // The expected numbers are midpoints from the components' initial values, for example a
        // field of view going from 60 to 30 and an orthographic size from 5 to 15.
        Assert.Equal(45f, cam.fieldOfView, 4);
        Assert.Equal(10f, cam.orthographicSize, 4);
        Assert.Equal(2f, light.intensity, 4);
        Step(0.5f);
        // Started only after the one-second tweens have ended, so the colour tween no longer
        // writes the alpha that this one changes, and the fade alone is left to be killed at the
        // end.
        m.FadeTo(0f, 1f).SetEase(Ease.Linear);
        Step(0.5f);
        Assert.Equal(0.5f, m.color.a, 4);
        Assert.Equal(1, go.transform.KillTweens() + m.KillTweens() - 0); // the fade targets the material
    }
}
