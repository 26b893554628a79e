namespace Engine;

/// <summary>
/// Draws a mesh whose vertices follow bones. Each vertex belongs to one bone (<see cref="boneIndices"/>, rigid
/// skinning): it moves with that bone from where the bone stood when the mesh was bound (<see
/// cref="bindposes"/>, the inverse of each bone's world matrix then, relative to this renderer). A vertex without a
/// valid bone stays where the mesh has it. <see cref="BakeMesh"/> writes the posed mesh in this renderer's space.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    Mesh? _baked;

    public Mesh? sharedMesh;
    public Transform[] bones = Array.Empty<Transform>();
    /// <summary>The bone of each vertex (an index into <see cref="bones"/>).</summary>
    public int[] boneIndices = Array.Empty<int>();
    /// <summary>Per bone: the matrix from this renderer's space into the bone's space at bind time.</summary>
    public Matrix4x4[] bindposes = Array.Empty<Matrix4x4>();
    public Transform? rootBone;
    public bool updateWhenOffscreen;

    /// <summary>Binds the bones where they stand now: each bind pose is bone-from-renderer at this moment.</summary>
    public void BindCurrentPose()
    {
        var toWorld = transform.localToWorldMatrix;
        bindposes = new Matrix4x4[bones.Length];
        for (int i = 0; i < bones.Length; i++)
            bindposes[i] = bones[i] is { } b && b ? b.worldToLocalMatrix * toWorld : Matrix4x4.identity;
    }

    /// <summary>Writes the posed vertices (and normals) into <paramref name="mesh"/>, with the source mesh's sub-meshes, UVs and coordinate channel 3.</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var src = sharedMesh;
        if (src is null || !src) { mesh.Clear(); return; }
        var verts = src.vertices;
        var normals = src.normals;
        var toLocal = transform.worldToLocalMatrix;
        var matrices = new Matrix4x4[bones.Length];
        for (int b = 0; b < bones.Length; b++)
            matrices[b] = bones[b] is { } t && t && b < bindposes.Length
                ? toLocal * t.localToWorldMatrix * bindposes[b]
                : Matrix4x4.identity;
        var outV = new Vector3[verts.Length];
        var outN = normals.Length == verts.Length ? new Vector3[verts.Length] : Array.Empty<Vector3>();
        for (int i = 0; i < verts.Length; i++)
        {
            int bone = i < boneIndices.Length ? boneIndices[i] : -1;
            if ((uint)bone < (uint)matrices.Length)
            {
                outV[i] = matrices[bone].MultiplyPoint3x4(verts[i]);
                if (outN.Length > 0) outN[i] = matrices[bone].MultiplyVector(normals[i]).normalized;
            }
            else
            {
                outV[i] = verts[i];
                if (outN.Length > 0) outN[i] = normals[i];
            }
        }
        mesh.Clear();
        mesh.vertices = outV;
        if (outN.Length > 0) mesh.normals = outN;
        if (src.uv.Length == verts.Length) mesh.uv = src.uv;
        if (src.subMeshCount == 1) mesh.triangles = src.triangles;
        else
        {
            mesh.subMeshCount = src.subMeshCount;
            for (int i = 0; i < src.subMeshCount; i++) mesh.SetTriangles(src.GetTriangles(i), i, calculateBounds: false);
        }
        if (src.Uv4Span.Length == verts.Length && verts.Length > 0) mesh.SetUVs(3, new List<Vector3>(src.Uv4Span.ToArray()));
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// The posed mesh the renderer draws this frame: baked again only when the pose (each bone's matrix relative
    /// to this renderer), the source mesh or the bone assignment changed since the last bake, so a still
    /// character is neither baked nor uploaded to the device every frame.
    /// </summary>
    internal Mesh? DrawMesh
    {
        get
        {
            if (sharedMesh is null || !sharedMesh) return null;
            _baked ??= new Mesh { name = sharedMesh.name + " (posed)" };
            if (!PoseUnchanged())
            {
                BakeMesh(_baked);
                _bakedVersion = _baked.version;
            }
            return _baked;
        }
    }

    // what the last bake was made from
    Matrix4x4[] _bakedPose = Array.Empty<Matrix4x4>();
    int[] _bakedBoneIndices = Array.Empty<int>();
    Mesh? _bakedFrom;
    int _bakedFromVersion = -1, _bakedVersion = -1;

    /// <summary>True when the last bake still holds; otherwise records what the bake about to run is made from.</summary>
    bool PoseUnchanged()
    {
        var src = sharedMesh!;
        bool same = ReferenceEquals(_bakedFrom, src) && _bakedFromVersion == src.version && _bakedVersion == _baked!.version
            && _bakedPose.Length == bones.Length && boneIndices.AsSpan().SequenceEqual(_bakedBoneIndices);
        if (_bakedPose.Length != bones.Length) _bakedPose = new Matrix4x4[bones.Length];
        var toLocal = transform.worldToLocalMatrix;
        for (int b = 0; b < bones.Length; b++)
        {
            var m = bones[b] is { } t && t && b < bindposes.Length ? toLocal * t.localToWorldMatrix * bindposes[b] : Matrix4x4.identity;
            if (!m.Equals(_bakedPose[b])) { same = false; _bakedPose[b] = m; }
        }
        if (same) return true;
        if (_bakedBoneIndices.Length != boneIndices.Length) _bakedBoneIndices = new int[boneIndices.Length];
        boneIndices.AsSpan().CopyTo(_bakedBoneIndices);
        _bakedFrom = src;
        _bakedFromVersion = src.version;
        return false;
    }

    public override Bounds bounds
    {
        get
        {
            var m = DrawMesh;
            if (m is null) return new Bounds(transform.position, Vector3.zero);
            var b = m.bounds;
            return new Bounds(transform.TransformPoint(b.center), transform.TransformVector(b.size));
        }
    }
}
