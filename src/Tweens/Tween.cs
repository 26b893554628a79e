using Engine;

namespace Tweens;

/// <summary>
/// What every tween and sequence shares: its timing (delay, duration, loops), ease, update phase and time
/// source, identity (id and target, for killing and completing in groups), callbacks and play state.
///
/// A tween is made playing and first steps in the next run of its update phase. It waits out its delay, then
/// starts (a value tween reads its start value now), runs its loops and completes; by default it is then killed.
/// A tween whose <see cref="target"/> is an engine object that was destroyed is killed at its next step without
/// a write. An exception in one of its callbacks (or in its getter or setter) is logged with its stack and kills
/// that tween only.
///
/// Recycling: a tween made with <see cref="Tweening.defaultRecyclable"/> or <c>SetRecyclable(true)</c> goes
/// back to a pool after it is killed and is handed out again as a new tween, so creating tweens allocates
/// nothing in steady state. Code that keeps a reference to such a tween must drop it when the tween is killed
/// (<see cref="onKill"/>) — a later call through the old reference would reach the new tween.
/// </summary>
public abstract class Tween
{
    /// <summary>Anything that identifies a group of tweens for <see cref="Tweening.Kill"/> and the other group calls.</summary>
    public object? id;
    /// <summary>The object the tween animates; an engine object that is destroyed kills the tween.</summary>
    public object? target;
    /// <summary>This tween's own speed factor (on top of the time source and <see cref="Tweening.timeScale"/>).</summary>
    public float timeScale = 1f;

    public TweenCallback? onPlay, onPause, onRewind, onStart, onUpdate, onStepComplete, onComplete, onKill;

    internal float delay, duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal AnimationCurve? easeCurve;
    internal float easeOvershoot = EaseMath.DefaultOvershoot, easePeriod;
    internal bool autoKill = true, isIndependentUpdate, isRelative, isSpeedBased, recyclable;
    internal UpdateType updateType;

    internal bool active, playing, started, complete, delayDone;
    internal float delayElapsed, elapsed;
    internal int completedLoops;
    internal Sequence? sequenceParent;
    internal bool queued; // in a runner list
    internal Action? startHooks; // the shortcuts' own start work, before onStart

    /// <summary>Whether this tween is a sequence.</summary>
    public abstract bool isSequence { get; }

    internal void Init(float duration)
    {
        this.duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        active = true;
        playing = true;
        ease = Tweening.defaultEaseType;
        loopType = Tweening.defaultLoopType;
        autoKill = Tweening.defaultAutoKill;
        updateType = Tweening.defaultUpdateType;
        isIndependentUpdate = Tweening.defaultTimeScaleIndependent;
        recyclable = Tweening.defaultRecyclable;
    }

    /// <summary>Clears everything back to a fresh object (before it goes to the pool).</summary>
    internal virtual void Reset()
    {
        id = target = null;
        timeScale = 1f;
        onPlay = onPause = onRewind = onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        delay = duration = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.Unset;
        easeCurve = null;
        easeOvershoot = EaseMath.DefaultOvershoot;
        easePeriod = 0f;
        autoKill = true;
        isIndependentUpdate = isRelative = isSpeedBased = recyclable = false;
        updateType = UpdateType.Normal;
        active = playing = started = complete = delayDone = false;
        delayElapsed = elapsed = 0f;
        completedLoops = 0;
        sequenceParent = null;
        startHooks = null;
    }

    // ---- queries

