namespace Engine;

/// <summary>Holds the mesh that the object's renderer draws (and a mesh collider may use).</summary>
public sealed class MeshFilter : Component
{
    Mesh? _sharedMesh;
    [NonSerialized] bool _ownsInstance;

    /// <summary>The mesh as shared with other objects.</summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; _ownsInstance = false; }
    }

    /// <summary>This object's own copy of the mesh, made on first use, so edits do not reach other objects.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_sharedMesh is null) return null;
            if (!_ownsInstance)
            {
                var name = _sharedMesh.name;
                _sharedMesh = (Mesh)_sharedMesh.CloneAsset();
                _sharedMesh.name = name + " Instance";
                _ownsInstance = true;
            }
            return _sharedMesh;
        }
        set => sharedMesh = value;
    }
}
