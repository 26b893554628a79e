using CameraRig;
using Engine;

/// <summary>
/// Turns a two-finger pinch into a proposed camera position for the scripts, which decide whether and how to
/// move the camera ("OnZoom"). Every frame, once the scripts' "Main" has run, it first asks them whether zooming
/// is allowed ("getCameraAllow"), which virtual camera applies ("getCamera") and its limits ("getCameraMax").
/// The fingers are projected on the plane through this object along its up direction.
/// </summary>
public class ScrollAndPinch : GameBehaviour
{
    public Camera? Camera;
    public VirtualCamera? vm;
    static bool _OffSign;
    Plane Plane;
    bool _scale;
    float _init_dis;
    float _dis;
    Vector3 _start;
    public int max_zoom = 70;
    public bool _isshow;
    bool _allow;
    bool func = true;
    float min;
    /// <summary>Set by the scripts: one field-of-view step toward the lower bound in the next frame.</summary>
    public bool rest;
    double max;

    /// <summary>Pinch switched off for every instance.</summary>
    public static bool OffSign { get => _OffSign; set => _OffSign = value; }

    /// <summary>The largest camera distance the scripts allow ("getCameraMax"(1)).</summary>
    public double Max => max;
    /// <summary>The lower field-of-view bound from the scripts ("getCameraMax"(3)).</summary>
    public float Min => min;

    protected override void Awake()
    {
        if (Camera == null) Camera = Engine.Camera.main;
    }

    protected override void Update()
    {
        if (!GameScene._init) return;
        _allow = Lua.Call<bool>("getCameraAllow");
        vm = Lua.Call<VirtualCamera?>("getCamera");
        max = Lua.Call<double, int>("getCameraMax", 1);
        if (vm != null) min = (float)Lua.Call<double, int>("getCameraMax", 3);

        if (rest)
        {
            rest = false;
            func = true;
            if (vm == null) throw new InvalidOperationException("ScrollAndPinch: rest was asked with no virtual camera from \"getCamera\"");
            float f = vm.Lens.FieldOfView;
            float t = Math.Clamp(1f / (f - min), 0f, 1f);
            vm.Lens.FieldOfView = f + (min - f) * t;
        }

        if (Input.touchCount == 2 && !GUI.hasPointer) Pinch(Input.GetTouch(0), Input.GetTouch(1));
        else
        {
            if (_scale)
            {
                _scale = false;
                _isshow = false;
                Lua.Call("OnZoom", 0);
            }
            _init_dis = 0f;
            _dis = 0f;
        }
    }

    void Pinch(Touch touch0, Touch touch1)
    {
        if (!_allow || _OffSign || Camera == null) return;
        Plane = new Plane(transform.up, transform.position);
        if (_init_dis == 0f)
        {
            _init_dis = Vector2.Distance(touch0.position, touch1.position);
            _start = Camera.transform.position;
        }
        else
        {
            _dis = Vector2.Distance(touch0.position, touch1.position);
            if (_dis > Screen.width / 2) return;
            _isshow = false;
            func = true;
        }
        if (!func) return;

        if (!Project(touch0.position, out var p1) || !Project(touch1.position, out var p2)
            || !Project(touch0.position - touch0.deltaPosition, out var p1b) || !Project(touch1.position - touch1.deltaPosition, out var p2b))
            return;
        float zoom = (p1 - p2).magnitude / (p1b - p2b).magnitude;
        if (zoom > 10f || zoom == 0f || float.IsNaN(zoom)) return;
        _scale = true;
        var proposed = p1 + (Camera.transform.position - p1) / zoom;
        if (Vector3.Distance(_start, proposed) > max_zoom) return;
        Lua.Call("OnZoom", 1, proposed);
    }

    /// <summary>Where the camera's ray through a screen point meets <see cref="Plane"/>; false (and zero) when it does not.</summary>
    bool Project(Vector2 screen, out Vector3 hit)
    {
        var ray = Camera!.ScreenPointToRay(new Vector3(screen.x, screen.y, 0f));
        if (Plane.Raycast(ray, out float enter))
        {
            hit = ray.GetPoint(enter);
            return true;
        }
        hit = Vector3.zero;
        return false;
    }
}
