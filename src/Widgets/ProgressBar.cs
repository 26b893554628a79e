/*
 * Turns a number between a minimum and a maximum into the size of a child widget, once as a
 * display-only progress bar and once as a slider the user can drag. In both, ConstructExtension
 * must run before anything shows: it finds the children by name, any of which may be missing, and
 * takes their size at that moment as the full length. After that each change goes through Update
 * or Refresh, which works out the fraction and adjusts the children. The progress bar can also
 * animate towards a value, while the slider reports user changes through an event.
 */
using System.Text.Json;
using Engine;

namespace Widgets;

public enum ProgressTitleType { Percent, ValueAndMax, Value, Max }

/// <summary>A bar between <see cref="min"/> and <see cref="max"/>: its "bar" child widens (or "bar_v" grows) with the value; "title" shows it.</summary>
public sealed class ProgressBar : Composite
{
    double _min, _max = 100, _value;
    Widget? bar, barV;
    TextBox? title;
    /// <summary>
    /// Child sizes at construction, standing for 100%. They must be read before the first Update,
    /// which overwrites the child's size.
    /// </summary>
    float barMaxWidth, barMaxHeight;

    public ProgressTitleType titleType { get; set; }
    public double min { get => _min; set { _min = value; Update(_value); } }
    public double max { get => _max; set { _max = value; Update(_value); } }
    /// <summary>
    /// Stops a running tween first, or its next step would replace the value shown. The value is
    /// stored unclamped; only the fraction is limited.
    /// </summary>
    public double value { get => _value; set { UiTween.Kill(this, TweenProperty.Progress, false); _value = value; Update(value); } }

    /// <summary>Moves the value to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public UiTweener TweenValue(double target, float duration)
    {
        UiTween.Kill(this, TweenProperty.Progress, false);
        double from = _value;
        // The value is the target from the start, so reading it during the animation gives the end
        // value while only the display moves.
        _value = target;
        return UiTween.ToDouble(from, target, duration).SetTarget(this, TweenProperty.Progress).SetEase(UiEase.Linear);
    }

    /// <summary>Shows <paramref name="v"/> (the tween's step; the value itself is not changed).</summary>
    public void Update(double v)
    {
        double range = _max - _min;
        // An empty or reversed range shows as 0 instead of dividing by zero. With min 50, max 150
        // and v 75 the fraction is 0.25, so a bar 200 wide becomes 50.
        float p = range <= 0 ? 0 : (float)Math.Clamp((v - _min) / range, 0, 1);
        if (title != null)
            title.text = titleType switch
            {
                ProgressTitleType.ValueAndMax => $"{Math.Round(v)}/{Math.Round(_max)}",
                ProgressTitleType.Value => Math.Round(v).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ProgressTitleType.Max => Math.Round(_max).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => Math.Round(p * 100) + "%",
            };
        if (bar != null)
        {
            // A picture with a fill method is cut off rather than resized, so its image is not
            // squashed; other widgets change width.
            if (bar is Picture { fillMethod: not FillMethod.None } pic) pic.fillAmount = p;
            else bar.width = MathF.Round(barMaxWidth * p);
        }
        if (barV != null)
        {
            if (barV is Picture { fillMethod: not FillMethod.None } pic) pic.fillAmount = p;
            else barV.height = MathF.Round(barMaxHeight * p);
        }
    }

    /// <summary>The fraction shown (0 to 1).</summary>
    public float shownFraction => bar != null && barMaxWidth > 0 ? bar.width / barMaxWidth : 0;

    protected internal override void ConstructExtension(JsonElement e)
    {
        bar = GetChild("bar");
        barV = GetChild("bar_v");
        title = GetChild("title") as TextBox;
        if (bar != null) barMaxWidth = bar.width;
        if (barV != null) barMaxHeight = barV.height;
        // The fields are written directly so that the single Update below sees them all. Without a
        // "progress" block the defaults of 0, 100 and 0 stay; inside one, a missing value counts
        // as 50.
        if (e.TryGetProperty("progress", out var p))
        {
            titleType = Json.Enum(p, "titleType", ProgressTitleType.Percent);
            _min = Json.Num(p, "min", 0);
            _max = Json.Num(p, "max", 100);
            _value = Json.Num(p, "value", 50);
        }
        Update(_value);
    }

