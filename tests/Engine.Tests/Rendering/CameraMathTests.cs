/*
 * Checks the conversions of CameraMath between screen pixels, viewport fractions from 0 to 1 and
 * world space, for perspective and orthographic lenses. Lens builds a plain value with a 540 by
 * 960 pixel view, so no scene or frame loop is needed. A pixel is taken to a ray and back, and
 * fixed points pin down the axis directions and the scale.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CameraMathTests
{
    /// <summary>
    /// The aspect is width over height, 0.5625. An orthographicSize of 5 is half the view's height,
    /// so that view is 10 units high and 5.625 wide.
    /// </summary>
    static CameraLens Lens(bool ortho, Quaternion rotation, Vector3 position) =>
        new(position, rotation, ortho, fieldOfView: 60, orthographicSize: 5, near: 0.3f, far: 1000, aspect: 540f / 960f,
            pixelRect: new Rect(0, 0, 540, 960));

    /// <summary>
    /// Each projection comes once unrotated at the origin, where sign errors can cancel out, and
    /// once turned and moved.
    /// </summary>
    public static IEnumerable<object[]> Cameras() => new[]
    {
        new object[] { false, Quaternion.identity, Vector3.zero },
        new object[] { false, Quaternion.Euler(35, 20, 0), new Vector3(3, 10, -12) },
        new object[] { true, Quaternion.identity, Vector3.zero },
        new object[] { true, Quaternion.Euler(90, 0, 0), new Vector3(0, 20, 0) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void ScreenRayAndWorldToScreenRoundTrip(bool ortho, Quaternion rotation, Vector3 position)
    {
        var c = Lens(ortho, rotation, position);
        foreach (var (sx, sy) in new[] { (270f, 480f), (0f, 0f), (540f, 960f), (100f, 800f) })
        {
            var v = CameraMath.ScreenToViewport(c, new Vector3(sx, sy, 0));
            var ray = CameraMath.ViewportRay(c, v.x, v.y);
            // The distance is arbitrary: each point on the ray must project to the pixel the ray
            // came from.
            var world = ray.GetPoint(7.5f);
            var back = CameraMath.ViewportToScreen(c, CameraMath.WorldToViewport(c, world));
            Assert.Equal(sx, back.x, 2);
            Assert.Equal(sy, back.y, 2);
            // z carries the depth in world units, not a 0 to 1 value, so it can be compared with
            // near.
            Assert.True(back.z > c.near, "the point lies in front of the camera");
        }
    }

    [Fact]
    public void ScreenOriginIsBottomLeftAndForwardIsPlusZ()
    {
        var c = Lens(false, Quaternion.identity, Vector3.zero);
        var centre = CameraMath.ViewportToScreen(c, CameraMath.WorldToViewport(c, new Vector3(0, 0, 10)));
        Assert.Equal(270, centre.x, 3);
        Assert.Equal(480, centre.y, 3);
        Assert.Equal(10, centre.z, 4);

        var above = CameraMath.ViewportToScreen(c, CameraMath.WorldToViewport(c, new Vector3(0, 1, 10)));
        Assert.True(above.y > 480, "a point above the axis is higher on the screen");
        var right = CameraMath.ViewportToScreen(c, CameraMath.WorldToViewport(c, new Vector3(1, 0, 10)));
        Assert.True(right.x > 270, "a point to the right (+x) is further right on the screen");

        // Viewport (0, 0) is the bottom left corner, so its ray leans left and down while still
        // going forward.
        var bottomLeftRay = CameraMath.ViewportRay(c, 0, 0);
        Assert.True(bottomLeftRay.direction.x < 0 && bottomLeftRay.direction.y < 0 && bottomLeftRay.direction.z > 0);
    }

    [Fact]
    public void OrthographicRaysAreParallelAndSpanTheSize()
    {
        var c = Lens(true, Quaternion.identity, new Vector3(0, 0, -10));
        var top = CameraMath.ViewportRay(c, 0.5f, 1f);
        var bottom = CameraMath.ViewportRay(c, 0.5f, 0f);
        // Unlike perspective rays, these share one direction and differ in origin.
        Assert.Equal(Vector3.forward, top.direction);
        Assert.Equal(Vector3.forward, bottom.direction);
        Assert.Equal(10f, top.origin.y - bottom.origin.y, 4); // 2 * orthographicSize
        // The right edge lies 5 * 0.5625 = 2.8125 from the axis, which is viewport x = 1. The
        // depth is 10 because the camera stands at z = -10.
        var edge = CameraMath.WorldToViewport(c, new Vector3(5 * 540f / 960f, 0, 0));
        Assert.Equal(1f, edge.x, 4);
        Assert.Equal(10f, edge.z, 4);
    }
}
