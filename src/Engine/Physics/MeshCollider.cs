/*
 * Tests rays against a mesh by walking its whole triangle list in local space and keeping the
 * nearest front-face hit. Refresh asks ShapeSourceChanged whether the mesh was swapped, edited or
 * destroyed, and ComputeWorldBounds then records the mesh and version that RaycastShape works
 * from. The cost of a ray that passes the box tests therefore grows with the triangle count.
 */
namespace Engine;

/// <summary>
/// A collider made of a mesh's triangles. Rays hit front faces only (the side a triangle's clockwise corners face),
/// as the engine's default is.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _sharedMesh;
    bool _convex;
    [NonSerialized] int _meshVersion = -1;
    [NonSerialized] Mesh? _cachedMesh;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; ShapeChanged(); }
    }

    /// <summary>Kept for scripts; rays test the triangles either way.</summary>
    public bool convex { get => _convex; set => _convex = value; }

    internal override void OnEngineAwake()
    {
        // The filter's mesh is only a fallback; one already assigned is kept.
        if (_sharedMesh is null && GetComponent<MeshFilter>() is { } filter) _sharedMesh = filter.sharedMesh;
    }

    private protected override bool ShapeSourceChanged()
    {
        // A destroyed mesh counts as null, so its destruction differs from the cached reference
        // and forces a rebuild.
        var m = _sharedMesh is not null && !_sharedMesh.IsDestroyed ? _sharedMesh : null;
        return !ReferenceEquals(m, _cachedMesh) || m is not null && m.version != _meshVersion;
    }

    private protected override Bounds ComputeWorldBounds()
    {
        _cachedMesh = _sharedMesh is not null && !_sharedMesh.IsDestroyed ? _sharedMesh : null;
        _meshVersion = _cachedMesh?.version ?? -1;
        // Without a mesh the bounds shrink to a point at the object's position, and RaycastShape
        // reports no hit.
        if (_cachedMesh is null) return new Bounds(_localToWorld.GetPosition(), Vector3.zero);
        var b = _cachedMesh.bounds;
        return TransformBounds(b.center, b.extents);
    }

    private protected override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var mesh = _cachedMesh;
        if (mesh is null) return false;
        var o = _worldToLocal.MultiplyPoint3x4(origin);
        var d = _worldToLocal.MultiplyVector(direction);
        var lb = mesh.bounds;
        // The padding gives the box of a flat mesh some thickness, so rounding does not reject
        // rays that should reach it.
        lb.Expand(1e-4f);
        if (!Bounds.RaySlab(o, d, lb.min, lb.max, maxDistance, out _)) return false;

        var v = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        // Starting at the limit lets one comparison enforce both range and nearest hit; a hit at
        // exactly maxDistance is dropped.
        float best = maxDistance;
        int bestTri = -1;
        float bu = 0f, bv = 0f;
        Vector3 bestNormal = default;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            // A determinant near zero means the ray runs parallel to the triangle or the triangle
            // has no area.
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var s = o - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(d, q) * inv;
            if (w < 0f || u + w > 1f) continue;
            float t = Vector3.Dot(e2, q) * inv;
            if (t < 0f || t >= best) continue;
            var n = WorldNormal(Vector3.Cross(e1, e2));
            // Because best is updated only after this test, a nearer back face does not hide a
            // front face behind it.
            if (Vector3.Dot(n, direction) >= 0f) continue; // back face
            best = t;
            bestTri = i / 3;
            bu = u; bv = w;
            bestNormal = n;
        }
        if (bestTri < 0) return false;
        hit.distance = best;
        hit.point = origin + direction * best;
        hit.normal = bestNormal;
        hit.triangleIndex = bestTri;
        // The weights follow corner order a, b, c and sum to 1: u 0.25 and v 0.25 give (0.5, 0.25,
        // 0.25).
        hit.barycentricCoordinate = new Vector3(1f - bu - bv, bu, bv);
        var uv = mesh.UvSpan;
        // Texture coordinates are blended only when there is one per vertex; otherwise the hit's
        // value is left as it was.
        if (uv.Length == v.Length)
        {
            int k = bestTri * 3;
            hit.textureCoord = uv[tris[k]] * (1f - bu - bv) + uv[tris[k + 1]] * bu + uv[tris[k + 2]] * bv;
        }
        return true;
    }
}
