using Engine;

namespace CoreFoundation;

/// <summary>Designer aid: writes every vertex position of <see cref="mesh"/> to the console before its first frame.</summary>
public class MeshDrawGraph : GameBehaviour
{
    public Mesh? mesh;

    protected override void Start()
    {
        if (mesh == null) return;
        foreach (var v in mesh.vertices) Engine.Debug.LogError(v.ToString());
    }
}