    /// <summary>Whether the tween still exists (not killed).</summary>
    public bool IsActive() => active;
    public bool IsPlaying() => active && playing;
    public bool IsComplete() => active && complete;
    /// <summary>Whether the tween has started (its delay is over and it read its start values).</summary>
    public bool IsStarted() => started;
    public float Delay() => delay;
    /// <summary>The length of one loop, or of all loops (infinity for endless loops).</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? FullDuration : duration;
    /// <summary>Time played after the delay, within the current loop or across all loops.</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? elapsed : elapsed - completedLoops * duration;
    public int CompletedLoops() => completedLoops;
    public int Loops() => loops;
    /// <summary>Progress 0..1 of the current loop, or of all loops.</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        float full = includeLoops ? FullDuration : duration;
        if (full <= 0f || float.IsInfinity(full)) return complete ? 1f : full <= 0f ? 0f : Elapsed(false) / duration;
        return Math.Clamp((includeLoops ? elapsed : Elapsed(false)) / full, 0f, 1f);
    }

    internal float FullDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    // ---- control

    /// <summary>Plays a paused tween on (a completed one needs <see cref="Restart"/>).</summary>
    public void Play()
    {
        if (!active || complete || playing) return;
        playing = true;
        Invoke(onPlay);
    }

    public void Pause()
    {
        if (!active || !playing) return;
        playing = false;
        Invoke(onPause);
    }

    public void TogglePause()
    {
        if (playing) Pause(); else Play();
    }

    /// <summary>Back to the start (values set to the start values) and paused; with the delay to wait again.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!active) return;
        if (started) RewindValues();
        elapsed = 0f;
        completedLoops = 0;
        complete = false;
        if (includeDelay) { delayElapsed = 0f; delayDone = delay <= 0f; }
        playing = false;
        Invoke(onRewind);
    }

    /// <summary>Rewinds and plays again from the start.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!active) return;
        Rewind(includeDelay);
        playing = true;
        Invoke(onPlay);
    }

    /// <summary>
    /// Jumps to the end (all loops; endless loops end their current loop), with the update, step-complete and
    /// complete callbacks; an auto-kill tween is then killed.
    /// </summary>
    public void Complete()
    {
        if (!active || complete) return;
        if (sequenceParent is not null) { Tweening.Warn("Complete on a tween inside a sequence: control the sequence instead"); return; }
        EnsureStarted();
        if (!active) return;
        if (loops < 0)
        {
            // an endless tween ends at the end of the loop it is in
            completedLoops++;
            ApplyAt(completedLoops - 1, duration);
            Invoke(onUpdate);
            if (!active) return;
            FinishComplete();
            return;
        }
        GotoPosition(FullDuration);
    }

    /// <summary>Jumps to <paramref name="to"/> seconds after the delay (across loops), then plays or stays paused.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!active) return;
        if (sequenceParent is not null) { Tweening.Warn("Goto on a tween inside a sequence: control the sequence instead"); return; }
        delayDone = true;
        delayElapsed = delay;
        EnsureStarted();
        if (!active) return;
        GotoPosition(float.IsNaN(to) ? 0f : to);
        if (!active) return;
        playing = andPlay && !complete;
    }

    /// <summary>Stops the tween for good (after jumping to the end when <paramref name="complete"/>); runs <see cref="onKill"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (sequenceParent is not null) { Tweening.Warn("Kill on a tween inside a sequence: kill the sequence instead"); return; }
        if (complete)
        {
            bool keep = autoKill;
            autoKill = false;
            Complete();
            autoKill = keep;
            if (!active) return;
        }
        KillNow();
    }

    internal void KillNow()
    {
        active = false;
        playing = false;
        OnKilled();
        TweenCallback? k = onKill;
        onKill = null;
        Invoke(k);
    }

    /// <summary>Children of a sequence go with it.</summary>
    internal virtual void OnKilled() { }

    /// <summary>Cleans the object and keeps it for the next tween of its kind (kinds without a pool drop it).</summary>
    internal virtual void ReturnToPool() { }

    // ---- stepping

    /// <summary>One step of a tween the runner owns; <paramref name="dt"/> is already in this tween's time source.</summary>
    internal void Step(float dt)
    {
        if (target is Engine.Object o && o.IsDestroyed)
        {
            // the target is gone: no write, no error; the tween ends here
            KillNow();
            return;
        }
        dt *= timeScale;
        if (!delayDone)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
            delayDone = true;
        }
        if (!started)
        {
            EnsureStarted();
            if (!active) return;
        }
        GotoPosition(elapsed + dt);
    }

    internal void EnsureStarted()
    {
        if (started) return;
        started = true;
        Startup();
        startHooks?.Invoke();
        Invoke(onStart);
    }

    /// <summary>Moves to <paramref name="to"/> seconds (after the delay, across loops), writing values and running callbacks.</summary>
    internal void GotoPosition(float to)
    {
        if (to < 0f) to = 0f;
        float full = FullDuration;
        int before = completedLoops;
        bool wasComplete = complete;
        bool reachEnd = to >= full;
        int loop;
        float pos;
        if (reachEnd)
        {
            to = full;
            completedLoops = loops;
            loop = loops - 1;
            pos = duration;
        }
        else if (duration <= 0f)
        {
            loop = 0;
            pos = 0f;
        }
        else
        {
            long whole = (long)(to / duration);
            completedLoops = whole > int.MaxValue ? int.MaxValue : (int)whole;
            loop = completedLoops;
            pos = to - loop * duration;
        }
        elapsed = to;
        complete = reachEnd;
        ApplyAt(loop, pos);
        if (!active) return;
        Invoke(onUpdate);
        if (onStepComplete is not null)
        {
            // one call per loop boundary crossed (a long frame may cross several)
            int crossed = Math.Min(completedLoops - before, 1000);
            for (int i = 0; i < crossed && active; i++) Invoke(onStepComplete);
        }
        if (!active) return;
        if (reachEnd && !wasComplete) FinishComplete();
    }

    void FinishComplete()
    {
        complete = true;
        playing = false;
        Invoke(onComplete);
        if (active && autoKill && sequenceParent is null) KillNow();
    }

    /// <summary>The eased progress of <paramref name="t"/> in 0..1 by this tween's ease.</summary>
    protected float EaseAt(float t)
    {
        if (ease == Ease.Curve && easeCurve is not null) return EaseMath.Evaluate(easeCurve, t);
        return EaseMath.Evaluate(ease == Ease.Unset ? Ease.OutQuad : ease, t, easeOvershoot, easePeriod);
    }

    /// <summary>Reads start values and works out anything that depends on them.</summary>
    internal abstract void Startup();

    /// <summary>Writes the state at <paramref name="position"/> seconds into loop <paramref name="loop"/>.</summary>
    internal abstract void ApplyAt(int loop, float position);

    /// <summary>Writes the start state again (rewind).</summary>
    internal virtual void RewindValues() => ApplyAt(0, 0f);

    /// <summary>Runs a callback; an exception is logged and kills this tween (a child kills its sequence).</summary>
    internal void Invoke(TweenCallback? cb)
    {
        if (cb is null) return;
        try { cb(); }
        catch (Exception e) { Fail(e); }
    }

    internal void Fail(Exception e)
    {
        Debug.LogException(e);
        Tween top = this;
        while (top.sequenceParent is not null) top = top.sequenceParent;
        if (top.active) top.KillNow();
        active = false;
    }
}
