/*
 * Drives a list of timed items from a single linear tween whose value is the time within the
 * cycle. Play ends any earlier run, resolves the targets and fills in missing start values;
 * StartCycle then creates the tween, each update goes to Apply, and CycleDone starts the next
 * cycle or reports completion. Items with end values are recomputed from the time on each Apply,
 * while the others act once per cycle. A non-null driver is what counts as playing, so the order
 * in which it is cleared matters.
 */
using System.Text.Json;
using Engine;

namespace Widgets;

public delegate void StoryboardDone();
public delegate void StoryboardHook();

/// <summary>
/// A transition of a composite: timed items that move, size, scale, fade, show or hide children, play sounds
/// and nested transitions, and call hooks at labelled points. Played once or several times, with a callback at
/// the end; time is the UI's unscaled time multiplied by <see cref="timeScale"/>.
/// </summary>
public sealed class Storyboard
{
    public enum ItemKind { XY, Size, Scale, Pivot, Alpha, Visible, Sound, Transition, Animation, Hook }

    sealed class Item
    {
        public float time, duration;
        public string target = "";
        public ItemKind kind;
        /// <summary>
        /// A non-empty "to" makes the item an interpolated one; an empty "to" makes it a one-shot
        /// action. An empty "from" means the start is read from the widget at Play.
        /// </summary>
        public float[] from = Array.Empty<float>(), to = Array.Empty<float>();
        public UiEase ease = UiEase.QuadOut;
        public string? label, value;
        /// <summary>
        /// Set once a one-shot item has run in the current cycle; StartCycle clears it.
        /// </summary>
        public bool fired;
        public StoryboardHook? hook;
        /// <summary>
        /// The target found at the latest Play. A child renamed or replaced during a run is not
        /// looked up again.
        /// </summary>
        public Widget? resolved;
    }

    readonly Composite owner;
    readonly List<Item> items = new();
    UiTweener? driver;
    StoryboardDone? onComplete;
    /// <summary>
    /// Cycles still to play, counting the current one; negative repeats until stopped.
    /// </summary>
    int timesLeft;
    bool reversed;

    internal Storyboard(Composite owner) => this.owner = owner;

    public string name { get; private set; } = "";
    public bool autoPlay { get; set; }
    public int autoPlayTimes { get; set; } = 1;
    public bool playing => driver != null;
    public float timeScale { get; set; } = 1;
    public float totalDuration { get; private set; }
    public Composite Owner => owner;

    internal void Setup(JsonElement e)
    {
        name = Json.Str(e, "name") ?? throw new PackageException("a transition needs a name");
        autoPlay = Json.Bool(e, "autoPlay", false);
        autoPlayTimes = Json.Int(e, "autoPlayTimes", 1, -1, 1 << 20);
        foreach (var ie in Json.Array(e, "items"))
        {
            var it = new Item
            {
                time = Json.Num(ie, "time", 0),
                duration = Json.Num(ie, "duration", 0),
                target = Json.Str(ie, "target") ?? "",
                kind = Json.Enum(ie, "kind", ItemKind.Hook),
                ease = Json.Enum(ie, "ease", UiEase.QuadOut),
                label = Json.Str(ie, "label"),
                value = Json.Str(ie, "value"),
            };
            if (it.time < 0 || it.duration < 0) throw new PackageException($"transition {name}: negative time or duration");
            // How many numbers the kind interpolates: two for x and y pairs, one for alpha, none
            // for one-shot kinds, which skip the from and to arrays.
            int n = it.kind switch { ItemKind.XY or ItemKind.Size or ItemKind.Scale or ItemKind.Pivot => 2, ItemKind.Alpha => 1, _ => 0 };
            if (n > 0)
            {
                it.to = Json.Floats(ie, "to", n) ?? throw new PackageException($"transition {name}: item at {it.time} needs \"to\" with {n} numbers");
                it.from = Json.Floats(ie, "from", n) ?? Array.Empty<float>();
            }
            // The owner's children must exist before this runs. An empty target stands for the
            // owner itself.
            if (it.target.Length > 0 && owner.GetChild(it.target) == null)
                throw new PackageException($"transition {name}: no child \"{it.target}\"");
            items.Add(it);
            // The total is the latest end of any item, not the sum: an item at 0.5 lasting 2 gives
            // at least 2.5.
            totalDuration = MathF.Max(totalDuration, it.time + it.duration);
        }
    }

