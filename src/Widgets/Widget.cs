/*
 * Holds a widget's state and passes each change on to whatever depends on it. Values live in
 * Widget's fields and are copied to its Visual, which does the drawing and hit testing. A move or
 * resize then goes to the gears, the group, the anchors of other widgets and finally the
 * listeners. When built from a package description, Setup reads the widget's own values,
 * SetupAfterAdd links gears and anchors once the siblings exist, and gears are applied after that.
 * Dispose undoes these links.
 */
using System.Text.Json;
using Engine;

namespace Widgets;

/// <summary>
/// A UI object: a rectangle in its parent composite with position, size, pivot, scale, alpha, visibility,
/// touchability and grey state, anchors to other widgets, gears that switch its properties with a state
/// switch, and the touch and click events. Subclasses say what it draws.
/// </summary>
public class Widget : EventHub
{
    /// <summary>
    /// Counts up for the whole process, giving ids such as w1 and w2.
    /// </summary>
    static int nextId;

    public string id { get; }
    public string name { get; set; } = "";
    public object? data { get; set; }
    public Composite? parent { get; internal set; }
    public Visual displayObject { get; }
    public PackageItem? packageItem { get; internal set; }
    public WidgetGroup? group { get; set; }
    public Anchors relations { get; }
    /// <summary>
    /// One slot per gear index; a slot stays null when the widget has no such gear.
    /// </summary>
    internal readonly Gear?[] gears = new Gear?[Gear.Count];
    /// <summary>
    /// Anchors that are told when this widget moves or changes size; null counts as none.
    /// </summary>
    internal List<Anchors>? dependents;
    /// <summary>
    /// Either flag stops UpdateGear from recording: the values being written then come from set-up
    /// or from a gear, not from a change to remember.
    /// </summary>
    internal bool underConstruct, applyingGear;
    /// <summary>Set by a layout change; <see cref="WidgetRoot.Validate"/> clears it.</summary>
    internal bool layoutDirty = true;

