using Raylib_cs;
using M4 = System.Numerics.Matrix4x4;

namespace Engine.Rendering;

/// <summary>
/// Draws every enabled camera's view of the active renderers through the window library's GL layer. Device copies
/// of meshes, textures, render targets and shader programs are made here on first use (main thread) and refreshed
/// when their source changes. Space conversions come from <see cref="GlSpace"/> only.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    readonly Dictionary<Shader, GpuProgram> programs = new();
    readonly List<(WeakReference<Mesh> mesh, GpuMesh gpu)> uploaded = new();
    readonly List<WeakReference<Texture>> textures = new();
    readonly List<IDisposable> owned = new();
    readonly List<DrawItem> opaque = new(), transparent = new();
    readonly Material defaultMaterial = new(Shader.standard) { name = "Default-Material" };
    Raylib_cs.Material native;
    bool nativeLoaded;
    Mesh? skyBox;

    GpuTarget? screenTarget;

    /// <summary>
    /// Starts drawing the frame into an image of <paramref name="width"/> × <paramref name="height"/> instead of
    /// the window (the screen's render resolution); <see cref="EndScreenImage"/> shows it in the window.
    /// </summary>
    public void BeginScreenImage(int width, int height)
    {
        if (screenTarget is not { } t || t.width != width || t.height != height)
        {
            screenTarget?.Dispose();
            screenTarget = GpuTarget.Create(width, height);
        }
        Raylib.BeginTextureMode(screenTarget.texture);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        GlState.ClearStencil();
    }

    /// <summary>Ends the screen image and draws it fitted into the window.</summary>
    public void EndScreenImage(int windowWidth, int windowHeight)
    {
        if (screenTarget is null) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        GlSpace.PresentFitted(screenTarget.texture, windowWidth, windowHeight);
    }

    /// <summary>The screen image of this frame, when the frame is drawn into one.</summary>
    public bool UsesScreenImage => screenTarget is not null;

    public byte[]? ReadScreenImage(int x, int y, int width, int height)
    {
        if (screenTarget is null) return null;
        Rlgl.DrawRenderBatchActive();
        return GlSpace.ReadTexture(screenTarget.texture.Texture, x, y, width, height);
    }

    /// <summary>Back to drawing straight into the window (the render resolution was dropped).</summary>
    public void DropScreenImage()
    {
        screenTarget?.Dispose();
        screenTarget = null;
    }

    record struct DrawItem(Renderer? renderer, Raylib_cs.Mesh mesh, Material material, M4 model, float distance, int queue, int sequence);

    readonly Dictionary<(Shader, string), GpuProgram?> variants = new();
    readonly List<string> keywordScratch = new();
    /// <summary>The camera depth copy ("_CameraDepthTexture") of the camera being drawn; 0 when it has none.</summary>
    uint depthTextureId;
    GpuTarget? depthCopy;
    /// <summary>The framebuffer and viewport being drawn into now (to come back to after a full-screen pass).</summary>
    (uint fbo, int x, int y, int w, int h) drawing;
    int screenW, screenH;
    Material? blitMaterial;

    uint ScreenFbo => screenTarget?.texture.Id ?? 0;

    void Bind(uint fbo, int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        if (fbo == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(x, y, w, h);
        drawing = (fbo, x, y, w, h);
    }

    // the camera being drawn: its own image (image effects, depth for its shaders) and the matrices to restore
    GpuTarget? cameraImage;
    bool cameraWantsDepth;
    System.Numerics.Matrix4x4 savedProjection, savedView;

    void EnsureNative()
    {
        if (nativeLoaded) return;
        native = Raylib.LoadMaterialDefault();
        nativeLoaded = true;
    }

    /// <summary>Binds and clears where the camera draws: its own image when one is wanted (returned), else its target or the screen.</summary>
    public RenderTexture? BeginCamera(Camera cam, int width, int height, bool hasImageEffects)
    {
        EnsureNative();
        screenW = Screen.width; screenH = Screen.height;
        GpuTarget? target = cam.targetTexture is { } rt ? TargetFor(rt) : null;
        var pr = cam.pixelRect;
        int vx = (int)MathF.Round(pr.x), vy = (int)MathF.Round(pr.y);
        cameraWantsDepth = (cam.depthTextureMode & DepthTextureMode.Depth) != 0;
        RenderTexture? source = hasImageEffects || cameraWantsDepth ? RenderTexture.GetTemporary(width, height, 24) : null;
        cameraImage = source is null ? null : TargetFor(source);
        if (cameraImage != null) { Bind(cameraImage.texture.Id, 0, 0, width, height); Clear(cam, 0, 0, width, height); }
        else { Bind(target?.texture.Id ?? ScreenFbo, vx, vy, width, height); Clear(cam, vx, vy, width, height); }
        savedProjection = Rlgl.GetMatrixProjection();
        savedView = Rlgl.GetMatrixModelview();
        depthTextureId = 0;
        return source;
    }

    /// <summary>Draws the renderers the frame culled for the camera (and the meshes queued for it), with its matrices.</summary>
    public void DrawCamera(Camera cam, IReadOnlyList<Renderer> visible)
    {
        var lens = cam.Lens;
        float aspect = cam.aspect;
        var projection = cam.orthographic
            ? GlSpace.Orthographic(cam.orthographicSize, aspect, cam.nearClipPlane, cam.farClipPlane)
            : GlSpace.Perspective(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
        Collect(cam, visible, lens.position);
        Rlgl.SetMatrixProjection(GlSpace.ToNative(projection));
        Rlgl.SetMatrixModelView(GlSpace.ToNative(GlSpace.View(lens.position, lens.rotation)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlSpace.CullFaceFor3D);
        var frame = FrameUniforms.Capture(lens.position, cam);
        if (cam.clearFlags == CameraClearFlags.Skybox && RenderSettings.skybox is { } sky && sky) DrawSky(sky, lens.position, frame);
        foreach (var item in opaque) Draw(item, frame);
        if (cameraWantsDepth && cameraImage != null) CopyDepth(cameraImage, cameraImage.width, cameraImage.height);
        foreach (var item in transparent) Draw(item, frame);
        DrawEffects(cam, lens.position, lens.rotation, frame);
        GlState.Reset();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlSpace.CullFaceFor3D);
    }

    /// <summary>After the camera's post-render moment: the device's state and matrices as they were.</summary>
    public void EndCamera(Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        GlState.Reset();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlSpace.CullFaceDefault);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
        opaque.Clear();
        transparent.Clear();
    }

    /// <summary>After the camera's image effects: back to the screen (or the screen image).</summary>
    public void AfterCamera(Camera cam)
    {
        depthTextureId = 0;
        cameraImage = null;
        Bind(ScreenFbo, 0, 0, screenW, screenH);
    }

    /// <summary>After every camera drew.</summary>
    public void EndCameras() => Rlgl.Viewport(0, 0, Screen.width, Screen.height);

    /// <summary>The camera's depth after the opaque queue, copied for the shaders that read "_CameraDepthTexture".</summary>
    void CopyDepth(GpuTarget from, int w, int h)
    {
        if (depthCopy is not { } d || d.width != w || d.height != h)
        {
            depthCopy?.Dispose();
            depthCopy = GpuTarget.Create(w, h, withColor: false);
        }
        Rlgl.DrawRenderBatchActive();
        const int READ = 0x8CA8, DRAW = 0x8CA9;
        Rlgl.BindFramebuffer(READ, from.texture.Id);
        Rlgl.BindFramebuffer(DRAW, depthCopy.texture.Id);
        GlState.BlitDepth(w, h);
        Rlgl.BindFramebuffer(READ, from.texture.Id);
        Rlgl.BindFramebuffer(DRAW, from.texture.Id);
        Rlgl.EnableFramebuffer(from.texture.Id);
        depthTextureId = depthCopy.texture.Depth.Id;
    }

    static void Clear(Camera cam, int x, int y, int w, int h)
    {
        if (cam.clearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (cam.clearFlags == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            Color32 c = cam.backgroundColor;
            Rlgl.ClearColor(c.r, c.g, c.b, 255);
            Rlgl.ClearScreenBuffers();
        }
        GlState.ClearStencil();
        Rlgl.DisableScissorTest();
    }

    void Collect(Camera cam, IReadOnlyList<Renderer> visible, Vector3 eye)
    {
        int sequence = 0;
        for (int r = 0; r < visible.Count; r++)
        {
            var renderer = visible[r];
            if (!renderer) continue;
            Mesh? mesh = renderer switch { MeshRenderer mr => mr.DrawMesh, SkinnedMeshRenderer sk => sk.DrawMesh, _ => null };
            if (mesh is null || !mesh) continue;
            var gpu = MeshFor(mesh);
            if (gpu.parts.Length == 0) continue;
            var model = ToNumerics(renderer.transform.localToWorldMatrix);
            float distance = (renderer.bounds.center - eye).sqrMagnitude;
            var mats = renderer.DrawMaterials;
            // one material per sub-mesh (a sub-mesh without one is not drawn); materials beyond the sub-meshes draw
            // the last sub-mesh again, as extra passes
            int passes = mats.Length == 0 ? gpu.parts.Length : mats.Length;
            for (int s = 0; s < passes; s++)
            {
                var part = gpu.parts[Math.Min(s, gpu.parts.Length - 1)];
                if (part.VaoId == 0) continue;
                var m = mats.Length == 0 ? defaultMaterial : mats[Math.Min(s, mats.Length - 1)] ?? defaultMaterial;
                if (!m) m = defaultMaterial;
                Add(new DrawItem(renderer, part, m, model, distance, m.renderQueue, sequence++));
            }
        }
        foreach (var q in Graphics.QueuedMeshes)
        {
            if (q.camera is { } only && only != cam) continue;
            if ((cam.cullingMask & (1 << (q.layer & 31))) == 0 || !q.mesh || !q.material) continue;
            var gpu = MeshFor(q.mesh);
            if (gpu.parts.Length == 0) continue;
            var part = gpu.parts[Math.Clamp(q.submesh, 0, gpu.parts.Length - 1)];
            if (part.VaoId == 0) continue;
            var model = ToNumerics(q.matrix);
            var at = new Vector3(q.matrix.m03, q.matrix.m13, q.matrix.m23);
            Add(new DrawItem(null, part, q.material, model, (at - eye).sqrMagnitude, q.material.renderQueue, sequence++));
        }
        opaque.Sort(static (a, b) => a.queue != b.queue ? a.queue.CompareTo(b.queue) : a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.sequence.CompareTo(b.sequence));
        transparent.Sort(static (a, b) => a.queue != b.queue ? a.queue.CompareTo(b.queue) : a.distance != b.distance ? b.distance.CompareTo(a.distance) : a.sequence.CompareTo(b.sequence));
    }

    void Add(in DrawItem item) => (item.material.IsTransparent ? transparent : opaque).Add(item);

    void Draw(in DrawItem item, in FrameUniforms frame)
    {
        var program = ProgramFor(item.material);
        GlState.Apply(RenderState.Of(item.material, item.material.IsTransparent));
        program.Apply(item.material, frame);
        int units = program.BindSamplers(item.material, textureIdOf ??= TextureId, depthTextureId, 0);
        native.Shader = program.shader;
        native.Maps[0].Texture = TextureFor(item.material.mainTexture);
        native.Maps[0].Color = Raylib_cs.Color.White;
        Raylib.DrawMesh(item.mesh, native, GlSpace.ToNative(item.model));
        Graphics.CountDrawCall();
        if (units > 0) GpuProgram.UnbindSamplers(units);
    }

    uint TextureId(Texture? t) => t is null ? 0 : TextureFor(t).Id;
    Func<Texture?, uint>? textureIdOf; // made once: a method group would be a new delegate every draw

    /// <summary>
    /// A full-screen pass: <paramref name="source"/> drawn over the whole of <paramref name="destination"/>
    /// (null: the target of the camera being drawn, or the screen) through the material, or copied.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? destination, Material? material)
    {
        var back = drawing;
        var cam = Camera.current;
        if (destination != null)
        {
            var t = TargetFor(destination);
            Bind(t.texture.Id, 0, 0, t.width, t.height);
        }
        else if (cam != null && cam.targetTexture is { } camTarget)
        {
            var t = TargetFor(camTarget);
            var pr = cam.pixelRect;
            Bind(t.texture.Id, (int)MathF.Round(pr.x), (int)MathF.Round(pr.y), (int)MathF.Round(pr.width), (int)MathF.Round(pr.height));
        }
        else if (cam != null)
        {
            var pr = cam.pixelRect;
            Bind(ScreenFbo, (int)MathF.Round(pr.x), (int)MathF.Round(pr.y), (int)MathF.Round(pr.width), (int)MathF.Round(pr.height));
        }
        else Bind(ScreenFbo, 0, 0, screenW, screenH);

        blitMaterial ??= new Material(Shader.blitCopy) { name = "Hidden/BlitCopy" };
        var m = material ?? blitMaterial;
        var program = ProgramFor(m);
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        int units = 0;
        try
        {
            Rlgl.SetMatrixProjection(GlSpace.ToNative(GlSpace.BlitProjection));
            Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
            var state = RenderState.Of(m, false) with { zTest = CompareFunction.Disabled, zWrite = false, cull = CullMode.Off };
            GlState.Apply(state);
            var frame = FrameUniforms.Capture(cam ? cam!.transform.position : Vector3.zero, cam);
            program.Apply(m, frame);
            program.SetVector("_MainTex_ST", new Vector4(1, 1, 0, 0));
            uint src = source is null ? Rlgl.GetTextureIdDefault() : TextureFor(source).Id;
            units = program.BindSamplers(m, textureIdOf ??= TextureId, depthTextureId, src);
            Raylib.BeginShaderMode(program.shader);
            Rlgl.SetTexture(src);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(1, 0);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(1, 1);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 1);
            Rlgl.End();
            Graphics.CountDrawCall();
            Rlgl.SetTexture(0);
            Raylib.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            if (units > 0) GpuProgram.UnbindSamplers(units);
            GlState.Reset();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedView);
            Bind(back.fbo, back.x, back.y, back.w, back.h);
        }
    }

    /// <summary>A mesh drawn at once into whatever is being drawn, with the current camera's matrices.</summary>
    public void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int submesh)
    {
        if (!mesh || !material) return;
        var gpu = MeshFor(mesh);
        if (gpu.parts.Length == 0) return;
        var part = gpu.parts[Math.Clamp(submesh, 0, gpu.parts.Length - 1)];
        if (part.VaoId == 0) return;
        var cam = Camera.current;
        var frame = FrameUniforms.Capture(cam ? cam!.transform.position : Vector3.zero, cam);
        Rlgl.DrawRenderBatchActive();
        Draw(new DrawItem(null, part, material, ToNumerics(matrix), 0, material.renderQueue, 0), frame);
        GlState.Reset();
    }

    /// <summary>
    /// The sky behind everything: a box around the eye whose corners are view directions, pinned to the far plane
    /// by the sky's vertex stage, drawn without depth so the scene covers it. A sky material whose shader is one
    /// of the surface shaders is drawn with the built-in sky.
    /// </summary>
    void DrawSky(Material sky, Vector3 eye, in FrameUniforms frame)
    {
        var shader = sky.shader == Shader.standard || sky.shader == Shader.unlit ? Shader.skybox : sky.shader;
        var program = ProgramFor(shader);
        program.Apply(sky, frame);
        if (!sky.floats.ContainsKey("_Intensity")) program.SetFloat("_Intensity", 1f);
        skyBox ??= PrimitiveMeshes.Cube(2f);
        var gpu = MeshFor(skyBox);
        if (gpu.parts.Length == 0) return;
        native.Shader = program.shader;
        native.Maps[0].Texture = TextureFor(sky.mainTexture);
        native.Maps[0].Color = Raylib_cs.Color.White;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(gpu.parts[0], native, GlSpace.ToNative(M4.CreateTranslation(GlSpace.ToNumerics(eye))));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    /// <summary>Engine matrices act on column vectors; System.Numerics matrices act on row vectors.</summary>
    static M4 ToNumerics(in Matrix4x4 m) => new(
        m.m00, m.m10, m.m20, m.m30,
        m.m01, m.m11, m.m21, m.m31,
        m.m02, m.m12, m.m22, m.m32,
        m.m03, m.m13, m.m23, m.m33);

    /// <summary>The program variant of the material's shader for the keywords it enables that the shader names.</summary>
    GpuProgram ProgramFor(Material m)
    {
        var shader = m.shader;
        if (m.Keywords.Count == 0) return ProgramFor(shader);
        // the material remembers its variant until its shader or keywords change (no key is made every draw)
        if (ReferenceEquals(m.variantShader, shader) && m.variantKeywords == m.KeywordVersion && m.variantOwner == this && m.variantProgram is GpuProgram known)
            return known;
        keywordScratch.Clear();
        foreach (var k in m.Keywords) if (shader.UsesKeyword(k)) keywordScratch.Add(k);
        if (keywordScratch.Count == 0) return ProgramFor(shader);
        keywordScratch.Sort(StringComparer.Ordinal);
        var key = (shader, string.Join(' ', keywordScratch));
        if (!variants.TryGetValue(key, out var p))
        {
            p = GpuProgram.Compile(shader, keywordScratch.ToArray());
            variants[key] = p;
            if (p != null) owned.Add(p);
        }
        var chosen = p ?? ProgramFor(shader);
        (m.variantShader, m.variantKeywords, m.variantOwner, m.variantProgram) = (shader, m.KeywordVersion, this, chosen);
        return chosen;
    }

    GpuProgram ProgramFor(Shader shader)
    {
        if (programs.TryGetValue(shader, out var p)) return p;
        p = GpuProgram.Compile(shader) ?? (shader.lit || shader == Shader.unlit ? null : ProgramFor(Shader.unlit));
        if (p == null)
        {
            if (shader == Shader.standard || shader == Shader.unlit)
                throw new InvalidOperationException($"The built-in shader {shader.name} does not compile on this device.");
            p = ProgramFor(Shader.standard);
        }
        programs[shader] = p;
        if (!owned.Contains(p)) owned.Add(p);
        return p;
    }

    GpuMesh MeshFor(Mesh mesh)
    {
        if (mesh.RendererData is GpuMesh g && (g.version == mesh.version || g.TryRefresh(mesh))) return g;
        if (mesh.RendererData is GpuMesh stale)
        {
            stale.Dispose();
            for (int i = uploaded.Count - 1; i >= 0; i--)
                if (ReferenceEquals(uploaded[i].gpu, stale)) uploaded.RemoveAt(i);
        }
        ReleaseDeadMeshes();
        g = GpuMesh.Upload(mesh, mesh.version);
        mesh.RendererData = g;
        uploaded.Add((new WeakReference<Mesh>(mesh), g));
        return g;
    }

    /// <summary>Frees the device copies of meshes that were destroyed or collected.</summary>
    void ReleaseDeadMeshes()
    {
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            var (weak, gpu) = uploaded[i];
            if (weak.TryGetTarget(out var m) && !m.IsDestroyed) continue;
            gpu.Dispose();
            if (m != null) m.RendererData = null;
            uploaded.RemoveAt(i);
        }
    }

    /// <summary>The device texture of a texture, uploaded again when its pixels changed.</summary>
    internal Raylib_cs.Texture2D TextureFor(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t when t:
                if (t.gpu is not GpuTexture gt || gt.version != t.version)
                {
                    if (t.gpu is null) textures.Add(new WeakReference<Texture>(t));
                    t.gpu?.Dispose();
                    t.gpu = gt = GpuTexture.Upload(t);
                }
                return gt.texture;
            case RenderTexture rt when rt:
                return TargetFor(rt).texture.Texture;
            default:
                return new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    GpuTarget TargetFor(RenderTexture rt)
    {
        if (rt.gpu is GpuTarget t && t.width == rt.width && t.height == rt.height) return t;
        if (rt.gpu is null) textures.Add(new WeakReference<Texture>(rt));
        rt.gpu?.Dispose();
        rt.Create();
        var created = GpuTarget.Create(rt.width, rt.height);
        rt.gpu = created;
        return created;
    }

    public byte[]? ReadRenderTexture(RenderTexture source, int x, int y, int width, int height)
    {
        var target = TargetFor(source);
        Rlgl.DrawRenderBatchActive();
        return GlSpace.ReadTexture(target.texture.Texture, x, y, width, height);
    }

    public void Dispose()
    {
        DropScreenImage();
        depthCopy?.Dispose();
        depthCopy = null;
        foreach (var d in owned) d.Dispose();
        owned.Clear();
        programs.Clear();
        variants.Clear();
        foreach (var (weak, gpu) in uploaded)
        {
            gpu.Dispose();
            if (weak.TryGetTarget(out var m)) m.RendererData = null;
        }
        uploaded.Clear();
        // Device copies die with the device: forget them so a later window uploads afresh.
        foreach (var weak in textures)
        {
            if (!weak.TryGetTarget(out var t)) continue;
            t.gpu?.Dispose();
            t.gpu = null;
        }
        textures.Clear();
        if (nativeLoaded)
        {
            // The shared material only borrows shaders and textures; free its map array alone.
            Raylib.MemFree(native.Maps);
            nativeLoaded = false;
        }
    }
}

/// <summary>Per-camera values every shader may read.</summary>
internal readonly record struct FrameUniforms(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, bool fog, Vector3 fogColor,
    float fogStart, float fogEnd, Vector3 viewPos, int fogMode = 1, float fogDensity = 0f, float time = 0f, float near = 0.3f, float far = 1000f)
{
    public static FrameUniforms Capture(Vector3 eye, Camera? cam = null)
    {
        var light = Light.MainDirectional;
        Vector3 dir = light ? light!.transform.rotation * Vector3.forward : new Vector3(0, -1, 0);
        Vector3 col = light ? (Vector3)(Vector4)(light!.color * light.intensity) : Vector3.zero;
        var amb = RenderSettings.ambientLight * RenderSettings.ambientIntensity;
        var fc = RenderSettings.fogColor;
        return new FrameUniforms(dir, col, new Vector3(amb.r, amb.g, amb.b), RenderSettings.fog, new Vector3(fc.r, fc.g, fc.b),
            RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, eye, (int)RenderSettings.fogMode, RenderSettings.fogDensity, Time.time,
            cam ? cam!.nearClipPlane : 0.3f, cam ? cam!.farClipPlane : 1000f);
    }
}
