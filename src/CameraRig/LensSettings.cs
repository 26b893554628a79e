using Engine;

namespace CameraRig;

/// <summary>Which projection a virtual camera asks of the real camera; <see cref="None"/> keeps the camera's own.</summary>
public enum LensMode
{
    None = 0,
    Orthographic = 1,
    Perspective = 2,
}

/// <summary>
/// What a virtual camera asks of the real camera's lens: vertical field of view in degrees (perspective),
/// half-height in world units (orthographic), the clip planes and an optional projection override.
/// </summary>
public struct LensSettings
{
    public float FieldOfView;
    public float OrthographicSize;
    public float NearClipPlane;
    public float FarClipPlane;
    public LensMode ModeOverride;

    public LensSettings(float fieldOfView, float orthographicSize, float nearClipPlane, float farClipPlane, LensMode modeOverride = LensMode.None)
    {
        FieldOfView = fieldOfView;
        OrthographicSize = orthographicSize;
        NearClipPlane = nearClipPlane;
        FarClipPlane = farClipPlane;
        ModeOverride = modeOverride;
    }

    /// <summary>The engine camera's defaults: 60°, size 5, planes 0.3 and 1000.</summary>
    public static LensSettings Default => new(60f, 5f, 0.3f, 1000f);

    /// <summary>The lens a camera has now.</summary>
    public static LensSettings FromCamera(Camera camera) => new(camera.fieldOfView, camera.orthographicSize,
        camera.nearClipPlane, camera.farClipPlane, camera.orthographic ? LensMode.Orthographic : LensMode.Perspective);

    /// <summary>
    /// The lens part way from <paramref name="a"/> to <paramref name="b"/>; the projection mode, which cannot be
    /// mixed, switches to <paramref name="b"/>'s at the half-way point.
    /// </summary>
    public static LensSettings Lerp(in LensSettings a, in LensSettings b, float t) => new(
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
        a.OrthographicSize + (b.OrthographicSize - a.OrthographicSize) * t,
        a.NearClipPlane + (b.NearClipPlane - a.NearClipPlane) * t,
        a.FarClipPlane + (b.FarClipPlane - a.FarClipPlane) * t,
        t < 0.5f ? a.ModeOverride : b.ModeOverride);

    public override readonly string ToString() =>
        $"(fov {FieldOfView}, size {OrthographicSize}, near {NearClipPlane}, far {FarClipPlane}, {ModeOverride})";
}
