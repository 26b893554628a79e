namespace Engine;

/// <summary>
/// Triangle mesh data: vertices, normals, texture coordinates, colours and triangle indices, in the engine's
/// convention that a triangle's front face is the one seen with its corners in clockwise order. The arrays are
/// copied in and out, as the engine does; <see cref="version"/> changes with every edit so renderers and
/// colliders know when to rebuild what they derived.
/// </summary>
public sealed class Mesh : Object
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector4[] _tangents = [];
    Vector2[] _uv = [];
    Vector2[] _uv2 = [];
    Vector3[] _uv4 = [];
    Color[] _colors = [];
    int[] _triangles = [];
    /// <summary>Where each sub-mesh's indices start and how many it has, in <see cref="_triangles"/>.</summary>
    (int start, int count)[] _subMeshes = [(0, 0)];
    Bounds _bounds;

    public Mesh() => name = "";

    /// <summary>Changes whenever the mesh data changes.</summary>
    public int version { get; private set; }

    /// <summary>Whatever a renderer keeps for this mesh (for instance its uploaded buffers); the mesh only holds it.</summary>
    internal object? RendererData { get; set; }

    public bool isReadable => true;
    public int vertexCount => _vertices.Length;
    /// <summary>
    /// Number of sub-meshes: each is a list of triangles drawn with its own material. Raising it adds empty
    /// sub-meshes; lowering it drops the last ones' triangles.
    /// </summary>
    public int subMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            if (value == _subMeshes.Length) return;
            var parts = new int[value][];
            for (int i = 0; i < value; i++) parts[i] = i < _subMeshes.Length ? SubMeshSpan(i).ToArray() : [];
            Store(parts);
            Touch();
        }
    }

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { _vertices = Copy(value); Touch(); }
    }

    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = CheckLength(value, "normals"); Touch(); }
    }

    public Vector4[] tangents
    {
        get => (Vector4[])_tangents.Clone();
        set { _tangents = CheckLength(value, "tangents"); Touch(); }
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = CheckLength(value, "uv"); Touch(); }
    }

    public Vector2[] uv2
    {
        get => (Vector2[])_uv2.Clone();
        set { _uv2 = CheckLength(value, "uv2"); Touch(); }
    }

    public Color[] colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = CheckLength(value, "colors"); Touch(); }
    }

    /// <summary>
    /// Three indices per triangle, of every sub-mesh in order; every index must name a vertex. Setting it
    /// makes the mesh one sub-mesh.
    /// </summary>
    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_subMeshes.Length != 1) { Store([[]]); }
            SetTriangles(value, 0);
        }
    }

    public Bounds bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    // Read-only views without copying, for the engine's own renderers and colliders.
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Color> ColorSpan => _colors;
    internal ReadOnlySpan<int> TriangleSpan => _triangles;
    /// <summary>The indices of one sub-mesh, without copying.</summary>
    internal ReadOnlySpan<int> SubMeshSpan(int submesh) => _triangles.AsSpan(_subMeshes[submesh].start, _subMeshes[submesh].count);

    void Store(int[][] parts)
    {
        int total = 0;
        foreach (var p in parts) total += p.Length;
        var all = new int[total];
        var ranges = new (int, int)[parts.Length];
        int at = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i].CopyTo(all, at);
            ranges[i] = (at, parts[i].Length);
            at += parts[i].Length;
        }
        _triangles = all;
        _subMeshes = ranges;
    }

    public void SetVertices(List<Vector3> inVertices) => vertices = inVertices.ToArray();

    /// <summary>
    /// Copies the vertices in; a mesh that already has that many vertices keeps its array (nothing is allocated),
    /// which is what a mesh deformed every frame wants.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> inVertices)
    {
        if (inVertices.Length != _vertices.Length)
        {
            _vertices = new Vector3[inVertices.Length];
            inVertices.CopyTo(_vertices);
            Touch();
            return;
        }
        inVertices.CopyTo(_vertices);
        TouchValues();
    }
    public void SetNormals(List<Vector3> inNormals) => normals = inNormals.ToArray();
    /// <summary>
    /// Three-component coordinates in channel 3 (for instance smoothed normals for outlines); shaders read them as
    /// the attribute "vertexTangent" (xyz).
    /// </summary>
    public void SetUVs(int channel, List<Vector3> uvs)
    {
        if (channel != 3) throw new ArgumentOutOfRangeException(nameof(channel), "Three-component coordinates are kept in channel 3 only.");
        _uv4 = CheckLength(uvs.ToArray(), "uv4");
        Touch();
    }

    public void GetUVs(int channel, List<Vector3> into)
    {
        into.Clear();
        if (channel == 3) into.AddRange(_uv4);
    }

    internal ReadOnlySpan<Vector3> Uv4Span => _uv4;

    public void SetUVs(int channel, List<Vector2> uvs)
    {
        if (channel == 0) uv = uvs.ToArray();
        else if (channel == 1) uv2 = uvs.ToArray();
        else throw new ArgumentOutOfRangeException(nameof(channel), "Only uv channels 0 and 1 are kept.");
    }
    public void SetColors(List<Color> inColors) => colors = inColors.ToArray();
    public void SetTriangles(List<int> inTriangles, int submesh) => SetTriangles(inTriangles.ToArray(), submesh);

    public void SetTriangles(int[] inTriangles, int submesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(inTriangles);
        if ((uint)submesh >= (uint)_subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"Sub-mesh {submesh} is out of range: the mesh has {_subMeshes.Length} (raise subMeshCount first).");
        if (inTriangles.Length % 3 != 0) throw new ArgumentException("The number of triangle indices must be a multiple of 3.", nameof(inTriangles));
        foreach (int i in inTriangles)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"A triangle index ({i}) is out of the vertex range [0, {_vertices.Length}).", nameof(inTriangles));
        var parts = new int[_subMeshes.Length][];
        for (int i = 0; i < parts.Length; i++) parts[i] = i == submesh ? inTriangles : SubMeshSpan(i).ToArray();
        Store(parts);
        if (calculateBounds) RecalculateBounds();
        Touch();
    }

    public void GetVertices(List<Vector3> into) { into.Clear(); into.AddRange(_vertices); }
    public void GetNormals(List<Vector3> into) { into.Clear(); into.AddRange(_normals); }
    public void GetTriangles(List<int> into, int submesh = 0) { into.Clear(); into.AddRange(GetTriangles(submesh)); }
    public int[] GetTriangles(int submesh)
    {
        if ((uint)submesh >= (uint)_subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"Sub-mesh {submesh} is out of range: the mesh has {_subMeshes.Length}.");
        return SubMeshSpan(submesh).ToArray();
    }
    public int[] GetIndices(int submesh) => GetTriangles(submesh);

    public void Clear(bool keepVertexLayout = true)
    {
        _vertices = []; _normals = []; _tangents = []; _uv = []; _uv2 = []; _colors = []; _triangles = []; _uv4 = [];
        _subMeshes = [(0, 0)];
        _bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 lo = _vertices[0], hi = _vertices[0];
        foreach (var v in _vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        _bounds = default;
        _bounds.SetMinMax(lo, hi);
    }

    /// <summary>
    /// Smooth normals: each vertex gets the area-weighted sum of the faces it belongs to, normalised. The normals'
    /// array is reused when it has the vertices' length (it is never handed out: the property copies).
    /// </summary>
    public void RecalculateNormals()
    {
        var n = _normals.Length == _vertices.Length && _normals.Length > 0 ? _normals : new Vector3[_vertices.Length];
        Array.Clear(n);
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        _normals = n;
        TouchValues();
    }

    public void RecalculateTangents()
    {
        var t = new Vector4[_vertices.Length];
        for (int i = 0; i < t.Length; i++) t[i] = new Vector4(1, 0, 0, 1);
        _tangents = t;
        Touch();
    }

    public void MarkDynamic() { }
    public void UploadMeshData(bool markNoLongerReadable) => Touch();

    internal override Object CloneAsset()
    {
        var copy = new Mesh { name = name + "(Clone)" };
        copy._vertices = (Vector3[])_vertices.Clone();
        copy._normals = (Vector3[])_normals.Clone();
        copy._tangents = (Vector4[])_tangents.Clone();
        copy._uv = (Vector2[])_uv.Clone();
        copy._uv2 = (Vector2[])_uv2.Clone();
        copy._colors = (Color[])_colors.Clone();
        copy._uv4 = (Vector3[])_uv4.Clone();
        copy._triangles = (int[])_triangles.Clone();
        copy._subMeshes = ((int, int)[])_subMeshes.Clone();
        copy._bounds = _bounds;
        return copy;
    }

    static T[] Copy<T>(T[]? value) => value is null ? [] : (T[])value.Clone();

    T[] CheckLength<T>(T[]? value, string what)
    {
        if (value is null || value.Length == 0) return [];
        if (value.Length != _vertices.Length)
            throw new ArgumentException($"Mesh.{what} is out of bounds. The supplied array needs to be the same size as the Mesh.vertices array.");
        return (T[])value.Clone();
    }

    void Touch() { version++; layoutVersion++; }

    /// <summary>An edit of the vertex positions or normals only: the layout (counts, triangles, other channels) stays.</summary>
    void TouchValues() => version++;

    /// <summary>
    /// Changes with every edit but those of <see cref="SetVertices(ReadOnlySpan{Vector3})"/> at the same vertex count
    /// and <see cref="RecalculateNormals"/>: a renderer may then refresh its copy's positions and normals in place.
    /// </summary>
    internal int layoutVersion { get; private set; }
}
