namespace Engine.Rendering;

/// <summary>
/// The cameras' part of the frame, run by the engine loop after <c>LateUpdate</c>, in a window and headless alike:
/// every enabled camera by depth, and for each the moments scripts hang on, in order: pre-cull
/// (<see cref="Camera.onPreCull"/> and <c>OnPreCull</c>), the culling of the renderers it sees with "about to be
/// drawn" (<c>OnWillRenderObject</c>) for each, pre-render, the device's drawing, post-render, and the image
/// effects (<c>OnRenderImage</c>) in component order. The graphics device, when there is one, only binds, clears,
/// draws and blits; without one (headless) the moments run the same and nothing is drawn.
/// </summary>
internal static class CameraPass
{
    static readonly List<Renderer> visible = new();
    static readonly List<GameBehaviour> effects = new();

    public static void Run(IGraphicsDevice? device)
    {
        foreach (var cam in Camera.InDrawOrder())
        {
            if (!cam || !cam.isActiveAndEnabled) continue;
            Camera.current = cam;
            try { RunCamera(cam, device); }
            catch (Exception e) { Debug.LogException(e); }
            finally
            {
                Camera.current = null;
                visible.Clear();
            }
        }
        device?.EndCameras();
        Graphics.EndFrame();
        Graphics.activePass = null;
    }

    static void RunCamera(Camera cam, IGraphicsDevice? device)
    {
        CameraMoments.PreCull(cam);
        if (!cam || !cam.isActiveAndEnabled) return;
        var pr = cam.pixelRect;
        int vw = (int)MathF.Round(pr.width), vh = (int)MathF.Round(pr.height);
        if (vw <= 0 || vh <= 0) return;

        CameraMoments.ImageEffects(cam, effects);
        // the device draws into an image of the camera's own when the effects (or its shaders) need one
        RenderTexture? image = device is null
            ? effects.Count > 0 ? RenderTexture.GetTemporary(vw, vh, 24) : null
            : device.BeginCamera(cam, vw, vh, effects.Count > 0);
        try
        {
            Cull(cam);
            CameraMoments.PreRender(cam);
            if (device != null)
            {
                try { device.DrawCamera(cam, visible); }
                finally { CameraMoments.PostRender(cam); device.EndCamera(cam); }
            }
            else CameraMoments.PostRender(cam);
            if (image != null) ImageStep(cam, image);
        }
        finally
        {
            if (image != null) RenderTexture.ReleaseTemporary(image);
            device?.AfterCamera(cam);
        }
    }

    /// <summary>The renderers the camera sees: enabled, active, on a layer of its culling mask, with a mesh.</summary>
    static void Cull(Camera cam)
    {
        var renderers = Renderer.ActiveRenderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!renderer || !renderer.enabled || !renderer.gameObject.activeInHierarchy) continue;
            if ((cam.cullingMask & (1 << (renderer.gameObject.layer & 31))) == 0) continue;
            Mesh? mesh = renderer switch { MeshRenderer mr => mr.DrawMesh, SkinnedMeshRenderer sk => sk.DrawMesh, _ => null };
            if (mesh is null || !mesh) continue;
            CameraMoments.WillRender(renderer.gameObject);
            if (renderer) visible.Add(renderer);
        }
    }

    /// <summary>
    /// The image-effect hooks turn the camera's image into its final one, in component order, each reading the
    /// previous one's output through temporary images; the last writes the camera's target. Without a hook the
    /// image is copied there.
    /// </summary>
    static void ImageStep(Camera cam, RenderTexture source)
    {
        if (effects.Count == 0) { Graphics.Blit(source, cam.targetTexture); return; }
        RenderTexture input = source;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var output = last ? cam.targetTexture : RenderTexture.GetTemporary(source.width, source.height, source.depth, source.format);
            try { effects[i].CallOnRenderImage(input, output); }
            catch (Exception e) { Debug.LogException(e, effects[i]); }
            if (!ReferenceEquals(input, source)) RenderTexture.ReleaseTemporary(input);
            if (output is null) break;
            input = output;
        }
    }
}
