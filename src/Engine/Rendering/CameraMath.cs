namespace Engine.Rendering;

/// <summary>
/// What a camera's projections need, in engine space: pose, lens and the pixel rectangle it draws into
/// (screen pixels, origin bottom-left).
/// </summary>
internal readonly record struct CameraLens(
    Vector3 position, Quaternion rotation, bool orthographic, float fieldOfView, float orthographicSize,
    float near, float far, float aspect, Rect pixelRect);

/// <summary>
/// Screen, viewport and world conversions of a camera, all in engine conventions: camera space is left-handed
/// with +z forward, viewport (0, 0) is the bottom-left and (1, 1) the top-right of the camera's rectangle, and a
/// z coordinate is the distance in front of the camera along its forward axis.
/// </summary>
internal static class CameraMath
{
    public static Vector3 ScreenToViewport(in CameraLens c, Vector3 s) =>
        new((s.x - c.pixelRect.x) / c.pixelRect.width, (s.y - c.pixelRect.y) / c.pixelRect.height, s.z);

    public static Vector3 ViewportToScreen(in CameraLens c, Vector3 v) =>
        new(c.pixelRect.x + v.x * c.pixelRect.width, c.pixelRect.y + v.y * c.pixelRect.height, v.z);

    public static Vector3 WorldToViewport(in CameraLens c, Vector3 world)
    {
        var local = Quaternion.Inverse(c.rotation) * (world - c.position);
        if (c.orthographic)
            return new Vector3(local.x / (c.orthographicSize * c.aspect) * 0.5f + 0.5f, local.y / c.orthographicSize * 0.5f + 0.5f, local.z);
        float t = MathF.Tan(c.fieldOfView * MathF.PI / 360f);
        // Points behind the camera mirror through the centre, as a projection does; z keeps the sign.
        float depth = MathF.Abs(local.z) < 1e-7f ? 1e-7f : local.z;
        return new Vector3(local.x / (depth * t * c.aspect) * 0.5f + 0.5f, local.y / (depth * t) * 0.5f + 0.5f, local.z);
    }

    public static Vector3 ViewportToWorld(in CameraLens c, Vector3 v)
    {
        float x = v.x * 2f - 1f, y = v.y * 2f - 1f;
        Vector3 local;
        if (c.orthographic)
            local = new Vector3(x * c.orthographicSize * c.aspect, y * c.orthographicSize, v.z);
        else
        {
            float t = MathF.Tan(c.fieldOfView * MathF.PI / 360f);
            local = new Vector3(x * t * c.aspect * v.z, y * t * v.z, v.z);
        }
        return c.position + c.rotation * local;
    }

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public static Ray ViewportRay(in CameraLens c, float vx, float vy)
    {
        var origin = ViewportToWorld(c, new Vector3(vx, vy, c.near));
        if (c.orthographic) return new Ray(origin, c.rotation * Vector3.forward);
        var far = ViewportToWorld(c, new Vector3(vx, vy, 1f));
        return new Ray(origin, far - c.position);
    }
}