    /// <summary>Adds an item by code (for composites built without a package).</summary>
    public void AddItem(float time, string target, ItemKind kind, float duration, float[]? from, float[]? to, UiEase ease = UiEase.Linear, string? label = null)
    {
        // The arrays are kept without a copy or a length check. "to" needs as many numbers as the
        // kind takes, and a non-empty "from" must be at least as long as "to". The target is not
        // checked here; Play looks it up.
        items.Add(new Item { time = time, target = target, kind = kind, duration = duration, from = from ?? Array.Empty<float>(), to = to ?? Array.Empty<float>(), ease = ease, label = label });
        totalDuration = MathF.Max(totalDuration, time + duration);
    }

    public void SetHook(string label, StoryboardHook? callback)
    {
        bool found = false;
        // Sets the hook on every item with this label, whereas SetValue changes only the first
        // one.
        foreach (var it in items) if (it.label == label) { it.hook = callback; found = true; }
        if (!found) throw new ArgumentException($"transition {name} has no label {label}");
    }

    public void ClearHooks() { foreach (var it in items) it.hook = null; }

    /// <summary>Replaces the end values of the labelled item.</summary>
    public void SetValue(string label, params float[] values)
    {
        foreach (var it in items)
            if (it.label == label)
            {
                // The length must stay the same because Apply indexes "from" by the length of
                // "to". The clone keeps later changes to the caller's array out of the item.
                if (values.Length != it.to.Length) throw new ArgumentException($"transition {name}: {label} takes {it.to.Length} values");
                it.to = (float[])values.Clone();
                return;
            }
        throw new ArgumentException($"transition {name} has no label {label}");
    }

    public void Play() => Play(1, 0, null);
    public void Play(StoryboardDone? done) => Play(1, 0, done);

    /// <summary>Plays <paramref name="times"/> times (-1: until stopped) after <paramref name="delay"/> seconds, then calls <paramref name="done"/>.</summary>
    public void Play(int times, float delay, StoryboardDone? done, bool reverse = false)
    {
        // A run in progress first jumps to its end, and its completion callback is dropped. This
        // comes before the start values are read below, so they are taken from the finished state.
        Stop(true, false);
        timesLeft = times;
        onComplete = done;
        reversed = reverse;
        foreach (var it in items)
        {
            it.resolved = it.target.Length == 0 ? owner : owner.GetChild(it.target);
            // A captured start is stored in the item, so later plays begin from the same values
            // and do not read the widget again.
            if (it.from.Length == 0 && it.to.Length > 0 && it.resolved != null) it.from = Current(it.resolved, it.kind);
        }
        StartCycle(delay);
    }

    public void PlayReverse(StoryboardDone? done = null) => Play(1, 0, done, true);

    void StartCycle(float delay)
    {
        // Lets sounds, hooks and other one-shot items run again in each repetition.
        foreach (var it in items) it.fired = false;
        // The value runs linearly from 0 to the total so that it equals the elapsed time; easing
        // belongs to each item in Apply. The time scale is read here, so a change takes effect
        // from the next cycle.
        driver = UiTween.To(0, totalDuration, totalDuration).SetEase(UiEase.Linear).SetDelay(delay).SetTimeScale(timeScale)
            .OnUpdate(t => Apply(t.value.x)).OnComplete(CycleDone);
        // A storyboard of zero length acts at once, without waiting for the tween. The fired flags
        // keep the final Apply from repeating its one-shot items.
        if (totalDuration <= 0) Apply(0);
    }

