using CoreFoundation;
using Engine;

namespace LuaLib;

/// <summary>
/// A value tween: from the value its getter reads on its first step to an end value over a duration in
/// scaled seconds, eased out quadratically, written through its setter every frame. The tween knows no
/// target object; getter and setter decide what a step touches. Tweens run on one hidden runner object
/// that is made on first use and kept across scene loads; a finished or killed tween is dropped.
/// </summary>
public sealed class Tweener
{
    static readonly List<Tweener> running = new();
    static TweenRunner? runner;

    readonly Func<Vector3> getter;
    readonly Action<Vector3> setter;
    Vector3 from;
    bool startedStepping;

    public Vector3 endValue { get; }
    public float duration { get; }
    /// <summary>Scaled seconds the tween has run.</summary>
    public float elapsed { get; private set; }
    /// <summary>True once the end value has been written.</summary>
    public bool isComplete { get; private set; }
    /// <summary>True until the tween completes or is killed.</summary>
    public bool isActive { get; private set; } = true;

    Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.endValue = endValue;
        // a negative or undefined duration finishes on the first step
        this.duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
    }

    /// <summary>Starts a tween of the value behind <paramref name="getter"/> and <paramref name="setter"/>; it first steps on the next frame.</summary>
    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = new Tweener(getter, setter, endValue, duration);
        running.Add(t);
        EnsureRunner();
        return t;
    }

    /// <summary>Number of tweens still running.</summary>
    public static int RunningCount => running.Count;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> the end value is written first.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete) Finish();
        isActive = false;
    }

    /// <summary>Stops every running tween without writing further values.</summary>
    public static void KillAll()
    {
        foreach (var t in running) t.isActive = false;
        running.Clear();
    }

    /// <summary>Advances every running tween by <paramref name="deltaTime"/> scaled seconds (the runner calls it once a frame).</summary>
    public static void StepAll(float deltaTime)
    {
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            Tweener t = running[i];
            if (t.isActive) t.Step(deltaTime);
            if (t.isActive) running[kept++] = t;
        }
        // tweens started by a setter during this pass were added behind the ones stepped
        running.RemoveRange(kept, running.Count - kept);
    }

    void Step(float deltaTime)
    {
        try
        {
            if (!startedStepping)
            {
                from = getter();
                startedStepping = true;
            }
            elapsed += deltaTime > 0f ? deltaTime : 0f;
            if (elapsed >= duration) { Finish(); isActive = false; return; }
            float p = elapsed / duration;
            float eased = p * (2f - p); // out-quad
            setter(from + (endValue - from) * eased);
        }
        catch (Exception e)
        {
            isActive = false;
            LogEx.Exception(e);
        }
    }

    void Finish()
    {
        elapsed = duration;
        isComplete = true;
        setter(endValue);
    }

    static void EnsureRunner()
    {
        if (Engine.Object.IsAlive(runner)) return;
        var go = new GameObject("[Tweens]");
        Engine.Object.DontDestroyOnLoad(go);
        runner = go.AddComponent<TweenRunner>();
    }
}

/// <summary>The hidden component that steps the running tweens once a frame.</summary>
public sealed class TweenRunner : ScriptBehaviour
{
    protected override void Update() => Tweener.StepAll(Time.deltaTime);
}
