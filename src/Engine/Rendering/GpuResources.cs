using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>A compiled shader program (one variant: a shader with a set of keywords) and the uniform locations it was asked for.</summary>
internal sealed class GpuProgram : IDisposable
{
    /// <summary>First texture unit of named samplers; the window library's own maps use the units below.</summary>
    public const int FirstNamedUnit = 4;
    const int LastUnit = 15;

    public readonly Raylib_cs.Shader shader;
    readonly Engine.Shader source;
    readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    bool disposed;

    GpuProgram(Raylib_cs.Shader shader, Engine.Shader source) { this.shader = shader; this.source = source; }

    /// <summary>
    /// The program of <paramref name="source"/> with each of <paramref name="keywords"/> defined (a line
    /// "#define KEYWORD" after the version line of both stages), or null (logged) when it does not compile.
    /// </summary>
    public static GpuProgram? Compile(Engine.Shader source, IReadOnlyList<string>? keywords = null)
    {
        var s = Raylib.LoadShaderFromMemory(WithDefines(source.vertexSource, keywords), WithDefines(source.fragmentSource, keywords));
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            string variant = keywords is { Count: > 0 } ? $" (keywords {string.Join(' ', keywords)})" : "";
            Debug.LogError($"Shader \"{source.name}\"{variant} does not compile; drawing with a built-in shader instead.");
            return null;
        }
        return new GpuProgram(s, source);
    }

    internal static string WithDefines(string glsl, IReadOnlyList<string>? keywords)
    {
        if (keywords is null || keywords.Count == 0) return glsl;
        var defines = new System.Text.StringBuilder();
        foreach (var k in keywords) defines.Append("#define ").Append(k).Append('\n');
        int version = glsl.IndexOf("#version", StringComparison.Ordinal);
        if (version < 0) return defines + glsl;
        int eol = glsl.IndexOf('\n', version);
        return eol < 0 ? glsl + "\n" + defines : glsl[..(eol + 1)] + defines + glsl[(eol + 1)..];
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
    public void SetVector(string name, Vector4 v) => Set(name, v);

    public void Apply(Material m, in FrameUniforms f)
    {
        foreach (var p in m.floats) Set(p.Key, p.Value);
        foreach (var p in m.vectors) Set(p.Key, p.Value);
        string[] stUniforms = source.TextureSTUniforms, stProperties = source.TextureSTProperties;
        for (int i = 0; i < stUniforms.Length; i++) Set(stUniforms[i], m.TextureST(stProperties[i]));
        Set("_Color", m.vectors.TryGetValue("_Color", out var c) ? c : Vector4.one);
        Set("_Alpha", m.AlphaFactor);
        Set("_Time", new Vector4(f.time / 20f, f.time, f.time * 2f, f.time * 3f));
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
        Set("_ProjectionParams", new Vector4(1f, f.near, f.far, 1f / f.far));
    }

    /// <summary>
    /// Binds every named sampler of the program to its texture (the material's texture property of that name,
    /// the camera's depth texture for "_CameraDepthTexture", <paramref name="mainOverride"/> for "_MainTex" in a
    /// full-screen pass), each on its own unit from <see cref="FirstNamedUnit"/>. Returns the units used.
    /// </summary>
    public int BindSamplers(Material m, Func<Texture?, uint> textureId, uint depthTexture, uint mainOverride)
    {
        int unit = FirstNamedUnit;
        foreach (var name in source.Samplers)
        {
            if (unit > LastUnit) break;
            int loc = Location(name);
            if (loc < 0) continue;
            uint id = name switch
            {
                "_CameraDepthTexture" => depthTexture,
                "_MainTex" when mainOverride != 0 => mainOverride,
                _ => textureId(m.GetTexture(name)),
            };
            if (id == 0) id = Rlgl.GetTextureIdDefault();
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(id);
            Raylib.SetShaderValue(shader, loc, unit, ShaderUniformDataType.Int);
            unit++;
        }
        Rlgl.ActiveTextureSlot(0);
        return unit - FirstNamedUnit;
    }

    /// <summary>Unbinds the units <see cref="BindSamplers"/> used.</summary>
    public static void UnbindSamplers(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Rlgl.ActiveTextureSlot(FirstNamedUnit + i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadShader(shader);
    }
}

/// <summary>A mesh on the device: one native mesh per sub-mesh (an empty sub-mesh has an empty entry, so indices line up).</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public readonly Raylib_cs.Mesh[] parts;
    public int version { get; private set; }
    readonly int layoutVersion;
    bool disposed;

    GpuMesh(Raylib_cs.Mesh[] parts, int version, int layoutVersion) { this.parts = parts; this.version = version; this.layoutVersion = layoutVersion; }

    /// <summary>
    /// Brings the device copy up to <paramref name="mesh"/> by rewriting only its position and normal buffers, when
    /// nothing but those changed since the upload (a mesh deformed every frame); false when it must be uploaded anew.
    /// </summary>
    public bool TryRefresh(Mesh mesh)
    {
        if (disposed || parts.Length == 0 || mesh.layoutVersion != layoutVersion) return false;
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        foreach (var p in parts)
            if (p.VaoId != 0 && (p.VertexCount != v.Length || p.Indices == null)) return false;
        for (int k = 0; k < parts.Length; k++)
        {
            ref var p = ref parts[k];
            if (p.VaoId == 0) continue;
            // the upload let the CPU arrays go: a mesh that is deformed gets its staging arrays back once
            if (p.Vertices == null) p.Vertices = (float*)NativeMemory.Alloc((nuint)v.Length * 3, sizeof(float));
            if (p.Normals == null) p.Normals = (float*)NativeMemory.Alloc((nuint)v.Length * 3, sizeof(float));
            for (int i = 0; i < v.Length; i++)
            {
                p.Vertices[i * 3] = v[i].x; p.Vertices[i * 3 + 1] = v[i].y; p.Vertices[i * 3 + 2] = v[i].z;
                var nn = i < n.Length ? n[i] : Vector3.up;
                p.Normals[i * 3] = nn.x; p.Normals[i * 3 + 1] = nn.y; p.Normals[i * 3 + 2] = nn.z;
            }
            Raylib.UpdateMeshBuffer(p, PositionBuffer, p.Vertices, v.Length * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(p, NormalBuffer, p.Normals, v.Length * 3 * sizeof(float), 0);
        }
        version = mesh.version;
        return true;
    }

    // the native mesh's vertex buffers by index: positions, then texture coordinates, then normals
    const int PositionBuffer = 0, NormalBuffer = 2;

    public static GpuMesh Upload(Mesh mesh, int version)
    {
        var parts = new Raylib_cs.Mesh[mesh.subMeshCount];
        bool any = false;
        for (int i = 0; i < parts.Length; i++)
        {
            var tris = mesh.SubMeshSpan(i);
            if (tris.Length < 3 || mesh.VertexSpan.Length == 0) continue;
            parts[i] = Build(mesh.VertexSpan, mesh.NormalSpan, mesh.UvSpan, mesh.ColorSpan, mesh.Uv4Span, tris);
            any = true;
        }
        return new GpuMesh(any ? parts : [], version, mesh.layoutVersion);
    }

    /// <summary>
    /// Native meshes index with 16 bits; a sub-mesh that reaches beyond vertex 65535 is uploaded unindexed
    /// (three vertices per triangle). Missing normals, coordinates or colours get neutral defaults.
    /// </summary>
    static Raylib_cs.Mesh Build(ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector3> n, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> col, ReadOnlySpan<Vector3> uv4, ReadOnlySpan<int> tris)
    {
        int triCount = tris.Length / 3;
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : triCount * 3;
        var m = new Raylib_cs.Mesh { VertexCount = count, TriangleCount = triCount };
        m.Vertices = (float*)NativeMemory.AllocZeroed((nuint)count * 3, sizeof(float));
        m.Normals = (float*)NativeMemory.AllocZeroed((nuint)count * 3, sizeof(float));
        m.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)count * 2, sizeof(float));
        if (col.Length == v.Length && col.Length > 0) m.Colors = (byte*)NativeMemory.AllocZeroed((nuint)count * 4, 1);
        // channel 3 travels in the tangent attribute
        if (uv4.Length == v.Length && uv4.Length > 0) m.Tangents = (float*)NativeMemory.AllocZeroed((nuint)count * 4, sizeof(float));
        for (int i = 0; i < count; i++)
        {
            int src = indexed ? i : tris[i];
            if ((uint)src >= (uint)v.Length) src = 0;
            m.Vertices[i * 3] = v[src].x; m.Vertices[i * 3 + 1] = v[src].y; m.Vertices[i * 3 + 2] = v[src].z;
            var nn = src < n.Length ? n[src] : Vector3.up;
            m.Normals[i * 3] = nn.x; m.Normals[i * 3 + 1] = nn.y; m.Normals[i * 3 + 2] = nn.z;
            var tc = src < uv.Length ? uv[src] : Vector2.zero;
            m.TexCoords[i * 2] = tc.x; m.TexCoords[i * 2 + 1] = tc.y;
            if (m.Tangents != null)
            {
                m.Tangents[i * 4] = uv4[src].x; m.Tangents[i * 4 + 1] = uv4[src].y; m.Tangents[i * 4 + 2] = uv4[src].z;
            }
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
        // The device holds the vertex data now and nothing reads the CPU arrays again (drawing uses the device's
        // buffers; a deformed mesh gets staging arrays in TryRefresh): let them go. The index array stays: the draw
        // picks indexed drawing by it. The native mesh frees what is left itself when unloaded, so it is allocated
        // with the C allocator the native library uses (NativeMemory is malloc on every platform).
        Release(ref m.Vertices);
        Release(ref m.Normals);
        Release(ref m.TexCoords);
        Release(ref m.Tangents);
        Release(ref m.Colors);
        return m;
    }

    static void Release<T>(ref T* array) where T : unmanaged
    {
        NativeMemory.Free(array);
        array = null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var p in parts) if (p.VaoId != 0) Raylib.UnloadMesh(p);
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

/// <summary>
/// A framebuffer on the device: a colour texture and a depth-and-stencil texture (so stencil masks work in
/// render textures and in the screen image, and depth can be copied out for shaders).
/// </summary>
internal sealed class GpuTarget : IDisposable
{
    public readonly RenderTexture2D texture;
    public readonly int width, height;
    bool disposed;

    GpuTarget(RenderTexture2D texture, int width, int height) { this.texture = texture; this.width = width; this.height = height; }

    public static unsafe GpuTarget Create(int width, int height, bool withColor = true)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (rt.Id == 0) throw new InvalidOperationException($"The device cannot make a {width}x{height} framebuffer.");
        Rlgl.EnableFramebuffer(rt.Id);
        if (withColor)
        {
            uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            rt.Texture = new Raylib_cs.Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Rlgl.FramebufferAttach(rt.Id, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        uint depth = GlState.DepthStencilTexture(width, height);
        rt.Depth = new Raylib_cs.Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(rt.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(rt.Id, depth, FramebufferAttachType.Stencil, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(rt.Id);
            if (withColor) Rlgl.UnloadTexture(rt.Texture.Id);
            throw new InvalidOperationException($"The device's {width}x{height} framebuffer is not complete.");
        }
        return new GpuTarget(rt, width, height);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!Raylib.IsWindowReady()) return;
        if (texture.Texture.Id != 0) Rlgl.UnloadTexture(texture.Texture.Id);
        // the framebuffer's unload also deletes its depth attachment
        Rlgl.UnloadFramebuffer(texture.Id);
    }
}
