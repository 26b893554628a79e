using System.Collections;

namespace Engine;

/// <summary>
/// A script component. Override the callbacks you need; the engine calls only the ones a class overrides
/// (<c>Update</c>, <c>FixedUpdate</c>, <c>LateUpdate</c> cost nothing for classes that leave them alone).
/// </summary>
public class GameBehaviour : Behaviour
{
    internal BehaviourCallbacks _callbacks;
    internal bool _started;
    internal bool _startQueued;
    internal List<Coroutine>? _coroutines;

    public GameBehaviour() => _callbacks = BehaviourScan.For(GetType());

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationQuit() { }
    /// <summary>Immediate-mode GUI pass; the debug GUI calls it once per frame on active behaviours that override it.</summary>
    protected virtual void OnGUI() { }
    /// <summary>On a camera's object: before the camera picks what it draws.</summary>
    protected virtual void OnPreCull() { }
    /// <summary>On a camera's object: before the camera draws.</summary>
    protected virtual void OnPreRender() { }
    /// <summary>On a camera's object: after the camera drew the scene (an image effect follows).</summary>
    protected virtual void OnPostRender() { }
    /// <summary>
    /// On a camera's object, the image-effect hook: overriding it makes the camera draw into a temporary image
    /// (<paramref name="source"/>) that this turns into <paramref name="destination"/> (null: the camera's own
    /// target), typically with <see cref="Graphics.Blit(Texture, RenderTexture, Material)"/>. Several on one camera
    /// run in component order, each reading the previous one's output.
    /// </summary>
    protected virtual void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
    /// <summary>On an object with a renderer: once per camera that is about to draw it (<see cref="Camera.current"/>).</summary>
    protected virtual void OnWillRenderObject() { }


    // The engine calls the callbacks through these, so subclasses in any assembly override them as protected.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnGUI() => OnGUI();
    internal void CallOnPreCull() => OnPreCull();
    internal void CallOnPreRender() => OnPreRender();
    internal void CallOnPostRender() => OnPostRender();
    internal void CallOnRenderImage(RenderTexture source, RenderTexture? destination) => OnRenderImage(source, destination);
    internal void CallOnWillRenderObject() => OnWillRenderObject();

    public bool useGUILayout { get; set; } = true;

    /// <summary>
    /// Starts a step routine: it runs at once up to its first yield, then as the yielded value says. Returns null
    /// (with an error line) when the object is inactive.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator? routine)
    {
        if (routine is null)
        {
            Debug.LogError("StartCoroutine called with a null routine.");
            return null;
        }
        if (_destroyed || !gameObject._activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the the game object '{name}' is inactive!");
            return null;
        }
        return Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine._owner == this) Routines.Stop(routine);
    }

    /// <summary>Stops the routine that was started with this very enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null || _coroutines is null) return;
        for (int i = 0; i < _coroutines.Count; i++)
            if (ReferenceEquals(_coroutines[i]._root, routine)) { Routines.Stop(_coroutines[i]); return; }
    }

    public void StopAllCoroutines() => Routines.StopAll(this);

    // --- timed calls -----------------------------------------------------------------------------------------

    /// <summary>Calls the named parameterless method after <paramref name="time"/> seconds (scaled time).</summary>
    public void Invoke(string methodName, float time) => InvokeRepeating(methodName, time, 0f);

    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        var method = Messages.FindMethod(GetType(), methodName, argument: false);
        if (method is null)
        {
            Debug.LogError($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        if (!gameObject._activeInHierarchy) return;
        Routines.Start(this, InvokeRoutine(method, methodName, time, repeatRate), tag: methodName);
    }

    IEnumerator InvokeRoutine(System.Reflection.MethodInfo method, string methodName, float delay, float repeat)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay); else yield return null;
        do
        {
            if (_enabled || repeat <= 0f) Messages.Call(this, method, null, false);
            if (repeat <= 0f) yield break;
            yield return new WaitForSeconds(repeat);
        } while (true);
    }

    public void CancelInvoke() => Routines.StopTagged(this, null);
    public void CancelInvoke(string methodName) => Routines.StopTagged(this, methodName);
    public bool IsInvoking() => Routines.HasTagged(this, null);
    public bool IsInvoking(string methodName) => Routines.HasTagged(this, methodName);

    public static void print(object? message) => Debug.Log(message);
}
