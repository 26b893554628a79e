/*
 * Sets values on meshes, materials, shaders and device queries, then reads back what a draw would
 * be given, so no GPU result is involved. Most tests own the objects they build. Two kinds of
 * state outlive a test: shaders registered by name, which is why each test uses its own name, and
 * the SystemInfo overrides, which have to be put back.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>What the renderer reads without a window: sub-meshes, texture tiling and offset, render state, shader variants.</summary>
public sealed class PassDataTests
{
    [Fact]
    public void SubMeshesKeepTheirOwnTrianglesAndTheWholeListConcatenatesThem()
    {
        var mesh = new Mesh { vertices = [Vector3.zero, Vector3.right, Vector3.up, Vector3.one] };
        mesh.subMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        // The second sub-mesh shares vertices 1 and 2 with the first; indices address the mesh's
        // one vertex list and are not offset per sub-mesh.
        mesh.SetTriangles([1, 3, 2], 1);
        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        Assert.Equal([1, 3, 2], mesh.GetTriangles(1));
        Assert.Equal([0, 1, 2, 1, 3, 2], mesh.triangles);
        // Valid sub-mesh indices run from 0 to subMeshCount - 1, so with a count of 2 index 2
        // throws instead of growing the mesh.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 2], 2));
        mesh.subMeshCount = 1;                           // dropping a sub-mesh drops its triangles
        Assert.Equal([0, 1, 2], mesh.triangles);
        mesh.subMeshCount = 2;
        mesh.triangles = [0, 2, 3];                      // the whole list makes the mesh one sub-mesh again
        Assert.Equal(1, mesh.subMeshCount);
        Assert.Equal(1, ((Mesh)Object.Instantiate(mesh)).subMeshCount);
    }

    [Fact]
    public void TilingAndOffsetAreKeptPerTexturePropertyAndCopiedWithTheMaterial()
    {
        var m = new Material(Shader.unlit);
        Assert.Equal(new Vector2(1, 1), m.GetTextureScale("_MainTex"));
        m.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));
        m.SetTextureScale("_Detail", new Vector2(3, 4));
        // TextureST packs scale into x and y and offset into z and w. The part that was not set
        // keeps its default: scale 1, 1 here and offset 0, 0 for _Detail below.
        Assert.Equal(new Vector4(1, 1, 0.25f, 0.5f), m.TextureST("_MainTex"));
        Assert.Equal(new Vector4(3, 4, 0, 0), m.TextureST("_Detail"));
        Assert.Equal(new Vector4(1, 1, 0.25f, 0.5f), new Material(m).TextureST("_MainTex"));
    }

    [Fact]
    public void RenderStateComesFromTheMaterialThenTheShaderThenTheEngineDefaults()
    {
        var shader = Shader.Register("Test/StateDefaults", null, "#version 330\nout vec4 c; void main() { c = vec4(1.0); }", 2000,
            new Dictionary<string, float> { ["_ZTest"] = (float)CompareFunction.Always, ["_Cull"] = (float)CullMode.Off });
        var m = new Material(shader);
        // The material has no value of its own yet, so depth test and culling come from the
        // shader's dictionary, and depth writing falls to the engine default, which is on for an
        // opaque draw.
        var s = RenderState.Of(m, transparent: false);
        Assert.Equal((CompareFunction.Always, CullMode.Off, true, false), (s.zTest, s.cull, s.zWrite, s.UsesStencil));
        m.SetFloat("_ZTest", (float)CompareFunction.Greater);
        m.SetInt("_StencilComp", (int)CompareFunction.Equal);
        // The material's Greater now wins over the shader's Always, the transparent flag turns
        // depth writing off, and setting a stencil comparison is what switches the stencil on.
        s = RenderState.Of(m, transparent: true);
        Assert.Equal((CompareFunction.Greater, false, true), (s.zTest, s.zWrite, s.UsesStencil));
        Assert.Equal(RenderState.Default, RenderState.Of(new Material(Shader.unlit), false));
    }

    [Fact]
    public void KeywordsBecomeDefinesAfterTheVersionLine()
    {
        string src = "#version 330\nvoid main() {}";
        // GLSL wants #version ahead of everything but comments and white space, so the defines go
        // in after it, in list order. An empty list hands back the same string instance.
        Assert.Equal("#version 330\n#define SSCS_ORTHO\n#define SSCS_TOPDOWN\nvoid main() {}", GpuProgram.WithDefines(src, ["SSCS_ORTHO", "SSCS_TOPDOWN"]));
        Assert.Same(src, GpuProgram.WithDefines(src, []));
        var shader = Shader.Register("Test/Keyworded", null, "#version 330\n#ifdef SSCS_ORTHO\n#endif\nout vec4 c; void main() { c = vec4(1.0); }");
        Assert.True(shader.UsesKeyword("SSCS_ORTHO"));
        Assert.False(shader.UsesKeyword("OTHER"));
    }
}

public sealed class SystemInfoQueryTests
{
    [Fact]
    public void ImageEffectAndRenderTextureQueriesAnswerForTheDeviceAndCanBeOverridden()
    {
        // The overrides are static, so the finally block configures an empty set; without it later
        // tests would see image effects and depth textures as unsupported.
        try
        {
            Assert.True(SystemInfo.supportsImageEffects && SystemInfo.supportsRenderTextures);
            Assert.True(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.Depth));
            Assert.False(SystemInfo.SupportsRenderTextureFormat((RenderTextureFormat)99));
            SystemInfo.Configure(new SystemInfoOverrides { SupportsImageEffects = false, UnsupportedRenderTextureFormats = [RenderTextureFormat.Depth] });
            Assert.False(SystemInfo.supportsImageEffects);
            Assert.False(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.Depth));
            Assert.True(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGB32));
        }
        finally { SystemInfo.Configure(new SystemInfoOverrides()); }
    }
}
