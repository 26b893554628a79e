using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>A compiled shader program and the uniform locations it was asked for.</summary>
internal sealed class GpuProgram : IDisposable
{
    public readonly Raylib_cs.Shader shader;
    readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    bool disposed;

    GpuProgram(Raylib_cs.Shader shader) => this.shader = shader;

    /// <summary>The program, or null (with the compile error logged by the GL layer) when it does not compile.</summary>
    public static GpuProgram? Compile(Engine.Shader source)
    {
        var s = Raylib.LoadShaderFromMemory(source.vertexSource, source.fragmentSource);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogError($"Shader \"{source.name}\" does not compile; drawing with a built-in shader instead.");
            return null;
        }
        return new GpuProgram(s);
    }

    int Location(string name)
    {
        if (!locations.TryGetValue(name, out int loc))
            locations[name] = loc = Raylib.GetShaderLocation(shader, name);
        return loc;
    }

    void Set(string name, float v) { int l = Location(name); if (l >= 0) Raylib.SetShaderValue(shader, l, v, ShaderUniformDataType.Float); }
    void Set(string name, int v) { int l = Location(name); if (l >= 0) Raylib.SetShaderValue(shader, l, v, ShaderUniformDataType.Int); }
    void Set(string name, Vector3 v) { int l = Location(name); if (l >= 0) Raylib.SetShaderValue(shader, l, new System.Numerics.Vector3(v.x, v.y, v.z), ShaderUniformDataType.Vec3); }
    void Set(string name, Vector4 v) { int l = Location(name); if (l >= 0) Raylib.SetShaderValue(shader, l, new System.Numerics.Vector4(v.x, v.y, v.z, v.w), ShaderUniformDataType.Vec4); }

    /// <summary>Sets one float uniform (when the program has it).</summary>
    public void SetFloat(string name, float v) => Set(name, v);

    public void Apply(Material m, in FrameUniforms f)
    {
        foreach (var p in m.floats) Set(p.Key, p.Value);
        foreach (var p in m.vectors) Set(p.Key, p.Value);
        Set("_Color", m.vectors.TryGetValue("_Color", out var c) ? c : Vector4.one);
        Set("_Alpha", m.AlphaFactor);
        Set("_LightDir", f.lightDir);
        Set("_LightColor", f.lightColor);
        Set("_Ambient", f.ambient);
        Set("_FogOn", f.fog ? 1 : 0);
        Set("_FogColor", f.fogColor);
        Set("_FogStart", f.fogStart);
        Set("_FogEnd", f.fogEnd);
        Set("_FogMode", f.fogMode);
        Set("_FogDensity", f.fogDensity);
        Set("_ViewPos", f.viewPos);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadShader(shader);
    }
}

/// <summary>A mesh on the device: one native mesh per sub-mesh.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public readonly Raylib_cs.Mesh[] parts;
    public readonly int version;
    bool disposed;

    GpuMesh(Raylib_cs.Mesh[] parts, int version) { this.parts = parts; this.version = version; }

    public static GpuMesh Upload(Mesh mesh, int version)
    {
        var parts = new List<Raylib_cs.Mesh>();
        var tris = mesh.TriangleSpan;
        if (tris.Length >= 3 && mesh.VertexSpan.Length > 0)
            parts.Add(Build(mesh.VertexSpan, mesh.NormalSpan, mesh.UvSpan, mesh.ColorSpan, tris));
        return new GpuMesh(parts.ToArray(), version);
    }

    /// <summary>
    /// Native meshes index with 16 bits; a sub-mesh that reaches beyond vertex 65535 is uploaded unindexed
    /// (three vertices per triangle). Missing normals, coordinates or colours get neutral defaults.
    /// </summary>
    static Raylib_cs.Mesh Build(ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector3> n, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> col, ReadOnlySpan<int> tris)
    {
        int triCount = tris.Length / 3;
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : triCount * 3;
        var m = new Raylib_cs.Mesh { VertexCount = count, TriangleCount = triCount };
        m.Vertices = (float*)NativeMemory.AllocZeroed((nuint)count * 3, sizeof(float));
        m.Normals = (float*)NativeMemory.AllocZeroed((nuint)count * 3, sizeof(float));
        m.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)count * 2, sizeof(float));
        if (col.Length == v.Length && col.Length > 0) m.Colors = (byte*)NativeMemory.AllocZeroed((nuint)count * 4, 1);
        for (int i = 0; i < count; i++)
        {
            int src = indexed ? i : tris[i];
            if ((uint)src >= (uint)v.Length) src = 0;
            m.Vertices[i * 3] = v[src].x; m.Vertices[i * 3 + 1] = v[src].y; m.Vertices[i * 3 + 2] = v[src].z;
            var nn = src < n.Length ? n[src] : Vector3.up;
            m.Normals[i * 3] = nn.x; m.Normals[i * 3 + 1] = nn.y; m.Normals[i * 3 + 2] = nn.z;
            var tc = src < uv.Length ? uv[src] : Vector2.zero;
            m.TexCoords[i * 2] = tc.x; m.TexCoords[i * 2 + 1] = tc.y;
            if (m.Colors != null)
            {
                Color32 c = col[src];
                m.Colors[i * 4] = c.r; m.Colors[i * 4 + 1] = c.g; m.Colors[i * 4 + 2] = c.b; m.Colors[i * 4 + 3] = c.a;
            }
        }
        if (indexed)
        {
            m.Indices = (ushort*)NativeMemory.AllocZeroed((nuint)triCount * 3, sizeof(ushort));
            for (int i = 0; i < triCount * 3; i++)
                m.Indices[i] = (ushort)((uint)tris[i] < (uint)v.Length ? tris[i] : 0);
        }
        Raylib.UploadMesh(ref m, false);
        // The device holds the data now; the native mesh frees these arrays itself when unloaded, so keep them
        // allocated with the C allocator the native library uses (NativeMemory is malloc on every platform).
        return m;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var p in parts) Raylib.UnloadMesh(p);
    }
}

/// <summary>A texture's device copy at one version of its pixels.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    public readonly Raylib_cs.Texture2D texture;
    public readonly int version;
    bool disposed;

    GpuTexture(Raylib_cs.Texture2D texture, int version) { this.texture = texture; this.version = version; }

    public static GpuTexture Upload(Engine.Texture2D t)
    {
        Raylib_cs.Texture2D tex;
        // Rows go up bottom row first: the device's first row is texture coordinate v = 0, as in the engine.
        fixed (byte* p = t.pixels.Data)
        {
            var image = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return new GpuTexture(tex, t.version);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(texture);
    }
}

/// <summary>A render texture's framebuffer on the device.</summary>
internal sealed class GpuTarget(RenderTexture2D texture, int width, int height) : IDisposable
{
    public readonly RenderTexture2D texture = texture;
    public readonly int width = width, height = height;
    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(texture);
    }
}
