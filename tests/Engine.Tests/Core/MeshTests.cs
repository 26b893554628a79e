/*
 * Checks mesh data without an engine loop, so the class has no engine fixture. One test goes
 * through the built-in shapes and compares size, array lengths and face direction with a table.
 * The other follows a single triangle through computed normals, rejected input, copying and
 * deformation, using the mesh's version number to tell whether it changed.
 */
namespace Engine.Tests.Core;

public class MeshTests
{
    /// <summary>
    /// Full extents of each shape's bounds, not half sizes; a 0 marks the axis along which the
    /// shape is flat.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> Sizes => new()
    {
        { PrimitiveType.Cube, new(1, 1, 1) },
        { PrimitiveType.Sphere, new(1, 1, 1) },
        { PrimitiveType.Capsule, new(1, 2, 1) },
        { PrimitiveType.Cylinder, new(1, 2, 1) },
        { PrimitiveType.Plane, new(10, 0, 10) },
        { PrimitiveType.Quad, new(1, 1, 0) },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void PrimitivesHaveTheEngineSizesAndOutwardClockwiseFaces(PrimitiveType type, Vector3 size)
    {
        var mesh = PrimitiveMeshes.Get(type);
        Assert.True((mesh.bounds.size - size).magnitude < 1e-3f, $"{type}: {mesh.bounds.size}");
        Assert.True(mesh.bounds.center.magnitude < 1e-4f);
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.uv.Length);
        Assert.True(t.Length >= 6 && t.Length % 3 == 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            // the face normal by the engine's winding agrees with the vertex normals
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Summing the three corner normals makes this work for curved shapes too. The strict
            // comparison also fails a triangle without area, whose cross product is zero.
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{type} triangle {i / 3}");
        }
        if (type == PrimitiveType.Quad) Assert.Equal(Vector3.back, n[0]);
        if (type == PrimitiveType.Plane) Assert.Equal(Vector3.up, n[0]);
    }

    [Fact]
    public void RecalculateNormalsAndValidation()
    {
        var mesh = new Mesh();
        mesh.vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)];
        mesh.triangles = [0, 1, 2]; // clockwise seen from -z
        mesh.RecalculateNormals();
        // Edges (0, 1, 0) and (1, 0, 0) have the cross product (0, 0, -1), which is back.
        Assert.Equal(Vector3.back, mesh.normals[1]);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), mesh.bounds.center);
        int before = mesh.version;
        // Index 3 is out of range for three vertices, two indices make no whole triangle, and one
        // normal can't serve three vertices.
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => mesh.normals = [Vector3.up]);
        // Rejected input must leave the mesh untouched, so its version can't move.
        Assert.Equal(before, mesh.version);
        var copy = (Mesh)Object.Instantiate(mesh);
        // Instantiate has to give the copy its own vertices, or this change would reach the first
        // mesh.
        copy.vertices = [new(5, 5, 5), new(0, 1, 0), new(1, 0, 0)];
        Assert.Equal(Vector3.zero, mesh.vertices[0]);

        // a deformed mesh keeps its arrays: what was handed out stays as it was, the normals are made afresh
        var handedOut = mesh.vertices;
        var normalsBefore = mesh.normals;
        int v = mesh.version;
        mesh.SetVertices(new Vector3[] { new(0, 0, 0), new(0, 0, 1), new(1, 0, 0) });   // now in the y = 0 plane
        mesh.RecalculateNormals();
        Assert.True(mesh.version > v);
        Assert.Equal(new Vector3(0, 1, 0), handedOut[1]);
        Assert.Equal(Vector3.back, normalsBefore[1]);
        // The edges are now (0, 0, 1) and (1, 0, 0), whose cross product is (0, 1, 0), which is
        // up.
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.up, n));
        mesh.SetVertices(new Vector3[] { new(0, 0, 0), new(0, 1, 0) });                    // another count: a new array
        Assert.Equal(2, mesh.vertexCount);
    }
}
