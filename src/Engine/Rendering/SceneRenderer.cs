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
            screenTarget = new GpuTarget(Raylib.LoadRenderTexture(width, height), width, height);
        }
        Raylib.BeginTextureMode(screenTarget.texture);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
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

    record struct DrawItem(Renderer renderer, Raylib_cs.Mesh mesh, Material material, M4 model, float distance, int queue);

    public void RenderCameras(int screenWidth, int screenHeight)
    {
        if (!nativeLoaded)
        {
            native = Raylib.LoadMaterialDefault();
            nativeLoaded = true;
        }
        foreach (var cam in Camera.InDrawOrder())
        {
            if (!cam || !cam.isActiveAndEnabled) continue;
            try { RenderCamera(cam, screenWidth, screenHeight); }
            catch (Exception e) { Debug.LogException(e); }
            finally { Camera.current = null; }
        }
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    void RenderCamera(Camera cam, int screenWidth, int screenHeight)
    {
        Camera.current = cam;
        GpuTarget? target = cam.targetTexture is { } rt ? TargetFor(rt) : null;
        var pr = cam.pixelRect;
        int vx = (int)MathF.Round(pr.x), vy = (int)MathF.Round(pr.y), vw = (int)MathF.Round(pr.width), vh = (int)MathF.Round(pr.height);
        if (vw <= 0 || vh <= 0) return;

        Rlgl.DrawRenderBatchActive();
        if (target != null) Raylib.BeginTextureMode(target.texture);
        Rlgl.Viewport(vx, vy, vw, vh);
        Clear(cam, vx, vy, vw, vh);

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        var lens = cam.Lens;
        float aspect = cam.aspect;
        var projection = cam.orthographic
            ? GlSpace.Orthographic(cam.orthographicSize, aspect, cam.nearClipPlane, cam.farClipPlane)
            : GlSpace.Perspective(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
        Rlgl.SetMatrixProjection(GlSpace.ToNative(projection));
        Rlgl.SetMatrixModelView(GlSpace.ToNative(GlSpace.View(lens.position, lens.rotation)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlSpace.CullFaceFor3D);
        try
        {
            Collect(cam, lens.position);
            var frame = FrameUniforms.Capture(lens.position);
            if (cam.clearFlags == CameraClearFlags.Skybox && RenderSettings.skybox is { } sky && sky) DrawSky(sky, lens.position, frame);
            foreach (var item in opaque) Draw(item, frame);
            if (transparent.Count > 0)
            {
                Rlgl.DisableDepthMask();
                foreach (var item in transparent) Draw(item, frame);
                Rlgl.EnableDepthMask();
            }
            DrawEffects(cam, lens.position, lens.rotation, frame);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(GlSpace.CullFaceDefault);
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedView);
            if (target != null)
            {
                Raylib.EndTextureMode();
                // back into the screen image, when the frame is drawn into one
                if (screenTarget != null) Raylib.BeginTextureMode(screenTarget.texture);
            }
            Rlgl.Viewport(0, 0, screenWidth, screenHeight);
            opaque.Clear();
            transparent.Clear();
        }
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
        Rlgl.DisableScissorTest();
    }

    void Collect(Camera cam, Vector3 eye)
    {
        var renderers = Renderer.ActiveRenderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!renderer || !renderer.enabled || !renderer.gameObject.activeInHierarchy) continue;
            if ((cam.cullingMask & (1 << (renderer.gameObject.layer & 31))) == 0) continue;
            Mesh? mesh = renderer switch { MeshRenderer mr => mr.DrawMesh, SkinnedMeshRenderer sk => sk.DrawMesh, _ => null };
            if (mesh is null || !mesh) continue;
            var gpu = MeshFor(mesh);
            if (gpu.parts.Length == 0) continue;
            var model = ToNumerics(renderer.transform.localToWorldMatrix);
            float distance = (renderer.bounds.center - eye).sqrMagnitude;
            var mats = renderer.DrawMaterials;
            for (int s = 0; s < gpu.parts.Length; s++)
            {
                var m = mats.Length == 0 ? defaultMaterial : mats[Math.Min(s, mats.Length - 1)] ?? defaultMaterial;
                if (!m) m = defaultMaterial;
                var item = new DrawItem(renderer, gpu.parts[s], m, model, distance, m.renderQueue);
                (m.IsTransparent ? transparent : opaque).Add(item);
            }
        }
        opaque.Sort((a, b) => a.queue != b.queue ? a.queue.CompareTo(b.queue) : a.distance.CompareTo(b.distance));
        transparent.Sort((a, b) => a.queue != b.queue ? a.queue.CompareTo(b.queue) : b.distance.CompareTo(a.distance));
    }

    void Draw(in DrawItem item, in FrameUniforms frame)
    {
        var program = ProgramFor(item.material.shader);
        program.Apply(item.material, frame);
        native.Shader = program.shader;
        native.Maps[0].Texture = TextureFor(item.material.mainTexture);
        native.Maps[0].Color = Raylib_cs.Color.White;
        Raylib.DrawMesh(item.mesh, native, GlSpace.ToNative(item.model));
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
        if (mesh.RendererData is GpuMesh g && g.version == mesh.version) return g;
        if (mesh.RendererData is GpuMesh stale)
        {
            stale.Dispose();
            uploaded.RemoveAll(u => ReferenceEquals(u.gpu, stale));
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

    Raylib_cs.Texture2D TextureFor(Texture? texture)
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
        var created = new GpuTarget(Raylib.LoadRenderTexture(rt.width, rt.height), rt.width, rt.height);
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
        foreach (var d in owned) d.Dispose();
        owned.Clear();
        programs.Clear();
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
    float fogStart, float fogEnd, Vector3 viewPos, int fogMode = 1, float fogDensity = 0f)
{
    public static FrameUniforms Capture(Vector3 eye)
    {
        var light = Light.MainDirectional;
        Vector3 dir = light ? light!.transform.rotation * Vector3.forward : new Vector3(0, -1, 0);
        Vector3 col = light ? (Vector3)(Vector4)(light!.color * light.intensity) : Vector3.zero;
        var amb = RenderSettings.ambientLight * RenderSettings.ambientIntensity;
        var fc = RenderSettings.fogColor;
        return new FrameUniforms(dir, col, new Vector3(amb.r, amb.g, amb.b), RenderSettings.fog, new Vector3(fc.r, fc.g, fc.b),
            RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, eye, (int)RenderSettings.fogMode, RenderSettings.fogDensity);
    }
}
