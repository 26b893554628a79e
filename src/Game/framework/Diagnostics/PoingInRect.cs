using Engine;

namespace CoreFoundation;

/// <summary>
/// Designer aid: a w x h rectangle around <see cref="point"/>, turned by <see cref="angle"/> degrees about the
/// up axis around point + <see cref="center"/>, and whether <see cref="p"/> lies inside it (x and z only).
/// </summary>
public class PoingInRect : GameBehaviour
{
    public Vector3 point = Vector3.zero;
    public int w = 10;
    public int h = 5;
    public Vector3 center;
    public float angle;
    public Vector3 p;

    /// <summary>The corners A, B, C, D after the rotation.</summary>
    public Vector3[] Corners()
    {
        float a = w / 2f, b = h / 2f;
        var pivot = point + center;
        var rot = Quaternion.Euler(0f, angle, 0f);
        Vector3 Turn(Vector3 c) => pivot + rot * (c - pivot);
        return new[]
        {
            Turn(point + new Vector3(-a, 0, b)),
            Turn(point + new Vector3(a, 0, b)),
            Turn(point + new Vector3(a, 0, -b)),
            Turn(point + new Vector3(-a, 0, -b)),
        };
    }

    public static float GetCross(Vector3 p1, Vector3 p2, Vector3 p) =>
        (p2.x - p1.x) * (p.z - p1.z) - (p2.z - p1.z) * (p.x - p1.x);

    /// <summary>Inside when, for both pairs of opposite edges, the two edges' cross values agree in sign (or one is 0).</summary>
    public bool IsInside()
    {
        var c = Corners();
        return GetCross(c[0], c[1], p) * GetCross(c[2], c[3], p) >= 0
            && GetCross(c[1], c[2], p) * GetCross(c[3], c[0], p) >= 0;
    }

    /// <summary>The editor's scene-view drawing: writes the inside test to the console.</summary>
    public void OnDrawGizmos() => Engine.Debug.LogError("范围:" + (IsInside() ? "True" : "False"));
}
