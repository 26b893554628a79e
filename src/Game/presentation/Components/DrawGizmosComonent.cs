using Engine;

namespace GameWorld.Tool.Components;

/// <summary>
/// Draws range circles and a path as gizmos (shown with the diagnostics overlay): a white wire sphere of
/// <see cref="_radius1"/> and a red one of <see cref="_radius2"/> at the object, then the path through
/// <see cref="corners"/> in red, as lines or (with <see cref="drawLineWidth"/> above 0) as boxes of that thickness,
/// with arrow heads when <see cref="drawDirection"/>.
/// </summary>
public class DrawGizmosComonent : GameBehaviour, IGizmoDrawer
{
    public float _radius1;
    public float _radius2;
    public Vector3[] corners = Array.Empty<Vector3>();
    public bool drawDirection;
    public float drawLineWidth;

    static readonly Color Red = new(1f, 0f, 0f, 1f);

    public void update(float radius1, float radius2)
    {
        _radius1 = radius1;
        _radius2 = radius2;
    }

    public void showPath(Vector3[]? c) => corners = c ?? Array.Empty<Vector3>();

    protected override void OnEnable() => Gizmos.Register(this);
    protected override void OnDisable() => Gizmos.Unregister(this);

    public void OnDrawGizmos()
    {
        var at = transform.position;
        if (_radius1 > 0f) { Gizmos.color = Color.white; Gizmos.DrawWireSphere(at, _radius1); }
        if (_radius2 > 0f) { Gizmos.color = Red; Gizmos.DrawWireSphere(at, _radius2); }
        var path = corners;
        if (path is null || path.Length < 2) return;
        Gizmos.color = Red;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            Vector3 p = path[i], q = path[i + 1];
            var d = q - p;
            float length = d.magnitude;
            var u = length <= 1e-5f ? Vector3.zero : d / length;
            if (drawLineWidth <= 0f) Gizmos.DrawLine(p, q);
            else Gizmos.DrawCube(p + u * (length / 2f), u * length + new Vector3(1, 1, 1) * drawLineWidth);
            if (drawDirection)
            {
                Gizmos.DrawLine(q, q + Quaternion.Euler(0f, 135f, 0f) * u);
                Gizmos.DrawLine(q, q + Quaternion.Euler(0f, 225f, 0f) * u);
            }
        }
    }
}