    /// <summary>
    /// Drawing and hit tests read the copies on displayObject, so a setter must write both.
    /// _visible is the widget's own wish; the copy also depends on its display gear.
    /// </summary>
    float _x, _y, _w, _h, _alpha = 1, _sx = 1, _sy = 1, _px, _py;
    bool _visible = true, _touchable = true, _grayed;
    public float sourceWidth, sourceHeight, initWidth, initHeight;
    /// <summary>
    /// Zero or less means no limit.
    /// </summary>
    public float minWidth, maxWidth, minHeight, maxHeight;
    public bool isDisposed { get; private set; }
    /// <summary>Siblings with a higher order draw over this one (and take touches first); equal orders keep their sequence.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            parent?.PlaceBySortingOrder(this);
        }
    }
    int _sortingOrder;
    public string? tooltips { get; set; }
    /// <summary>While set, a touch that begins on the widget drags it (in its parent's pixels).</summary>
    public bool draggable
    {
        get => _draggable;
        set
        {
            // Keeps a repeated true from adding the drag listeners a second time.
            if (_draggable == value) return;
            _draggable = value;
            if (value) { onTouchBegin.Add(DragBegin); onTouchMove.Add(DragMove); }
            else { onTouchBegin.Remove(DragBegin); onTouchMove.Remove(DragMove); }
        }
    }
    bool _draggable;
    /// <summary>
    /// The touch position and the widget's position when the drag began. Each move is worked out
    /// from these two, so rounding does not add up over a long drag.
    /// </summary>
    Vector2 dragFrom, dragStartXY;

    void DragBegin(WidgetEvent e)
    {
        dragFrom = e.inputEvent.position;
        dragStartXY = xy;
        e.CaptureTouch();
    }

    void DragMove(WidgetEvent e)
    {
        var p = parent?.displayObject;
        float sx = 1, sy = 1;
        // Turns the touch's movement into the parent's pixels by multiplying the scales from the
        // parent upward; the widget's own scale does not affect its position. Under a parent
        // scaled by 2, a movement of 30 shifts x by 15. A product of zero counts as 1 in the
        // division below.
        for (var v = p; v != null; v = v.parent) { sx *= v.scaleX; sy *= v.scaleY; }
        var d = e.inputEvent.position - dragFrom;
        SetXY(dragStartXY.x + d.x / (sx == 0 ? 1 : sx), dragStartXY.y + d.y / (sy == 0 ? 1 : sy));
    }

    public Widget() : this(null) { }

    internal Widget(Visual? visual)
    {
        id = "w" + (++nextId);
        displayObject = visual ?? new Visual();
        // The visual draws and tests hits through its owner, so without this link the widget would
        // show nothing.
        displayObject.gOwner = this;
        relations = new Anchors(this);
    }

    protected internal override EventHub? BubbleParent => parent;

    public float x { get => _x; set => SetXY(value, _y); }
    public float y { get => _y; set => SetXY(_x, value); }
    public Vector2 xy { get => new(_x, _y); set => SetXY(value.x, value.y); }
    public float width { get => _w; set => SetSize(value, _h); }
    public float height { get => _h; set => SetSize(_w, value); }
    public Vector2 size { get => new(_w, _h); set => SetSize(value.x, value.y); }
    public float actualWidth => _w * _sx;
    public float actualHeight => _h * _sy;

    public void SetXY(float nx, float ny)
    {
        // Besides saving work, this ends a chain of anchors or listeners that set the position
        // already held.
        if (nx == _x && ny == _y) return;
        float dx = nx - _x, dy = ny - _y;
        // Stored before anyone is told, so gears, anchors and listeners read the new position.
        _x = nx; _y = ny;
        displayObject.x = nx; displayObject.y = ny;
        UpdateGear(Gear.XY);
        // While the group is laying out its members, their moves must not ask it for another
        // layout.
        if (group is { } g && !g.layouting) g.SetBoundsChangedFlag();
        NotifyDependents(dx, dy, 0, 0);
        if (hasEventListeners(WidgetEvents.PositionChanged)) DispatchEvent(WidgetEvents.PositionChanged);
    }

    public void SetSize(float nw, float nh, bool ignorePivot = false)
    {
        // The maximum is applied after the minimum and wins if they conflict: minimum 100 and
        // maximum 80 give 80. Negative sizes become 0.
        if (minWidth > 0) nw = MathF.Max(nw, minWidth);
        if (maxWidth > 0) nw = MathF.Min(nw, maxWidth);
        if (minHeight > 0) nh = MathF.Max(nh, minHeight);
        if (maxHeight > 0) nh = MathF.Min(nh, maxHeight);
        nw = MathF.Max(0, nw); nh = MathF.Max(0, nh);
        // Compared after limiting, so asking for 250 when the width already stands at its maximum
        // of 200 is no change and raises no event.
        if (nw == _w && nh == _h) return;
        float dw = nw - _w, dh = nh - _h;
        _w = nw; _h = nh;
        displayObject.width = nw; displayObject.height = nh;
        // Subclasses lay out their content first, so that gears, dependents and listeners meet a
        // widget already arranged for its new size.
        HandleSizeChanged();
        UpdateGear(Gear.Size);
        layoutDirty = true;
        if (group is { } g && !g.layouting) g.SetBoundsChangedFlag();
        NotifyDependents(0, 0, dw, dh);
        if (hasEventListeners(WidgetEvents.SizeChanged)) DispatchEvent(WidgetEvents.SizeChanged);
    }

    void NotifyDependents(float dx, float dy, float dw, float dh)
    {
        if (dependents is null) return;
        // Loops by index because an anchor's reaction may change this list, which would break a
        // foreach.
        for (int i = 0; i < dependents.Count; i++) dependents[i].OnTargetChanged(this, dx, dy, dw, dh);
    }

    /// <summary>
    /// A share of the size, around which scaling happens; x and y do not change with it. With x
    /// 100, width 80, pivot 0.5 and scale 0.5, the drawn left edge is 100 + 0.5 * 80 * 0.5 = 120.
    /// </summary>
    public Vector2 pivot { get => new(_px, _py); set { _px = value.x; _py = value.y; displayObject.pivotX = _px; displayObject.pivotY = _py; } }
    public void SetPivot(float px, float py) => pivot = new Vector2(px, py);
    public float scaleX { get => _sx; set => SetScale(value, _sy); }
    public float scaleY { get => _sy; set => SetScale(_sx, value); }
    public Vector2 scale { get => new(_sx, _sy); set => SetScale(value.x, value.y); }
    /// <summary>
    /// Leaves width and height alone and tells no gear, anchor or listener; actualWidth and
    /// actualHeight include the scale.
    /// </summary>
    public void SetScale(float sx, float sy) { _sx = sx; _sy = sy; displayObject.scaleX = sx; displayObject.scaleY = sy; }

    public float alpha
    {
        get => _alpha;
        // Alpha, touchable and grayed share the Look gear, so setting any of them records that
        // gear's state.
        set { _alpha = Math.Clamp(value, 0, 1); displayObject.alpha = _alpha; UpdateGear(Gear.Look); }
    }

    public bool visible
    {
        // Gives the widget's own setting, so it can be true while the display gear keeps the
        // widget hidden.
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            displayObject.visible = value && (gears[Gear.Display] is not GearDisplay d || d.Visible);
            if (group is { } g) g.SetBoundsChangedFlag();
        }
    }

    /// <summary>Visible by itself and by its display gear.</summary>
    internal void RefreshVisible() =>
        displayObject.visible = _visible && (gears[Gear.Display] is not GearDisplay d || d.Visible) && (group == null || group.visible);

    public bool touchable { get => _touchable; set { _touchable = value; displayObject.touchable = value; UpdateGear(Gear.Look); } }
    public bool grayed { get => _grayed; set { _grayed = value; UpdateGear(Gear.Look); } }
    /// <summary>
    /// Reads false if the widget is grey or untouchable, but writing sets both, replacing values
    /// given to them separately.
    /// </summary>
    public bool enabled { get => !_grayed && _touchable; set { grayed = !value; touchable = value; } }

    /// <summary>
    /// Plain widgets answer null and ignore writes, so callers can set text or icon without
    /// checking the kind of widget.
    /// </summary>
    public virtual string? text { get => null; set { } }
    public virtual string? icon { get => null; set { } }

    public bool onStage => displayObject.stage != null;
    public string? resourceURL => packageItem is { } pi ? WidgetPackage.URL_PREFIX + pi.owner.id + pi.id : null;

    public EventSlot onClick => Slot(WidgetEvents.Click);
    public EventSlot onTouchBegin => Slot(WidgetEvents.TouchBegin);
    public EventSlot onTouchMove => Slot(WidgetEvents.TouchMove);
    public EventSlot onTouchEnd => Slot(WidgetEvents.TouchEnd);
    public EventSlot onRollOver => Slot(WidgetEvents.RollOver);
    public EventSlot onRollOut => Slot(WidgetEvents.RollOut);
    public EventSlot onSizeChanged => Slot(WidgetEvents.SizeChanged);
    public EventSlot onPositionChanged => Slot(WidgetEvents.PositionChanged);

    public Composite? asCom => this as Composite;
    public Button? asButton => this as Button;
    public Label? asLabel => this as Label;
    public TextBox? asTextField => this as TextBox;
    public Picture? asImage => this as Picture;
    public ListBox? asList => this as ListBox;
    public GLoader? asLoader => this as GLoader;
    public ProgressBar? asProgress => this as ProgressBar;

    public Vector2 LocalToGlobal(Vector2 p) => displayObject.LocalToGlobal(p);
    public Vector2 GlobalToLocal(Vector2 p) => displayObject.GlobalToLocal(p);

    /// <summary>A point of this widget in the root widget's pixels (design pixels when content is scaled).</summary>
    public Vector2 LocalToRoot(Vector2 p)
    {
        var g = LocalToGlobal(p);
        // Goes through stage pixels and back down into the root; without a root the stage point is
        // returned.
        return WidgetRoot.instance is { } r ? r.GlobalToLocal(g) : g;
    }

    public void Center(bool restraint = false)
    {
        var target = parent ?? (Composite?)WidgetRoot.instance;
        if (target == null) return;
        // Rounds to whole pixels: in a target 800 wide, a width of 301 gives 249.5 and so x = 250.
        // A widget without a parent is centred on the root's size.
        SetXY(MathF.Round((target.width - width) / 2), MathF.Round((target.height - height) / 2));
        if (restraint)
        {
            AddRelation(target, AnchorKind.CenterToCenter);
            AddRelation(target, AnchorKind.MiddleToMiddle);
        }
    }

    public void MakeFullScreen()
    {
        // Takes the root's size once, without moving the widget or following later changes of the
        // root.
        if (WidgetRoot.instance is { } r) SetSize(r.width, r.height);
    }

    public void AddRelation(Widget target, AnchorKind kind, bool usePercent = false) => relations.Add(target, kind, usePercent);
    public void RemoveRelation(Widget target, AnchorKind kind) => relations.Remove(target, kind);

    public void RemoveFromParent() => parent?.RemoveChild(this);

    /// <summary>
    /// Null means either an index out of range or an empty slot.
    /// </summary>
    public Gear? GetGear(int index) => index >= 0 && index < gears.Length ? gears[index] : null;

    /// <summary>Records the current value of gear <paramref name="index"/> for its switch's current page.</summary>
    public void UpdateGear(int index)
    {
        // A gear that writes x comes back here through SetXY; recording at that point would store
        // a state only partly applied.
        if (underConstruct || applyingGear) return;
        if (index >= 0 && index < gears.Length) gears[index]?.UpdateState();
    }

    internal void ApplyController(StateSwitch c)
    {
        // Cleared in finally because a flag left set by a failing gear would stop this widget's
        // gears from recording.
        applyingGear = true;
        try
        {
            for (int i = 0; i < gears.Length; i++)
                if (gears[i] is { } g && g.controller == c) g.Apply();
        }
        finally { applyingGear = false; }
        // Comes last because the display gear may just have changed its answer.
        RefreshVisible();
    }

    /// <summary>Called when the size changed (subclasses lay out their content).</summary>
    protected virtual void HandleSizeChanged() { }

    /// <summary>Draws the widget's own content into <paramref name="rect"/> (stage pixels).</summary>
    internal virtual void Draw(UpdateContext ctx, Rect rect, float a, float sx, float sy) { }

    /// <summary>Whether a touch at a point of the widget's own pixels hits it (the rectangle test is done).</summary>
    internal virtual bool HitSelf(float lx, float ly) => true;

    /// <summary>Brings the widget's deferred layout up to date (text wrap, list layout, scroll bounds).</summary>
    internal virtual void Validate() => layoutDirty = false;

    /// <summary>Reads the widget's properties from its package description.</summary>
    internal virtual void Setup(JsonElement e, Composite? owner)
    {
        name = Json.Str(e, "name") ?? name;
        var xyv = Json.Vec2(e, "xy", new Vector2(0, 0));
        var sz = Json.Vec2(e, "size", new Vector2(_w, _h));
        SetXY(xyv.x, xyv.y);
        // Taken from the description before SetSize can limit it; without a size entry the current
        // size is used.
        initWidth = sourceWidth = sz.x;
        initHeight = sourceHeight = sz.y;
        SetSize(sz.x, sz.y, true);
        // A missing pivot or scale keeps the present value, while a missing alpha, visible,
        // touchable or grayed entry falls back to its default.
        if (Json.Has(e, "pivot")) pivot = Json.Vec2(e, "pivot", default);
        if (Json.Has(e, "scale")) scale = Json.Vec2(e, "scale", new Vector2(1, 1));
        alpha = Json.Num(e, "alpha", 1);
        visible = Json.Bool(e, "visible", true);
        touchable = Json.Bool(e, "touchable", true);
        grayed = Json.Bool(e, "grayed", false);
        tooltips = Json.Str(e, "tooltips");
        var minmax = Json.Floats(e, "minmax", 4);
        // Stored after the size was set, so the limits first act at the next SetSize.
        if (minmax != null) { minWidth = minmax[0]; maxWidth = minmax[1]; minHeight = minmax[2]; maxHeight = minmax[3]; }
    }

    /// <summary>Reads the gears and anchors, once every sibling exists.</summary>
    internal virtual void SetupAfterAdd(JsonElement e, Composite owner)
    {
        if (e.TryGetProperty("gears", out var gs) && gs.ValueKind == JsonValueKind.Array)
        {
            foreach (var g in gs.EnumerateArray())
            {
                int index = (int)Json.Num(g, "index", -1);
                // Checked here because the index selects a slot of the gears array below; a later
                // entry with the same index replaces the earlier one.
                if (index < 0 || index >= Gear.Count) throw new PackageException($"gear index {index} is not between 0 and {Gear.Count - 1}");
                var c = owner.GetController(Json.Str(g, "controller") ?? "") ?? throw new PackageException($"gear {index} of {name}: no state switch \"{Json.Str(g, "controller")}\"");
                var gear = Gear.Create(this, index, c);
                gear.Setup(g);
                gears[index] = gear;
            }
        }
        if (e.TryGetProperty("relations", out var rs) && rs.ValueKind == JsonValueKind.Array)
        {
            foreach (var r in rs.EnumerateArray())
            {
                string? targetName = Json.Str(r, "target");
                // An empty target means the owner itself; the exception covers only a name that
                // GetChild does not find.
                Widget? target = string.IsNullOrEmpty(targetName) ? owner : owner.GetChild(targetName)
                    ?? throw new PackageException($"anchor of {name}: no child \"{targetName}\"");
                bool percent = Json.Bool(r, "percent", false);
                if (r.TryGetProperty("kinds", out var ks) && ks.ValueKind == JsonValueKind.Array)
                    foreach (var k in ks.EnumerateArray())
                    {
                        // Names must match the enum's spelling and case. An entry without a kinds
                        // array adds no anchor.
                        if (k.ValueKind != JsonValueKind.String || !Enum.TryParse<AnchorKind>(k.GetString(), out var kind))
                            throw new PackageException($"anchor of {name}: unknown kind {k}");
                        relations.Add(target, kind, percent);
                    }
            }
        }
    }

    internal void ApplyAllGears()
    {
        applyingGear = true;
        // Applies the filled slots whatever switch they belong to, unlike ApplyController.
        try { foreach (var g in gears) g?.Apply(); }
        finally { applyingGear = false; }
        RefreshVisible();
    }

    public virtual void Dispose()
    {
        if (isDisposed) return;
        // Set first, so a Dispose reached again from the steps below returns at once.
        isDisposed = true;
        RemoveFromParent();
        relations.ClearAll();
        if (dependents != null)
            foreach (var d in dependents.ToArray()) d.ClearFor(this);
        Surface.inst.Forget(this);
        // Stops without completing: the tweens' end values are not written and their complete
        // callbacks do not run.
        UiTween.Kill(this);
        RemoveEventListeners();
        // Comes last, as the steps above may still use the visual; it also takes the visual out of
        // its group.
        displayObject.Dispose();
    }

    public override string ToString() => $"{GetType().Name} {name}";
}

/// <summary>A description error of a UI package.</summary>
public sealed class PackageException(string message) : Exception(message);
