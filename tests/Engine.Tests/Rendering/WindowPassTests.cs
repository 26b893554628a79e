/*
 * Tests the renderer's passes by reading pixels: stencil and depth state, extra materials,
 * sub-meshes, image effects, the depth texture and the camera callbacks. Most tests hand Run a
 * callback that builds a scene, then compare a few pixels of the returned picture by AssertColor.
 * Positions follow from the 60-degree view and a 120 px height: one unit spans about 26 px at
 * depth 4 and 21 px at depth 5. The nested behaviours draw or record from engine callbacks, and
 * tests read their fields after the window has closed. Shaders are registered globally, so each
 * one here has its own name.
 */
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// Material passes in a real window: extra materials drawn over the last sub-mesh with stencil state (an outline),
/// a stencil mask, texture tiling and offset, sub-meshes with their own materials, and the camera's image-effect
/// hook with full-screen passes.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class WindowPassTests
{
    const int W = 160, H = 120;
    static readonly Color Background = new(0f, 0f, 1f, 1f);
    static readonly Color Red = new(1f, 0f, 0f, 1f), Green = new(0f, 1f, 0f, 1f);

    /// <summary>
    /// Opens a window with a blue-clearing camera, lets the callback add the scene, and grabs after
    /// two frames. The window is disposed on return, so callers work on the returned texture and on
    /// objects they captured.
    /// </summary>
    internal static Texture2D Run(Action<Camera> build)
    {
        using var window = new Harbor.Testing.TestWindow(W, H, "pass test");
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;
        build(cam);
        return window.Grab(frames: 2);
    }

    /// <summary>
    /// Allows about 10 steps of 255 per channel and ignores alpha.
    /// </summary>
    internal static void AssertColor(Color expected, Color actual, string where) =>
        Assert.True(Math.Abs(expected.r - actual.r) < 0.04f && Math.Abs(expected.g - actual.g) < 0.04f && Math.Abs(expected.b - actual.b) < 0.04f,
            $"{where}: expected {expected}, got {actual}");

    /// <summary>
    /// Moves each vertex along its normal before the mvp transform, so _OutlineWidth is measured in
    /// the mesh's own units: 0.3 grows a sphere of radius 0.5 to 0.8.
    /// </summary>
    const string ExtrudeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform float _OutlineWidth;
        void main() { gl_Position = mvp * vec4(vertexPosition + normalize(vertexNormal) * _OutlineWidth, 1.0); }
        """;
    const string FlatFragment = """
        #version 330
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = _Color; }
        """;

    /// <summary>
    /// Registers a one-colour shader whose state dictionary supplies the render state; the material
    /// itself sets only the colour. The Replace puts the extra input below the version line, which
    /// has to stay first in the source.
    /// </summary>
    static Material Flat(string name, Color color, int queue, Dictionary<string, float> state, string? vertex = null)
    {
        var shader = Shader.Register(name, vertex, FlatFragment.Replace("#version 330", "#version 330\nin vec2 fragTexCoord;"), queue, state);
        return new Material(shader) { color = color };
    }

    [Fact]
    public void AnOutlineIsTwoExtraPassesOverTheLastSubMeshMaskedByTheStencil()
    {
        var pixels = Run(_ =>
        {
            // a sphere: its smooth normals push the fill out evenly all round (a cube's face normals would not)
            var cube = GameObject.CreatePrimitive(PrimitiveType.Sphere);
            cube.transform.position = new Vector3(0, 0, 5);
            // Writes 1 into the stencil wherever the sphere covers the screen, without touching
            // colour or depth. Its queue, 3100, comes before the fill's 3110; drawn the other way
            // round, the fill would find no mask and cover the sphere.
            var mask = Flat("Test/OutlineMask", Color.white, 3100, new()
            {
                ["_ZTest"] = (float)CompareFunction.Always, ["_ZWrite"] = 0, ["_ColorMask"] = 0,
                ["_Stencil"] = 1, ["_StencilComp"] = (float)CompareFunction.Always, ["_StencilOp"] = (float)StencilOp.Replace,
            });
            // Draws the swollen sphere only where the stencil is not 1, which leaves a ring. The
            // depth test is off so that nothing in the scene can hide it.
            var fill = Flat("Test/OutlineFill", Green, 3110, new()
            {
                ["_ZTest"] = (float)CompareFunction.Always, ["_ZWrite"] = 0, ["_Cull"] = (float)CullMode.Off,
                ["_Stencil"] = 1, ["_StencilComp"] = (float)CompareFunction.NotEqual,
            }, ExtrudeVertex);
            fill.SetFloat("_OutlineWidth", 0.3f);
            // The sphere's mesh has one sub-mesh and gets three materials; the two surplus ones
            // draw that last sub-mesh again.
            cube.GetComponent<MeshRenderer>()!.sharedMaterials = [new Material(Shader.unlit) { color = Red }, mask, fill];
        });
        AssertColor(Red, pixels.GetPixel(W / 2, H / 2), "the sphere itself (the fill is masked off it)");
        // the sphere at 5 m with a 60-degree view is about 21 px across: the rim lies just outside
        int edge = FindEdge(pixels);
        // The sphere's edge is about 10 px from the centre and the fill's about 17 px, so edge + 2
        // falls in the ring and edge + 20 well outside it.
        AssertColor(Green, pixels.GetPixel(W / 2 + edge + 2, H / 2), "the outline just right of the sphere");
        AssertColor(Background, pixels.GetPixel(W / 2 + edge + 20, H / 2), "beyond the outline");
    }

    /// <summary>How far right of the centre the red runs.</summary>
    static int FindEdge(Texture2D pixels)
    {
        // Walks right while the pixel is red and not green, so it stops at the outline or the
        // background.
        int x = 0;
        while (W / 2 + x < W && pixels.GetPixel(W / 2 + x, H / 2).r > 0.5f && pixels.GetPixel(W / 2 + x, H / 2).g < 0.5f) x++;
        // Fails early when no sphere was drawn (0) or when red runs to the picture's edge (80),
        // before the callers use the number.
        Assert.InRange(x, 5, 40);
        return x;
    }

    [Fact]
    public void AStencilMaskLetsALaterMaterialDrawOnlyInsideIt()
    {
        var pixels = Run(_ =>
        {
            // a small invisible quad writes 1 into the stencil; a big green quad behind it draws only where the stencil is 1
            var maskQuad = GameObject.CreatePrimitive(PrimitiveType.Quad);
            maskQuad.transform.position = new Vector3(0, 0, 4);
            // The stencil reference is 3 here and in the reading material below; the two must
            // match. Queue 1900 puts the write ahead of the read at 2000.
            maskQuad.GetComponent<MeshRenderer>()!.sharedMaterial = Flat("Test/StencilWrite", Color.white, 1900, new()
            {
                ["_ColorMask"] = 0, ["_ZWrite"] = 0, ["_Stencil"] = 3, ["_StencilComp"] = (float)CompareFunction.Always, ["_StencilOp"] = (float)StencilOp.Replace,
            });
            var big = GameObject.CreatePrimitive(PrimitiveType.Quad);
            big.transform.position = new Vector3(0, 0, 6);
            // At depth 6 this fills the whole view, so only the stencil can limit it.
            big.transform.localScale = new Vector3(20, 20, 1);
            big.GetComponent<MeshRenderer>()!.sharedMaterial = Flat("Test/StencilRead", Green, 2000, new()
            {
                ["_Stencil"] = 3, ["_StencilComp"] = (float)CompareFunction.Equal,
            });
        });
        AssertColor(Green, pixels.GetPixel(W / 2, H / 2), "inside the mask");
        // The mask quad reaches about 13 px from the centre, so 40 px is clearly outside.
        AssertColor(Background, pixels.GetPixel(W / 2 + 40, H / 2), "outside the mask");
    }

    [Fact]
    public void TextureTilingAndOffsetMoveTheImageAndSubMeshesTakeTheirOwnMaterials()
    {
        // Point filtering keeps a hard border between the two texels, so samples on either side
        // are pure red or green rather than a blend.
        var tex = new Texture2D(2, 1, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        tex.SetPixel(0, 0, Red);
        tex.SetPixel(1, 0, Green);
        tex.Apply();
        var pixels = Run(_ =>
        {
            var plain = GameObject.CreatePrimitive(PrimitiveType.Quad);
            plain.transform.position = new Vector3(-1.2f, 0, 4);
            plain.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { mainTexture = tex };
            var shifted = GameObject.CreatePrimitive(PrimitiveType.Quad);
            shifted.transform.position = new Vector3(1.2f, 0, 4);
            var m = new Material(Shader.unlit) { mainTexture = tex };
            // The coordinate becomes u * 0.5 + 0.5, so u from 0 to 1 covers 0.5 to 1, which is the
            // green texel alone.
            m.SetTextureScale("_MainTex", new Vector2(0.5f, 1f));
            m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0f));
            shifted.GetComponent<MeshRenderer>()!.sharedMaterial = m;

            // two sub-meshes of one quad: the left triangle pair's half and the right's, each with its own colour
            var mesh = new Mesh
            {
                vertices = [new(-0.5f, -0.5f, 0), new(0f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0f, 0.5f, 0), new(0.5f, 0.5f, 0)],
            };
            // Vertices 0 to 2 are the bottom row and 3 to 5 the top, left to right. Both halves
            // share the middle column, 1 and 4. The count has to be set before SetTriangles
            // accepts index 1.
            mesh.subMeshCount = 2;
            mesh.SetTriangles([0, 3, 4, 0, 4, 1], 0);
            mesh.SetTriangles([1, 4, 5, 1, 5, 2], 1);
            var split = new GameObject("split");
            split.transform.position = new Vector3(0, 1.2f, 4);
            split.AddComponent<MeshFilter>().sharedMesh = mesh;
            split.AddComponent<MeshRenderer>().sharedMaterials = [new Material(Shader.unlit) { color = Red }, new Material(Shader.unlit) { color = Green }];
        });
        var cam = (W / 2f, H / 2f);
        // 1.2 m aside at 4 m: about 29 px from the centre; each quad is about 24 px wide
        int left = (int)(cam.Item1 - 29), right = (int)(cam.Item1 + 29), mid = (int)cam.Item2;
        // Samples lie 5 px either side of each quad's middle, where the texture's two texels or
        // the two sub-meshes meet.
        AssertColor(Red, pixels.GetPixel(left - 5, mid), "plain quad, left half");
        AssertColor(Green, pixels.GetPixel(left + 5, mid), "plain quad, right half");
        AssertColor(Green, pixels.GetPixel(right - 5, mid), "tiled and offset quad, left half shows the right texel");
        AssertColor(Green, pixels.GetPixel(right + 5, mid), "tiled and offset quad, right half");
        AssertColor(Red, pixels.GetPixel((int)cam.Item1 - 5, mid + 29), "first sub-mesh");
        AssertColor(Green, pixels.GetPixel((int)cam.Item1 + 5, mid + 29), "second sub-mesh");
    }

    /// <summary>
    /// An image effect that records what it was given. It counts the callbacks around the render
    /// and logs every source and destination pair, so a test can check how effects were chained.
    /// </summary>
    sealed class Tint : GameBehaviour
    {
        public Material? material;
        public readonly List<(RenderTexture src, RenderTexture? dst)> calls = new();
        public int preRenders, postRenders;
        protected override void OnPreRender() => preRenders++;
        protected override void OnPostRender() => postRenders++;
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            calls.Add((source, destination));
            // The effect has to write the destination itself; a null destination is passed
            // straight on and stands for the camera's target.
            Graphics.Blit(source, destination, material);
        }
    }

    [Fact]
    public void TheCameraMomentsCountAsInAHeadlessFrame()
    {
        // Locals declared with using are disposed in reverse order, so the probe goes before the
        // window and its loop.
        using var window = new Harbor.Testing.TestWindow(W, H, "moments test");
        using var probe = new CameraMomentProbe();
        // Four frames are stepped by hand instead of grabbing, so each expected count is exactly
        // one per frame.
        for (int i = 0; i < 4; i++) window.Loop.RunFrame();
        Assert.Equal("static=4 preCull=4 preRender=4 postRender=4 renderImage=4 willRender=4 hidden=0", probe.Counts);
    }

    [Fact]
    public void ImageEffectHooksChainInComponentOrderThroughTemporaryImages()
    {
        // Adds _Amount to red and keeps green and blue, so the total shows how many effects ran on
        // the same image.
        var add = Shader.Register("Test/AddRed", null, """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform float _Amount;
            out vec4 finalColor;
            void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(c.r + _Amount, c.g, c.b, 1.0); }
            """);
        Tint? first = null, second = null;
        int callbacks = 0;
        // Kept in a variable because the same delegate has to be removed again. The event is
        // static, and a handler left on it would go on counting in other tests.
        Camera.CameraCallback count = _ => callbacks++;
        Camera.onPreCull += count;
        try
        {
            var pixels = Run(cam =>
            {
                first = cam.gameObject.AddComponent<Tint>();
                first.material = new Material(add);
                first.material.SetFloat("_Amount", 0.25f);
                second = cam.gameObject.AddComponent<Tint>();
                second.material = new Material(add);
                second.material.SetFloat("_Amount", 0.5f);
            });
            // The background (0, 0, 1) gains 0.25 and then 0.5 red. A skipped effect would leave
            // 0.5 or 0.25.
            AssertColor(new Color(0.75f, 0f, 1f, 1f), pixels.GetPixel(W / 2, H / 2), "both effects applied");
        }
        finally { Camera.onPreCull -= count; }
        Assert.True(callbacks > 0);
        Assert.True(first!.preRenders > 0 && first.postRenders > 0);
        // The last recorded call of each effect is compared, so both pairs come from the final
        // rendered frame.
        var (src1, dst1) = first.calls[^1];
        var (src2, dst2) = second!.calls[^1];
        Assert.NotNull(dst1);                    // the first writes a temporary image ...
        Assert.Same(dst1, src2);                 // ... that the second reads
        Assert.Null(dst2);                       // and the last writes the camera's target
        Assert.NotSame(src1, dst1);
        Assert.Equal((W, H), (src1.width, src1.height));
    }

    [Fact]
    public void TheDepthTextureAndTimeReachShaders()
    {
        // a quad behind a cube reads the depth copy: where the cube stands in front the depth is nearer than 1
        var pixels = Run(cam =>
        {
            // Asks the camera for the depth texture that the shader below samples.
            cam.depthTextureMode = DepthTextureMode.Depth;
            var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            cube.transform.position = new Vector3(0, 0, 5);
            cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = Red };
            // Green reports a depth below 0.999 at this pixel and blue a running clock. Queue 3000
            // draws the veil after the opaque cube, and the Always test keeps depth from rejecting
            // it.
            var reader = Shader.Register("Test/DepthRead", null, """
                #version 330
                uniform sampler2D _CameraDepthTexture;
                uniform vec4 _Time;
                out vec4 finalColor;
                void main()
                {
                    float d = texelFetch(_CameraDepthTexture, ivec2(gl_FragCoord.xy), 0).r;
                    finalColor = vec4(0.0, d < 0.999 ? 1.0 : 0.0, _Time.y > 0.0 ? 1.0 : 0.0, 1.0);
                }
                """, 3000, new Dictionary<string, float> { ["_ZTest"] = (float)CompareFunction.Always });
            var veil = GameObject.CreatePrimitive(PrimitiveType.Quad);
            veil.transform.position = new Vector3(0, 0, 3);
            // Large enough at depth 3 to cover the whole view, so the centre and the corner both
            // go through the shader.
            veil.transform.localScale = new Vector3(10, 10, 1);
            veil.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(reader);
        });
        AssertColor(new Color(0f, 1f, 1f, 1f), pixels.GetPixel(W / 2, H / 2), "over the cube: near depth, time running");
        // The veil covers this pixel too, yet the depth reads as far: the copy holds the cube but
        // not the veil.
        AssertColor(new Color(0f, 0f, 1f, 1f), pixels.GetPixel(5, 5), "over the empty sky: far depth");
    }

    /// <summary>
    /// Draws at once after the camera's scene. SetPass must come first, because DrawMeshNow takes
    /// no material and uses the pass that was set last.
    /// </summary>
    sealed class NowDrawer : GameBehaviour
    {
        public Mesh? mesh;
        public Material? material;
        protected override void OnPostRender()
        {
            material!.SetPass(0);
            Graphics.DrawMeshNow(mesh!, Matrix4x4.TRS(new Vector3(1.2f, 0, 4), Quaternion.identity, Vector3.one));
        }
    }

    /// <summary>
    /// Records Camera.current during the callback, when it should be the camera about to draw this
    /// object.
    /// </summary>
    sealed class WillRender : GameBehaviour
    {
        public Camera? seen;
        protected override void OnWillRenderObject() => seen = Camera.current;
    }

    /// <summary>
    /// Queues from Update, ahead of the frame's rendering, and repeats it each frame because a
    /// queued mesh is not kept.
    /// </summary>
    sealed class Queuer : GameBehaviour
    {
        public Mesh? mesh;
        public Material? material;
        protected override void Update() => Graphics.DrawMesh(mesh!, Matrix4x4.TRS(new Vector3(-1.2f, 0, 4), Quaternion.identity, Vector3.one), material!, 0);
    }

    [Fact]
    public void QueuedAndImmediateMeshesDrawIntoTheCameraPassAndDrawnObjectsHearOfIt()
    {
        // One quad mesh is shared by the queued and the immediate draw; the matrices put them 1.2
        // units left and right of the centre.
        var quad = PrimitiveMeshes.Get(PrimitiveType.Quad);
        WillRender? will = null;
        Camera? camera = null;
        var pixels = Run(cam =>
        {
            camera = cam;
            var q = new GameObject("queuer").AddComponent<Queuer>();
            q.mesh = quad;
            q.material = new Material(Shader.unlit) { color = Red };
            // Sits on the camera's own object, so that OnPostRender is raised for it.
            var now = cam.gameObject.AddComponent<NowDrawer>();
            now.mesh = quad;
            now.material = new Material(Shader.unlit) { color = Green };
            var shown = GameObject.CreatePrimitive(PrimitiveType.Quad);
            // Placed above the other two quads so that it is in view and gets drawn, without
            // covering the pixels sampled below.
            shown.transform.position = new Vector3(0, 1.2f, 4);
            will = shown.AddComponent<WillRender>();
        });
        int mid = H / 2;
        AssertColor(Red, pixels.GetPixel(W / 2 - 29, mid), "the mesh queued with Graphics.DrawMesh");
        AssertColor(Green, pixels.GetPixel(W / 2 + 29, mid), "the mesh drawn at once after the scene");
        Assert.Same(camera, will!.seen);
    }
}
