using Engine.Rendering;

namespace Engine;

public enum CameraClearFlags { Skybox = 1, Color = 2, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>Which extra depth images a camera makes for its effects (flags).</summary>
[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

/// <summary>
/// Draws the scene seen from its transform: perspective (vertical <see cref="fieldOfView"/> in degrees) or
/// orthographic (half-height <see cref="orthographicSize"/>), into its <see cref="rect"/> of the screen or of its
/// <see cref="targetTexture"/>. Cameras draw in order of <see cref="depth"/>, lowest first. Screen positions are
/// pixels from the bottom-left corner; viewport positions go from (0, 0) bottom-left to (1, 1) top-right; a z
/// coordinate is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>A camera moment's handler (<see cref="onPreCull"/>, <see cref="onPreRender"/>, <see cref="onPostRender"/>).</summary>
    public delegate void CameraCallback(Camera cam);

    /// <summary>Runs for every camera before it picks what it draws.</summary>
    public static CameraCallback? onPreCull;
    /// <summary>Runs for every camera before it draws.</summary>
    public static CameraCallback? onPreRender;
    /// <summary>Runs for every camera after it drew the scene.</summary>
    public static CameraCallback? onPostRender;

    static readonly List<Camera> Enabled = new();
    float? _aspect;

    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    /// <summary>The part of the target drawn into, in fractions of its size.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    public RenderTexture? targetTexture { get; set; }
    public bool allowHDR { get; set; }
    public bool allowMSAA { get; set; }
    public bool useOcclusionCulling { get; set; } = true;
    /// <summary>
    /// The depth images the camera's effects ask for. With <see cref="DepthTextureMode.Depth"/> the camera draws
    /// into an image of its own and hands its depth after the opaque queue to later shaders as
    /// "_CameraDepthTexture" (window runs).
    /// </summary>
    public DepthTextureMode depthTextureMode { get; set; }

    public float aspect
    {
        get => _aspect ?? (pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The drawn rectangle in pixels of the target.</summary>
    public Rect pixelRect
    {
        get
        {
            var (tw, th) = TargetSize;
            float x0 = Math.Clamp(rect.xMin, 0f, 1f) * tw, y0 = Math.Clamp(rect.yMin, 0f, 1f) * th;
            float x1 = Math.Clamp(rect.xMax, 0f, 1f) * tw, y1 = Math.Clamp(rect.yMax, 0f, 1f) * th;
            return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        set
        {
            var (tw, th) = TargetSize;
            rect = new Rect(value.x / tw, value.y / th, value.width / tw, value.height / th);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    (float, float) TargetSize => targetTexture is { } t ? (t.width, t.height) : (Screen.width, Screen.height);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Enabled)
                if (c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>The camera being drawn, while the renderer draws it.</summary>
    public static Camera? current { get; internal set; }

    public static Camera[] allCameras => Enabled.ToArray();
    public static int allCamerasCount => Enabled.Count;

    public static int GetAllCameras(Camera[] cameras)
    {
        int n = Math.Min(cameras.Length, Enabled.Count);
        for (int i = 0; i < n; i++) cameras[i] = Enabled[i];
        return n;
    }

    /// <summary>Enabled cameras in drawing order: by depth, then in the order they were enabled.</summary>
    /// The list is the renderer's and is made again at the next call (a stable insertion sort: a frame has few cameras).
    internal static List<Camera> InDrawOrder()
    {
        var list = s_drawOrder;
        list.Clear();
        list.AddRange(Enabled);
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].depth > c.depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        return list;
    }

    static readonly List<Camera> s_drawOrder = new();

    internal override void OnEngineEnable() { if (!Enabled.Contains(this)) Enabled.Add(this); }
    internal override void OnEngineDisable() => Enabled.Remove(this);
    internal override void OnEngineDestroy() => Enabled.Remove(this);

    internal CameraLens Lens => new(transform.position, transform.rotation, orthographic, fieldOfView, orthographicSize,
        nearClipPlane, farClipPlane, aspect, pixelRect);

    public Ray ScreenPointToRay(Vector3 position)
    {
        var lens = Lens;
        var v = CameraMath.ScreenToViewport(lens, position);
        return CameraMath.ViewportRay(lens, v.x, v.y);
    }

    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay((Vector3)position);
    public Ray ViewportPointToRay(Vector3 position) => CameraMath.ViewportRay(Lens, position.x, position.y);
    public Vector3 WorldToViewportPoint(Vector3 position) => CameraMath.WorldToViewport(Lens, position);

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var lens = Lens;
        return CameraMath.ViewportToScreen(lens, CameraMath.WorldToViewport(lens, position));
    }

    public Vector3 ViewportToWorldPoint(Vector3 position) => CameraMath.ViewportToWorld(Lens, position);

    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var lens = Lens;
        return CameraMath.ViewportToWorld(lens, CameraMath.ScreenToViewport(lens, position));
    }

    public Vector3 ScreenToViewportPoint(Vector3 position) => CameraMath.ScreenToViewport(Lens, position);
    public Vector3 ViewportToScreenPoint(Vector3 position) => CameraMath.ViewportToScreen(Lens, position);
}
