using CoreFoundation;
using CoreFoundation.Helpers;
using CoreFoundation.Inputs;
using Engine;
using LuaBridge;
using SceneManager = CoreFoundation.Managers.SceneManager;

namespace GameWorld.IOManager;

/// <summary>
/// Turns the gesture recogniser's press, release and hold lists into calls of the game scripts: where a touch
/// went down in UI coordinates ("onTouchDownPos"), which pickable object a touch pressed ("IsDragObj") or was
/// released over ("OnPickCreature"), the drag of an accepted object ("OnTouchDrag") and the one-finger swipe
/// that turns the camera ("OnAngle"). It decides nothing about the game; the scripts answer. Main thread only.
/// </summary>
public static class InputHandler
{
    /// <summary>Raised by nothing; kept for UI listeners.</summary>
    public static Action<Vector2>? UIClick;
    /// <summary>Raised by nothing; kept for scene listeners.</summary>
    public static Action<Vector3>? SenceClick;
    /// <summary>The finger tracked for release and swipe; -1 = none.</summary>
    public static int _fingerId = -1;
    static float mouseSensitivity = 0.2f;
    static int pickLayers = LayerHelper.Fence | LayerHelper.NPC | LayerHelper.Money;
    static Vector3 _touchPosition = Vector3.zero;
    static Vector3 firstTouchPos = Vector3.zero;
    static int is_drag_id;
    static float MouseX;
    static float MouseY;
    /// <summary>The walkable floor layer's mask, for the scripts' own use.</summary>
    public static int moveableMask = LayerHelper.Floor;
    static bool ms_Initialized;

    /// <summary>How far a pick reaches from the camera.</summary>
    const float PickDistance = 200f;
    /// <summary>How far (pixels, straight line) the pointer must leave the press before a drag is reported.</summary>
    const float DragThreshold = 1f;

    static readonly Action<List<InputData>> downHandler = OnTouchDown;
    static readonly Action<List<InputData>> upHandler = OnTouchUp;
    static readonly Action<List<InputData>> holdingHandler = OnTouchHolding;

    public static bool IsInitialized() => ms_Initialized;

    /// <summary>
    /// Subscribes the press, release and hold handlers to the recogniser, once. The recogniser's Escape key
    /// ("OnTouchEsc") goes to the scene's script call unless the host has pointed it elsewhere already.
    /// </summary>
    public static void Initialize()
    {
        if (ms_Initialized) return;
        ms_Initialized = true;
        InputManager.Down += downHandler;
        InputManager.Up += upHandler;
        InputManager.Holding += holdingHandler;
        InputManager.ScriptTouch ??= GameScene.OnTouch;
    }

    /// <summary>Unsubscribes, drops the click listeners and clears every gesture handler of the recogniser.</summary>
    public static void Shutdown()
    {
        InputManager.Down -= downHandler;
        InputManager.Up -= upHandler;
        ms_Initialized = false;
        UIClick = null;
        SenceClick = null;
        InputManager.Destory();
        InputManager.Holding -= holdingHandler;
    }

    /// <summary>Switches the recogniser's input on or off.</summary>
    public static void Enable(bool enable) => InputManager.EnableInput = enable;

    /// <summary>The per-frame step: the drag report of a held object, or else the one-finger swipe.</summary>
    public static void OnUpdate()
    {
        if (_fingerId == -1) return;

        var source = InputManager.Source;
        Vector3 mouse = source.mousePosition;
        if (is_drag_id != 0 && Vector3.Distance(mouse, firstTouchPos) > DragThreshold)
        {
            Script("OnTouchDrag", is_drag_id, mouse, true);
            return;
        }

        int count = source.touchCount;
        if (count > 1) return;

        Touch? tracked = null;
        for (int i = 0; i < count; i++)
        {
            var touch = source.GetTouch(i);
            if (touch.fingerId == _fingerId) { tracked = touch; break; }
        }
        if (tracked is not { } finger)
        {
            _fingerId = -1;
            return;
        }
        if (finger.phase != TouchPhase.Moved) return;

        MouseX = finger.deltaPosition.x * mouseSensitivity;
        MouseY = -finger.deltaPosition.y * mouseSensitivity;
        if (MouseX != 0f || MouseY != 0f)
        {
            try { SceneHooks.OnAngle("OnAngle", MouseX, MouseY); }
            catch (LuaException e) { Failed("OnAngle", e); }
        }
    }

