using Raylib_cs;

namespace Engine;

/// <summary>
/// Loads OBJ and glTF (.gltf, .glb) models through the window library into engine meshes, one per part. Model files
/// are right-handed with texture rows top-down, so import mirrors x (reversing each triangle to keep its front
/// face) and flips v. The window library uploads as it loads, so models load only while the window is open.
/// </summary>
public static class ModelImporter
{
    static readonly string[] Extensions = { ".obj", ".gltf", ".glb" };

    /// <summary>The model's meshes; an empty array, with an error logged, when the file cannot be loaded.</summary>
    public static unsafe Mesh[] Load(string path)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (Array.IndexOf(Extensions, ext) < 0)
        {
            Debug.LogError($"Model {path}: only .obj, .gltf and .glb files load.");
            return Array.Empty<Mesh>();
        }
        if (!File.Exists(path))
        {
            Debug.LogError($"Model {path} does not exist.");
            return Array.Empty<Mesh>();
        }
        if (Rendering.GraphicsDevice.Current == null || !Raylib.IsWindowReady())
        {
            Debug.LogError($"Model {path} cannot load without a window (headless run).");
            return Array.Empty<Mesh>();
        }
        var model = Raylib.LoadModel(path);
        try
        {
            if (model.MeshCount <= 0 || model.Meshes == null)
            {
                Debug.LogError($"Model {path} has no meshes or cannot be read.");
                return Array.Empty<Mesh>();
            }
            var result = new List<Mesh>(model.MeshCount);
            string baseName = Path.GetFileNameWithoutExtension(path);
            for (int i = 0; i < model.MeshCount; i++)
            {
                var mesh = Convert(model.Meshes[i], model.MeshCount == 1 ? baseName : $"{baseName}_{i}");
                if (mesh != null) result.Add(mesh);
            }
            return result.ToArray();
        }
        finally { Raylib.UnloadModel(model); }
    }

    static unsafe Mesh? Convert(Raylib_cs.Mesh m, string name)
    {
        int n = m.VertexCount;
        if (n <= 0 || m.Vertices == null) return null;
        var vertices = new Vector3[n];
        var normals = m.Normals != null ? new Vector3[n] : null;
        var uv = m.TexCoords != null ? new Vector2[n] : null;
        var colors = m.Colors != null ? new Color[n] : null;
        for (int i = 0; i < n; i++)
        {
            vertices[i] = new Vector3(-m.Vertices[i * 3], m.Vertices[i * 3 + 1], m.Vertices[i * 3 + 2]);
            if (normals != null) normals[i] = new Vector3(-m.Normals[i * 3], m.Normals[i * 3 + 1], m.Normals[i * 3 + 2]);
            if (uv != null) uv[i] = new Vector2(m.TexCoords[i * 2], 1f - m.TexCoords[i * 2 + 1]);
            if (colors != null) colors[i] = new Color32(m.Colors[i * 4], m.Colors[i * 4 + 1], m.Colors[i * 4 + 2], m.Colors[i * 4 + 3]);
        }
        int triCount = m.TriangleCount;
        var triangles = new int[triCount * 3];
        for (int t = 0; t < triCount; t++)
        {
            int a = t * 3, b = a + 1, c = a + 2;
            if (m.Indices != null) { a = m.Indices[a]; b = m.Indices[b]; c = m.Indices[c]; }
            // the mirror turns the winding: swap two corners to keep the front face
            triangles[t * 3] = a; triangles[t * 3 + 1] = c; triangles[t * 3 + 2] = b;
        }
        var mesh = new Mesh { name = name, vertices = vertices };
        if (normals != null) mesh.normals = normals;
        if (uv != null) mesh.uv = uv;
        if (colors != null) mesh.colors = colors;
        mesh.triangles = triangles;
        if (normals == null) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
