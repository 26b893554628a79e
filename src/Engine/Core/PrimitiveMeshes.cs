namespace Engine;

public enum PrimitiveType { Sphere = 0, Capsule = 1, Cylinder = 2, Cube = 3, Plane = 4, Quad = 5 }

/// <summary>
/// The built-in shapes, shared by renderers and colliders, sized as the engine makes them: a cube of side 1, a
/// sphere of diameter 1, a capsule and a cylinder of height 2 and diameter 1 along y, a 10 x 10 plane in XZ facing
/// +y, and a 1 x 1 quad in XY facing -z. All are centred on the origin and have normals and texture coordinates.
/// </summary>
public static class PrimitiveMeshes
{
    static readonly Lazy<Mesh>[] Shared =
    [
        new(() => Sphere()), new(() => Capsule()), new(() => Cylinder()),
        new(() => Cube()), new(() => Plane()), new(() => Quad()),
    ];

    /// <summary>The shared mesh of a primitive (do not edit it; take a copy).</summary>
    public static Mesh Get(PrimitiveType type) => Shared[(int)type].Value;

    public static Mesh Cube(float size = 1f)
    {
        var b = new Builder("Cube");
        float h = size * 0.5f;
        Vector3[] normals = [Vector3.forward, Vector3.back, Vector3.up, Vector3.down, Vector3.right, Vector3.left];
        foreach (var n in normals)
        {
            // two axes spanning the face
            Vector3 u = MathF.Abs(n.y) > 0.5f ? Vector3.right : Vector3.up;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = n * h;
            int i0 = b.Add(c - u * h - v * h, n, new(0, 0));
            int i1 = b.Add(c + u * h - v * h, n, new(1, 0));
            int i2 = b.Add(c + u * h + v * h, n, new(1, 1));
            int i3 = b.Add(c - u * h + v * h, n, new(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build();
    }

    public static Mesh Plane(float size = 10f, int segments = 10)
    {
        var b = new Builder("Plane");
        float h = size * 0.5f;
        for (int z = 0; z <= segments; z++)
            for (int x = 0; x <= segments; x++)
            {
                float fx = x / (float)segments, fz = z / (float)segments;
                b.Add(new Vector3(-h + fx * size, 0f, -h + fz * size), Vector3.up, new(fx, fz));
            }
        int row = segments + 1;
        for (int z = 0; z < segments; z++)
            for (int x = 0; x < segments; x++)
            {
                int i = z * row + x;
                b.Quad(i, i + 1, i + row + 1, i + row);
            }
        return b.Build();
    }

    public static Mesh Quad(float size = 1f)
    {
        var b = new Builder("Quad");
        float h = size * 0.5f;
        var n = Vector3.back;
        int i0 = b.Add(new(-h, -h, 0), n, new(0, 0));
        int i1 = b.Add(new(h, -h, 0), n, new(1, 0));
        int i2 = b.Add(new(h, h, 0), n, new(1, 1));
        int i3 = b.Add(new(-h, h, 0), n, new(0, 1));
        b.Quad(i0, i1, i2, i3);
        return b.Build();
    }

    public static Mesh Sphere(float radius = 0.5f, int slices = 24, int stacks = 16) =>
        Capsule(radius, 2f * radius, slices, stacks / 2, "Sphere");

    /// <summary>A capsule along y: <paramref name="height"/> from tip to tip (at least the diameter).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int slices = 24, int capStacks = 8, string name = "Capsule")
    {
        var b = new Builder(name);
        float half = MathF.Max(0f, height * 0.5f - radius);
        // rings from the top pole to the bottom pole; the two hemispheres are split at y = +half and y = -half
        var rings = new List<(float y, float r, float ny, float nr)>();
        for (int i = 0; i <= capStacks; i++)
        {
            float a = MathF.PI * 0.5f * (1f - i / (float)capStacks);
            rings.Add((half + radius * MathF.Sin(a), radius * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
        }
        int start = half > 0f ? 0 : 1;
        for (int i = start; i <= capStacks; i++)
        {
            float a = MathF.PI * 0.5f * (i / (float)capStacks);
            rings.Add((-half - radius * MathF.Sin(a), radius * MathF.Cos(a), -MathF.Sin(a), MathF.Cos(a)));
        }
        float total = rings[0].y - rings[^1].y;
        int cols = slices + 1;
        foreach (var (y, r, ny, nr) in rings)
            for (int s = 0; s <= slices; s++)
            {
                float phi = 2f * MathF.PI * s / slices;
                float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
                b.Add(new(r * cx, y, r * cz), new Vector3(nr * cx, ny, nr * cz).normalized,
                    new(s / (float)slices, total > 0f ? (y - rings[^1].y) / total : 0f));
            }
        for (int ring = 0; ring < rings.Count - 1; ring++)
            for (int s = 0; s < slices; s++)
            {
                int a = ring * cols + s;
                b.Quad(a, a + 1, a + cols + 1, a + cols);
            }
        return b.Build();
    }

    /// <summary>A cylinder along y with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int slices = 20)
    {
        var b = new Builder("Cylinder");
        float h = height * 0.5f;
        int cols = slices + 1;
        int side = b.Count;
        for (int ring = 0; ring < 2; ring++)
            for (int s = 0; s <= slices; s++)
            {
                float phi = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                b.Add(new(n.x * radius, ring == 0 ? h : -h, n.z * radius), n, new(s / (float)slices, ring == 0 ? 1f : 0f));
            }
        for (int s = 0; s < slices; s++)
        {
            int a = side + s;
            b.Quad(a, a + 1, a + cols + 1, a + cols);
        }
        foreach (float y in new[] { h, -h })
        {
            var n = new Vector3(0f, MathF.Sign(y), 0f);
            int centre = b.Add(new(0f, y, 0f), n, new(0.5f, 0.5f));
            int first = b.Count;
            for (int s = 0; s <= slices; s++)
            {
                float phi = 2f * MathF.PI * s / slices;
                b.Add(new(MathF.Cos(phi) * radius, y, MathF.Sin(phi) * radius), n, new(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
            }
            for (int s = 0; s < slices; s++) b.Triangle(centre, first + s, first + s + 1);
        }
        return b.Build();
    }

    /// <summary>Collects vertices and triangles; each triangle is wound so its front faces along its vertices' normals.</summary>
    sealed class Builder(string name)
    {
        readonly List<Vector3> _v = new();
        readonly List<Vector3> _n = new();
        readonly List<Vector2> _uv = new();
        readonly List<int> _t = new();

        public int Count => _v.Count;

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _v.Add(position); _n.Add(normal); _uv.Add(uv);
            return _v.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (face.sqrMagnitude < 1e-14f) return; // degenerate (at a pole)
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0f) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build()
        {
            var mesh = new Mesh { name = name };
            mesh.vertices = _v.ToArray();
            mesh.normals = _n.ToArray();
            mesh.uv = _uv.ToArray();
            mesh.SetTriangles(_t.ToArray(), 0);
            return mesh;
        }
    }
}