    internal override void Setup(JsonElement e, Composite? owner)
    {
        base.Setup(e, owner);
        // The value may exceed the maximum still in force, since it is not clamped. With a range
        // of 0 to 100, value 150 and max 200 show a full bar first and then 75%.
        if (Json.Has(e, "value")) value = Json.Num(e, "value", 0);
        if (Json.Has(e, "max")) max = Json.Num(e, "max", 100);
    }
}

/// <summary>A slider: dragging its "grip" (or clicking the bar) sets a value between min and max; raises "onChanged".</summary>
public sealed class Slider : Composite
{
    double _min, _max = 100, _value;
    Widget? bar, grip;
    TextBox? title;
    float barMaxWidth;
    /// <summary>
    /// Both are recorded when the grip is pressed. Each move is measured from them and not from the
    /// previous move, so rounding does not build up.
    /// </summary>
    float dragStartX;
    double dragStartValue;

    public double min { get => _min; set { _min = value; Refresh(); } }
    public double max { get => _max; set { _max = value; Refresh(); } }
    /// <summary>
    /// Math.Clamp throws when min is above max, so the limits must be in order before a value is
    /// set. Assigning from code raises no "onChanged".
    /// </summary>
    public double value { get => _value; set { _value = Math.Clamp(value, _min, _max); Refresh(); } }
    public bool wholeNumbers { get; set; }
    public bool changeOnClick { get; set; } = true;
    public EventSlot onChanged => Slot(WidgetEvents.Changed);
    public EventSlot onGripTouchEnd => Slot("onGripTouchEnd");

    void Refresh()
    {
        double range = _max - _min;
        float p = range <= 0 ? 0 : (float)Math.Clamp((_value - _min) / range, 0, 1);
        if (bar != null) bar.width = MathF.Round(barMaxWidth * p);
        // Centres the grip on the end of the bar: bar.x 10, full width 200, fraction 0.5 and a
        // grip 20 wide give x 100.
        if (grip != null && bar != null) grip.x = bar.x + barMaxWidth * p - grip.width / 2;
        if (title != null) title.text = Math.Round(_value).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void SetFromDrag(double v)
    {
        if (wholeNumbers) v = Math.Round(v);
        v = Math.Clamp(v, _min, _max);
        // Moves that end on the same value, common with whole numbers, raise no event.
        if (v == _value) return;
        _value = v;
        Refresh();
        // Raised last, so handlers read the new value and see the children already moved.
        DispatchEvent(WidgetEvents.Changed);
    }

    protected internal override void ConstructExtension(JsonElement e)
    {
        bar = GetChild("bar");
        grip = GetChild("grip");
        title = GetChild("title") as TextBox;
        if (bar != null) barMaxWidth = bar.width;
        if (e.TryGetProperty("slider", out var s))
        {
            _min = Json.Num(s, "min", 0);
            _max = Json.Num(s, "max", 100);
            _value = Json.Num(s, "value", 50);
            wholeNumbers = Json.Bool(s, "wholeNumbers", false);
        }
        if (grip != null)
        {
            // Stopping propagation keeps the press from reaching the slider's own handler below,
            // which would make the value jump.
            grip.onTouchBegin.Add(ev => { dragStartX = ev.inputEvent.x; dragStartValue = _value; ev.CaptureTouch(); ev.StopPropagation(); });
            grip.onTouchMove.Add(ev =>
            {
                // The global length of one local unit; subtracting the origin removes the slider's
                // position. At double size, 40 input pixels are 20 local units, which on a bar 200
                // wide with range 100 adds 10.
                float scale = LocalToGlobal(new Vector2(1, 0)).x - LocalToGlobal(default).x;
                float dx = (ev.inputEvent.x - dragStartX) / (scale == 0 ? 1 : scale);
                SetFromDrag(dragStartValue + dx / MathF.Max(1, barMaxWidth) * (_max - _min));
            });
            grip.onTouchEnd.Add(() => DispatchEvent("onGripTouchEnd"));
        }
        onTouchBegin.Add(ev =>
        {
            if (!changeOnClick || bar == null) return;
            var local = GlobalToLocal(ev.inputEvent.position);
            // A press at local x 60, with the bar at 10 and 200 wide, gives 25 in a range of 0 to
            // 100. Presses beyond the ends are clamped in SetFromDrag.
            SetFromDrag(_min + (local.x - bar.x) / MathF.Max(1, barMaxWidth) * (_max - _min));
        });
        Refresh();
    }
}
