namespace Engine.Rendering;

/// <summary>
/// The moments of one camera's pass that scripts hook into: the static <see cref="Camera.CameraCallback"/>s and
/// the overridden moments of the enabled behaviours on the camera's object (in component order), and the
/// "about to be drawn" moment of the behaviours on a drawn renderer's object. An exception in one handler is
/// logged and skips only that handler.
/// </summary>
internal static class CameraMoments
{
    static void Each(Camera cam, BehaviourCallbacks flag, Action<GameBehaviour> call)
    {
        var list = cam.gameObject._components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not GameBehaviour b || !b._activeAndEnabled || (b._callbacks & flag) == 0) continue;
            try { call(b); } catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    static void Static(Camera.CameraCallback? handlers, Camera cam)
    {
        if (handlers is null) return;
        foreach (Camera.CameraCallback h in handlers.GetInvocationList())
            try { h(cam); } catch (Exception e) { Debug.LogException(e); }
    }

    public static void PreCull(Camera cam)
    {
        Static(Camera.onPreCull, cam);
        Each(cam, BehaviourCallbacks.OnPreCull, static b => b.CallOnPreCull());
    }

    public static void PreRender(Camera cam)
    {
        Static(Camera.onPreRender, cam);
        Each(cam, BehaviourCallbacks.OnPreRender, static b => b.CallOnPreRender());
    }

    public static void PostRender(Camera cam)
    {
        Each(cam, BehaviourCallbacks.OnPostRender, static b => b.CallOnPostRender());
        Static(Camera.onPostRender, cam);
    }

    /// <summary>The image-effect hooks of the camera, in component order (into <paramref name="into"/>).</summary>
    public static void ImageEffects(Camera cam, List<GameBehaviour> into)
    {
        into.Clear();
        if (!SystemInfo.supportsImageEffects) return;
        foreach (var c in cam.gameObject._components)
            if (c is GameBehaviour b && b._activeAndEnabled && (b._callbacks & BehaviourCallbacks.OnRenderImage) != 0) into.Add(b);
    }

    /// <summary>"About to be drawn by <see cref="Camera.current"/>" for the behaviours on a renderer's object.</summary>
    public static void WillRender(GameObject go)
    {
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not GameBehaviour b || !b._activeAndEnabled || (b._callbacks & BehaviourCallbacks.OnWillRenderObject) == 0) continue;
            try { b.CallOnWillRenderObject(); } catch (Exception e) { Debug.LogException(e, b); }
        }
    }
}