    void CycleDone()
    {
        driver = null;
        // Lands exactly on the end, whatever time the last update had.
        Apply(totalDuration);
        // With 3 the counter goes to 2 and 1, starting a new cycle each time, then to 0 and
        // finishes: three cycles. A count of 0 still plays once. Repeats start without the initial
        // delay.
        if (timesLeft < 0 || --timesLeft > 0) { StartCycle(0); return; }
        var done = onComplete;
        // Cleared before the call, so a callback that plays this storyboard again keeps the new
        // callback it passes.
        onComplete = null;
        done?.Invoke();
    }

    void Apply(float time)
    {
        float t = reversed ? totalDuration - time : time;
        foreach (var it in items)
        {
            var w = it.resolved;
            if (it.to.Length > 0)
            {
                // The target can be missing or disposed during a run; the item is then skipped and
                // the others go on.
                if (w == null || w.isDisposed || t < it.time) continue;
                // Past its end an item stays at 1 and keeps writing its final value, so of two
                // started items on the same property the later in the list wins. At t 1.5, an item
                // at 0.5 lasting 2 is at 0.5 before easing; a linear move from 10 to 30 gives 20.
                float k = it.duration <= 0 ? 1 : Easing.Evaluate(it.ease, Math.Clamp((t - it.time) / it.duration, 0, 1));
                float v0 = it.from[0] + (it.to[0] - it.from[0]) * k;
                float v1 = it.to.Length > 1 ? it.from[1] + (it.to[1] - it.from[1]) * k : 0;
                switch (it.kind)
                {
                    case ItemKind.XY: w.SetXY(v0, v1); break;
                    case ItemKind.Size: w.SetSize(v0, v1); break;
                    case ItemKind.Scale: w.SetScale(v0, v1); break;
                    case ItemKind.Pivot: w.SetPivot(v0, v1); break;
                    case ItemKind.Alpha: w.alpha = v0; break;
                }
                continue;
            }
            if (it.fired || t < it.time) continue;
            // Marked before acting, so an action or hook that leads back into Apply cannot run the
            // item twice.
            it.fired = true;
            switch (it.kind)
            {
                // Only the exact text "false" hides the target; no value at all shows it.
                // Likewise, an animation item plays unless its value is "stop".
                case ItemKind.Visible: if (w != null) w.visible = it.value != "false"; break;
                case ItemKind.Sound: if (it.value != null) WidgetRoot.PlaySoundUrl(it.value); break;
                case ItemKind.Transition: if (it.value != null) owner.GetTransition(it.value)?.Play(); break;
                case ItemKind.Animation: if (w is Flipbook f) f.playing = it.value != "stop"; break;
            }
            if (it.hook != null)
            {
                // An exception from a hook is logged and goes no further, so the remaining items
                // are still applied.
                try { it.hook(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    /// <summary>
    /// Gives as many numbers as Setup demands for the kind, so a captured start always matches the
    /// end values in length.
    /// </summary>
    static float[] Current(Widget w, ItemKind k) => k switch
    {
        ItemKind.XY => new[] { w.x, w.y },
        ItemKind.Size => new[] { w.width, w.height },
        ItemKind.Scale => new[] { w.scaleX, w.scaleY },
        ItemKind.Pivot => new[] { w.pivot.x, w.pivot.y },
        ItemKind.Alpha => new[] { w.alpha },
        _ => Array.Empty<float>(),
    };

    /// <summary>Stops; with <paramref name="setToComplete"/> the items jump to their end; with <paramref name="processCallback"/> the completion callback runs.</summary>
    public void Stop(bool setToComplete = true, bool processCallback = false)
    {
        if (driver == null) return;
        var d = driver;
        // Cleared first, so a hook run by the Apply below that calls Stop returns at once.
        driver = null;
        // Detached before the kill so that this tween can no longer reach CycleDone and start
        // another cycle.
        d.OnComplete((UiTweenCallback?)null);
        d.Kill();
        // One-shot items that have not fired yet run now too, so stopping this way can still play
        // sounds and call hooks.
        if (setToComplete) Apply(totalDuration);
        var done = onComplete;
        onComplete = null;
        if (processCallback) done?.Invoke();
    }
}
