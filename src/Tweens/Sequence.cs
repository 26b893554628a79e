namespace Tweens;

/// <summary>
/// Tweens and callbacks laid out on one time line and played as one tween: appended one after another,
/// joined to the last appended one, inserted at a time, with intervals between them. A sequence can hold
/// sequences. Its children belong to it: they are not stepped, controlled or killed on their own, and they
/// go when the sequence is killed. A child's delay becomes its place on the time line; its own loops, ease
/// and callbacks play inside the sequence. Children first read their start values when the sequence first
/// reaches them. Callbacks fire when the play head passes their time going forwards.
/// Children are laid out only before the sequence starts.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public float time;
        public Tween? tween;
        public TweenCallback? callback;
    }

    static readonly Stack<Sequence> pool = new();

    readonly List<Item> items = new();
    float lastAppendTime;
    float head = -1f; // where the play head of the current loop is; -1 before the first write of a loop
    int headLoop;

    public override bool isSequence => true;

    internal static Sequence Get()
    {
        Sequence s = pool.Count > 0 ? pool.Pop() : new Sequence();
        s.Init(0f);
        s.ease = Ease.Linear;
        return s;
    }

    internal override void Reset()
    {
        base.Reset();
        items.Clear();
        lastAppendTime = 0f;
        head = -1f;
        headLoop = 0;
    }

    internal override void ReturnToPool()
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].tween is not { } c) continue;
            // a child still listed by the runner is recycled when the runner drops it
            c.sequenceParent = null;
            Tweening.Recycle(c);
        }
        Reset();
        if (pool.Count < 1024) pool.Push(this);
    }

    /// <summary>The number of tweens and callbacks laid out.</summary>
    public int Count => items.Count;

    bool CanLayOut(Tween? t, string what)
    {
        if (!active) { Tweening.Warn(what + " on a killed sequence is ignored"); return false; }
        if (started) { Tweening.Warn(what + " after the sequence started is ignored"); return false; }
        if (t is null) return true;
        if (ReferenceEquals(t, this) || !t.active || t.sequenceParent is not null || t.started)
        {
            Tweening.Warn(what + ": the tween is this sequence, killed, already in a sequence or started, and is not added");
            return false;
        }
        if (t.loops < 0)
        {
            Tweening.Warn(what + ": a tween with endless loops plays one loop inside a sequence");
            t.loops = 1;
        }
        return true;
    }

    /// <summary>Adds <paramref name="t"/> at the end of the sequence.</summary>
    public Sequence Append(Tween t)
    {
        if (!CanLayOut(t, "Append")) return this;
        lastAppendTime = duration;
        Place(duration, t);
        return this;
    }

    /// <summary>Adds <paramref name="t"/> at the start, pushing everything laid out so far back by its length.</summary>
    public Sequence Prepend(Tween t)
    {
        if (!CanLayOut(t, "Prepend")) return this;
        Shift(t.delay + t.FullDuration);
        lastAppendTime = 0f;
        Place(0f, t);
        return this;
    }

    /// <summary>Adds <paramref name="t"/> at the time of the last appended tween, so both play together.</summary>
    public Sequence Join(Tween t)
    {
        if (!CanLayOut(t, "Join")) return this;
        Place(lastAppendTime, t);
        return this;
    }

    /// <summary>Adds <paramref name="t"/> at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween t)
    {
        if (!CanLayOut(t, "Insert")) return this;
        Place(MathF.Max(0f, atPosition), t);
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        if (!CanLayOut(null, "AppendInterval")) return this;
        duration += MathF.Max(0f, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (!CanLayOut(null, "PrependInterval")) return this;
        Shift(MathF.Max(0f, interval));
        return this;
    }

    public Sequence AppendCallback(TweenCallback callback) => InsertCallback(duration, callback);

    public Sequence PrependCallback(TweenCallback callback) => InsertCallback(0f, callback);

    public Sequence JoinCallback(TweenCallback callback) => InsertCallback(lastAppendTime, callback);

    public Sequence InsertCallback(float atPosition, TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanLayOut(null, "InsertCallback")) return this;
        float at = MathF.Max(0f, atPosition);
        items.Add(new Item { time = at, callback = callback });
        if (at > duration) duration = at;
        return this;
    }

    void Place(float at, Tween t)
    {
        t.sequenceParent = this;
        t.playing = false;
        float start = at + t.delay;
        t.delay = 0f;
        t.delayDone = true;
        items.Add(new Item { time = start, tween = t });
        float end = start + t.FullDuration;
        if (end > duration) duration = end;
    }

    void Shift(float by)
    {
        for (int i = 0; i < items.Count; i++)
        {
            Item it = items[i];
            it.time += by;
            items[i] = it;
        }
        duration += by;
        lastAppendTime += by;
    }

    internal override void Startup() { }

    internal override void ApplyAt(int loop, float position)
    {
        float local = loopType == LoopType.Yoyo && (loop & 1) == 1 ? duration - position : position;
        if (duration > 0f && ease != Ease.Linear) local = duration * EaseAt(local / duration);
        if (loop != headLoop)
        {
            // finish the loop that was playing, then start the new one from its own end
            bool yoyo = loopType == LoopType.Yoyo;
            Render(yoyo && (headLoop & 1) == 1 ? 0f : duration, true);
            if (!yoyo)
            {
                Render(0f, false);
                head = -1f;
            }
            headLoop = loop;
            if (!active) return;
        }
        Render(local, true);
    }

    internal override void RewindValues()
    {
        Render(0f, false);
        head = -1f;
        headLoop = 0;
    }

    void Render(float t, bool fireCallbacks)
    {
        bool forward = t >= head;
        if (forward)
        {
            for (int i = 0; i < items.Count && active; i++)
            {
                Item it = items[i];
                if (it.callback is not null)
                {
                    if (fireCallbacks && it.time > head && it.time <= t) Invoke(it.callback);
                    continue;
                }
                Tween c = it.tween!;
                float localTime = t - it.time;
                if (localTime < 0f && !c.started) continue; // not reached yet: leave it untouched
                MoveChild(c, localTime);
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0 && active; i--)
            {
                Item it = items[i];
                if (it.tween is not { started: true } c) continue;
                MoveChild(c, t - it.time);
            }
        }
        head = t;
    }

    static void MoveChild(Tween c, float localTime)
    {
        // a child whose target was destroyed is left alone; the rest of the sequence plays on
        if (c.target is Engine.Object o && o.IsDestroyed) return;
        float full = c.FullDuration;
        if (localTime < 0f) localTime = 0f;
        else if (localTime > full) localTime = full;
        if (c.started && c.elapsed == localTime) return;
        if (!c.started)
        {
            c.EnsureStarted();
            if (!c.active) return;
        }
        c.GotoPosition(localTime);
    }

    internal override void OnKilled()
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].tween is not { } c || !c.active) continue;
            c.sequenceParent = null;
            c.KillNow();
            c.sequenceParent = this; // the runner recycles children through their sequence
        }
    }
}
