using Engine;

namespace Tweens;

/// <summary>
/// Steps every tween once per frame in its update phase: normal tweens after the behaviours' Update, late ones
/// after LateUpdate, fixed ones after each fixed step; manual ones only through <see cref="Tweening.ManualUpdate"/>.
/// Each list is walked in creation order and compacted in the same pass; killed recyclable tweens go back to
/// their pools there. The steady state allocates nothing.
/// </summary>
static class TweenRunner
{
    static readonly List<Tween>[] lists = [new(256), new(16), new(16), new(16)];
    static bool hooked;

    internal static void Add(Tween t)
    {
        EnsureHooked();
        t.queued = true;
        lists[(int)t.updateType].Add(t);
    }

    internal static void EnsureHooked()
    {
        if (hooked) return;
        hooked = true;
        FrameHooks.Add(FrameOrder.Tweens, static () => Step(UpdateType.Normal, Time.deltaTime, Time.unscaledDeltaTime));
        FrameHooks.Add(FrameOrder.LateTweens, static () => Step(UpdateType.Late, Time.deltaTime, Time.unscaledDeltaTime));
        FrameHooks.Add(FrameOrder.FixedTweens, static () => Step(UpdateType.Fixed, Time.fixedDeltaTime, Time.fixedUnscaledDeltaTime));
        // a new run of the engine starts with no tweens
        FrameHooks.EngineReset += static () => Tweening.KillAll();
    }

    internal static int Count(bool playingOnly)
    {
        int n = 0;
        foreach (var l in lists)
            foreach (var t in l)
                if (t.active && t.sequenceParent is null && (!playingOnly || t.playing)) n++;
        return n;
    }

    /// <summary>Calls <paramref name="f"/> on every live top-level tween (a snapshot, so f may kill or add).</summary>
    internal static int ForEach(Func<Tween, bool> match, Action<Tween> f)
    {
        int n = 0;
        foreach (var l in lists)
        {
            int count = l.Count;
            for (int i = 0; i < count && i < l.Count; i++)
            {
                Tween t = l[i];
                if (!t.active || t.sequenceParent is not null || !match(t)) continue;
                f(t);
                n++;
            }
        }
        return n;
    }

    internal static void Step(UpdateType type, float scaledDt, float unscaledDt)
    {
        List<Tween> list = lists[(int)type];
        float global = Tweening.timeScale;
        float scaled = scaledDt * global, unscaled = unscaledDt * global;
        int count = list.Count;
        int kept = 0;
        // one pass steps and compacts, so each tween is touched once a frame
        for (int i = 0; i < count; i++)
        {
            Tween t = list[i];
            if (t.active && t.playing && t.sequenceParent is null && t.updateType == type)
            {
                try { t.Step(t.isIndependentUpdate ? unscaled : scaled); }
                catch (Exception e) { t.Fail(e); }
            }
            if (Keep(t, type)) list[kept++] = t;
        }
        // tweens made by callbacks during the pass step first in the next one
        for (int i = count; i < list.Count; i++)
        {
            Tween t = list[i];
            if (Keep(t, type)) list[kept++] = t;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Whether a listed tween stays in this phase's list; a killed one is dropped (and recycled), a moved one goes to its phase.</summary>
    static bool Keep(Tween t, UpdateType type)
    {
        if (t.active && t.sequenceParent is null)
        {
            if (t.updateType == type) return true;
            lists[(int)t.updateType].Add(t); // moved to another phase by SetUpdate
            return false;
        }
        t.queued = false;
        // children of a sequence are recycled with it
        if (!t.active && t.sequenceParent is null) Tweening.Recycle(t);
        return false;
    }

    internal static void Clear()
    {
        foreach (var l in lists) l.Clear();
    }
}