    /// <summary>Presses: the UI position to the scripts, then the pick that may start a drag.</summary>
    public static void OnTouchDown(List<InputData> samples)
    {
        if (samples.Count > 0 && SceneHooks.ScriptsReady)
        {
            Vector3 p = samples[0].Current;
            Vector2 s = UIStage.ContentScale;
            float h = UIStage.StageHeight;
            _touchPosition = new Vector3(p.x / s.x, (h - p.y) / s.y, p.z);
            Script("onTouchDownPos", _touchPosition);
        }

        if (samples.Count == 0 || SceneManager.MainCamera == null || UIStage.IsTouchOverUI()) return;

        var source = InputManager.Source;
        foreach (var sample in samples)
        {
            if (source.touchCount <= 1 && Pick(sample, out int id) && CanDrag(id))
            {
                firstTouchPos = source.mousePosition;
                is_drag_id = id;
            }
            if (_fingerId == -1) _fingerId = sample.Id;
        }
    }

    /// <summary>Releases: ends a running drag, then reports the release of the tracked finger and what it was over.</summary>
    public static void OnTouchUp(List<InputData> samples)
    {
        if (samples.Count == 0)
        {
            _fingerId = -1;
            return;
        }

        if (is_drag_id != 0)
        {
            int dragged = is_drag_id;
            is_drag_id = 0;
            Script("OnTouchDrag", dragged, InputManager.Source.mousePosition, false);
        }

        if (SceneManager.MainCamera == null || UIStage.IsTouchOverUI()) return;

        int index = samples.FindIndex(s => s.Id == _fingerId);
        if (index < 0) return;
        var sample = samples[index];

        _fingerId = -1;
        Script("OnTouchUp");

        // The scripts' answer to a pick is not used here, so it is not read (a missing function or a
        // non-boolean answer is no failure of the release).
        if (Pick(sample, out int id)) Script("OnPickCreature", id);
    }

    /// <summary>Holds are read and not reported.</summary>
    public static void OnTouchHolding(List<InputData> samples)
    {
        foreach (var _ in samples) { }
    }

    public static void OnTouchClick(List<InputData> samples)
    {
        foreach (var _ in samples) { }
    }

    public static void OnTouchSliding(List<InputData> samples)
    {
        foreach (var _ in samples) { }
    }

    public static void OnSceneLoadEffects() { }

    public static bool IsTouchUIObject(int pointerId) => false;

    public static Vector3 ScreenToWorldPosition(Vector3 screenPos) => Vector3.zero;

    // The scripts' calls. A script that raises is logged as other script errors are and changes nothing of the
    // handler's own state: the pick, the drag and the tracked finger of a press are kept whatever the script does.
    static void Script(string name)
    {
        try { Lua.Run(name); }
        catch (LuaException e) { Failed(name, e); }
    }

    static void Script<T1>(string name, T1 a)
    {
        try { Lua.Run(name, a); }
        catch (LuaException e) { Failed(name, e); }
    }

    static void Script<T1, T2, T3>(string name, T1 a, T2 b, T3 c)
    {
        try { Lua.Run(name, a, b, c); }
        catch (LuaException e) { Failed(name, e); }
    }

    static void Failed(string name, LuaException e) => LogEx.Error($"InputHandler: \"{name}\" failed: {e.Message}");

    /// <summary>The first pickable object within reach under the sample; its identity is its game object's instance id.</summary>
    static bool Pick(InputData sample, out int id)
    {
        id = 0;
        var camera = SceneManager.MainCamera;
        if (camera == null) return false;
        Ray ray = camera.ScreenPointToRay(sample.Current);
        if (!Physics.Raycast(ray, out RaycastHit hit, PickDistance, pickLayers)) return false;
        var owner = hit.transform;
        if (owner == null) return false;
        id = owner.gameObject.GetInstanceID();
        return true;
    }

    /// <summary>
    /// Asks the scripts whether the object can be dragged. A missing "IsDragObj", an answer that is not a
    /// boolean or an error in the script is logged and counts as "no", so a faulty script cannot break input.
    /// </summary>
    static bool CanDrag(int id)
    {
        try
        {
            return Lua.Call<bool>("IsDragObj", id);
        }
        catch (LuaException e)
        {
            LogEx.Error($"InputHandler: \"IsDragObj\"({id}) failed, the object is not dragged: {e.Message}");
            return false;
        }
    }

    /// <summary>Back to the values of class initialisation, with the pick masks read again from the layer table.</summary>
    internal static void ResetState()
    {
        UIClick = null;
        SenceClick = null;
        _fingerId = -1;
        mouseSensitivity = 0.2f;
        pickLayers = LayerHelper.Fence | LayerHelper.NPC | LayerHelper.Money;
        _touchPosition = Vector3.zero;
        firstTouchPos = Vector3.zero;
        is_drag_id = 0;
        MouseX = 0f;
        MouseY = 0f;
        moveableMask = LayerHelper.Floor;
    }

    /// <summary>The tracking state, for tests: the dragged object, the last press in UI coordinates, the last swipe.</summary>
    internal static (int DragId, Vector3 TouchPosition, float MouseX, float MouseY) Peek() =>
        (is_drag_id, _touchPosition, MouseX, MouseY);
}
