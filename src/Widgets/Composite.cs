/*
 * Holds an ordered tree of widgets and builds it from package descriptions. The children list and
 * the container's visuals are kept in the same order, so adding, moving and removing go through
 * methods that change both. ConstructFromItem creates controllers, children, scroll pane and
 * transitions in an order where later steps can use earlier ones, and Validate and Dispose walk
 * the finished tree. WidgetGroup is a sibling of its members rather than their parent: it finds
 * them through the parent's children and positions them or refreshes their visibility.
 */
using System.Text.Json;
using Engine;

namespace Widgets;

/// <summary>
/// A widget made of child widgets, with state switches, transitions and an optional scroll pane. Built from a
/// package component or by code. Children draw in order; the composite's empty area takes touches only when
/// <see cref="opaque"/>.
/// </summary>
public class Composite : Widget
{
    internal readonly List<Widget> children = new();
    internal readonly List<StateSwitch> controllers = new();
    internal readonly List<Storyboard> transitions = new();
    public VisualGroup container { get; }
    public Scroller? scrollPane { get; internal set; }
    public Margin margin;

    public Composite() : base(new VisualGroup()) => container = (VisualGroup)displayObject;

    public int numChildren => children.Count;
    public IReadOnlyList<StateSwitch> Controllers => controllers;
    public IReadOnlyList<Storyboard> Transitions => transitions;

    public bool opaque { get => container.opaque; set => container.opaque = value; }

    /// <summary>Children outside the rectangle are cut off.</summary>
    public bool clip { get => container.clip; set => container.clip = value; }

    public Widget AddChild(Widget child) => AddChildAt(child, children.Count);

    public Widget AddChildAt(Widget child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this) throw new ArgumentException("a composite cannot contain itself");
        if (index < 0 || index > children.Count) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} of {children.Count} children");
        // Already a child, so only its place changes. SetChildIndex takes the index as given,
        // without the sorting-order limits.
        if (child.parent == this) { SetChildIndex(child, index); return child; }
        // The checks above come first, so a rejected call leaves the child with its old parent.
        child.parent?.RemoveChild(child);
        index = SortedIndex(child.sortingOrder, index);
        children.Insert(index, child);
        child.parent = this;
        container.AddChildAt(child.displayObject, VisualIndex(index));
        layoutDirty = true;
        return child;
    }

    // a child goes no lower than the children of lower order and no higher than those of higher order
    int SortedIndex(int order, int index)
    {
        // lo is the place after the last child of lower order, hi the place of the first child of
        // higher order. With orders 0, 0, 5, 9, a new child of order 5 asked for at 0 gets lo 2
        // and hi 3, so it lands at 2.
        int lo = 0, hi = children.Count;
        for (int i = 0; i < children.Count; i++)
            if (children[i].sortingOrder < order) lo = i + 1;
        for (int i = children.Count - 1; i >= 0; i--)
            if (children[i].sortingOrder > order) hi = i;
        // SetChildIndex can leave the list unsorted, so lo may exceed hi; Math.Clamp throws on
        // such a range, hence the Min.
        return Math.Clamp(index, Math.Min(lo, hi), hi);
    }

    /// <summary>Moves a child whose sorting order changed to its place among its siblings.</summary>
    internal void PlaceBySortingOrder(Widget child)
    {
        int old = children.IndexOf(child);
        if (old < 0) return;
        // Taken out first so that it is not compared with itself; asking for the end puts it after
        // siblings of equal order.
        children.RemoveAt(old);
        int at = SortedIndex(child.sortingOrder, children.Count);
        children.Insert(at, child);
        container.SetChildIndex(child.displayObject, at);
    }

    // visuals stay in child order
    int VisualIndex(int childIndex) => childIndex;

    public Widget? RemoveChild(Widget child, bool dispose = false)
    {
        int i = children.IndexOf(child);
        return i < 0 ? null : RemoveChildAt(i, dispose);
    }

    public Widget RemoveChildAt(int index, bool dispose = false)
    {
        if (index < 0 || index >= children.Count) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} of {children.Count} children");
        var c = children[index];
        children.RemoveAt(index);
        // The child is detached from the list, its parent and the container before it may be
        // disposed, so its Dispose runs without a parent.
        c.parent = null;
        container.RemoveChild(c.displayObject);
        Surface.inst.Forget(c);
        layoutDirty = true;
        if (dispose) c.Dispose();
        return c;
    }

    public void RemoveChildren(int begin = 0, int end = -1, bool dispose = false)
    {
        // end is inclusive, and a negative or too large value means the last child. Going
        // backwards keeps the lower indexes valid while children leave; on an empty list end is -1
        // and nothing runs.
        if (end < 0 || end >= children.Count) end = children.Count - 1;
        for (int i = end; i >= begin; i--) RemoveChildAt(i, dispose);
    }

    public Widget GetChildAt(int index) =>
        index >= 0 && index < children.Count ? children[index] : throw new ArgumentOutOfRangeException(nameof(index), $"index {index} of {children.Count} children");

    public Widget? GetChild(string childName)
    {
        foreach (var c in children) if (c.name == childName) return c;
        return null;
    }

    /// <summary>A descendant by dotted path of names ("frame.closeButton").</summary>
    public Widget? GetChildByPath(string path)
    {
        Widget? w = this;
        foreach (var part in path.Split('.'))
        {
            // Also stops after a name that was not found, since null is not a Composite; only the
            // last part may name a plain widget.
            if (w is not Composite c) return null;
            w = c.GetChild(part);
        }
        return w;
    }

    public Widget? GetChildById(string childId) => children.Find(c => c.id == childId);
    public int GetChildIndex(Widget child) => children.IndexOf(child);

    public void SetChildIndex(Widget child, int index)
    {
        int old = children.IndexOf(child);
        if (old < 0) throw new ArgumentException($"{child} is not a child of {this}");
        children.RemoveAt(old);
        index = Math.Clamp(index, 0, children.Count);
        children.Insert(index, child);
        container.SetChildIndex(child.displayObject, index);
    }

    public void SwapChildren(Widget a, Widget b)
    {
        int ia = GetChildIndex(a), ib = GetChildIndex(b);
        if (ia < 0 || ib < 0) throw new ArgumentException("both must be children");
        // In x, a, y, b the first call gives x, y, b, a and the second, with the old index of a,
        // gives x, b, y, a.
        SetChildIndex(a, ib);
        SetChildIndex(b, ia);
    }

    public bool IsAncestorOf(Widget w)
    {
        for (var p = w.parent; p != null; p = p.parent) if (p == this) return true;
        return false;
    }

    public StateSwitch? GetController(string controllerName) => controllers.Find(c => c.name == controllerName);
    public StateSwitch GetControllerAt(int index) => controllers[index];

    public void AddController(StateSwitch c)
    {
        if (c.parent == this) return;
        controllers.Add(c);
        c.parent = this;
    }

    public Storyboard? GetTransition(string transitionName) => transitions.Find(t => t.name == transitionName);
    public Storyboard GetTransitionAt(int index) => transitions[index];

    /// <summary>A switch of this composite changed page: its children's gears follow.</summary>
    internal void ApplyChildrenController(StateSwitch c)
    {
        // A List throws if it is changed during foreach, so a child's reaction here must not add
        // or remove siblings.
        foreach (var child in children) child.ApplyController(c);
    }

    /// <summary>The smallest rectangle around the visible children, in this composite's pixels.</summary>
    public Rect GetBounds()
    {
        // Starting from inverted extremes lets the first counted child set all four sides; if x0
        // is untouched, nothing counted and the result is the default Rect. Children at (10, 5)
        // sized 20 by 20 and (40, 0) sized 10 by 50 give (10, 0, 40, 50).
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in children)
        {
            if (!c.visible || c is WidgetGroup) continue;
            x0 = MathF.Min(x0, c.x); y0 = MathF.Min(y0, c.y);
            x1 = MathF.Max(x1, c.x + c.actualWidth); y1 = MathF.Max(y1, c.y + c.actualHeight);
        }
        return x0 == float.MaxValue ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    protected override void HandleSizeChanged()
    {
        scrollPane?.OnOwnerSizeChanged();
    }

    internal override void Validate()
    {
        base.Validate();
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // A nested composite is visited even when it is not dirty itself, because a widget
            // inside it may be.
            if (c.layoutDirty || c is Composite) c.Validate();
        }
        scrollPane?.Validate();
    }

    internal override bool HitSelf(float lx, float ly) => opaque;

    /// <summary>Builds the children, state switches, transitions and scroll pane of a package component.</summary>
    internal virtual void ConstructFromItem(PackageItem item)
    {
        packageItem = item;
        var e = item.description;
        // Stays set until the finally block, which clears it even when a bad description throws.
        underConstruct = true;
        try
        {
            var sz = Json.Vec2(e, "size", new Vector2(100, 100));
            initWidth = sourceWidth = sz.x;
            initHeight = sourceHeight = sz.y;
            SetSize(sz.x, sz.y);
            opaque = Json.Bool(e, "opaque", true);
            clip = Json.Str(e, "overflow") is "hidden" or "scroll";
            if (Json.Floats(e, "margin", 4) is { } m) margin = new Margin(m[0], m[1], m[2], m[3]);
            if (Json.Has(e, "pivot")) pivot = Json.Vec2(e, "pivot", default);
            // Controllers come before the children, whose Setup receives this composite and can
            // look them up.
            foreach (var ce in Json.Array(e, "controllers"))
            {
                var c = new StateSwitch();
                c.Setup(ce);
                AddController(c);
            }
            var descs = new List<JsonElement>();
            foreach (var child in Json.Array(e, "children"))
            {
                string type = Json.Str(child, "type") ?? throw new PackageException($"component {item.name}: a child without \"type\"");
                var w = WidgetFactory.NewObject(type, child, item.owner) ?? throw new PackageException($"component {item.name}: unknown child type \"{type}\"");
                w.underConstruct = true;
                w.Setup(child, this);
                AddChild(w);
                descs.Add(child);
            }
            // By this second pass all siblings exist, including those that come later in the list.
            for (int i = 0; i < descs.Count; i++) children[i].SetupAfterAdd(descs[i], this);
            foreach (var c in children) { c.underConstruct = false; c.ApplyAllGears(); }
            // the groups' members, by name
            foreach (var g in children.OfType<WidgetGroup>()) g.ResolveMembers();
            if (Json.Str(e, "overflow") == "scroll")
                scrollPane = new Scroller(this, Json.Str(e, "scroll") ?? "vertical");
            foreach (var te in Json.Array(e, "transitions"))
            {
                var t = new Storyboard(this);
                t.Setup(te);
                transitions.Add(t);
            }
            // Runs with the children and transitions in place; Dialog searches the children by
            // name here.
            ConstructExtension(e);
        }
        finally { underConstruct = false; }
        TranslateTexts();
        foreach (var t in transitions) if (t.autoPlay) t.Play();
    }

    /// <summary>What a button, label, list or window reads from its component description.</summary>
    protected internal virtual void ConstructExtension(JsonElement e) { }

    internal override void SetupAfterAdd(JsonElement e, Composite owner)
    {
        if (owner == this) return;
        base.SetupAfterAdd(e, owner);
    }

    /// <summary>Children's texts from the translation table, keyed "package:component.child".</summary>
    internal void TranslateTexts()
    {
        // Only a package component has a key: the child title of component Shop in package Main
        // uses Main:Shop.title.
        if (packageItem is not { } pi) return;
        foreach (var c in children)
            if (c is TextBox t) t.BindTranslation(pi.owner.name + ":" + pi.name + "." + c.name);
            else if (c is Label l) l.BindTranslation(pi.owner.name + ":" + pi.name + "." + c.name);
        pi.translated = true;
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        // Transitions stop before the children are disposed. The backward walk keeps the remaining
        // indexes valid should a child leave the list.
        foreach (var t in transitions) t.Stop(false, false);
        for (int i = children.Count - 1; i >= 0; i--) children[i].Dispose();
        base.Dispose();
    }
}

/// <summary>Distances kept free inside a composite's edges.</summary>
public struct Margin(float left, float right, float top, float bottom)
{
    /// <summary>
    /// The order is left, right, top, bottom, which is also the order of the four numbers in a
    /// description's margin.
    /// </summary>
    public float left = left, right = right, top = top, bottom = bottom;
}

/// <summary>
/// A named set of siblings: hiding the group hides them; a horizontal or vertical group lays them out in a
/// row or column with a gap.
/// </summary>
public sealed class WidgetGroup : Widget
{
    readonly List<string> memberNames = new();
    /// <summary>
    /// Set while members are being moved, so a move that reports back to the group does not start a
    /// second layout.
    /// </summary>
    internal bool layouting;
    public GroupLayout layout { get; set; }
    public float lineGap { get; set; }
    public float columnGap { get; set; }

    public enum GroupLayout { None, Horizontal, Vertical }

    internal override bool HitSelf(float lx, float ly) => false;

    internal override void Setup(JsonElement e, Composite? owner)
    {
        base.Setup(e, owner);
        layout = Json.Enum(e, "layout", GroupLayout.None);
        lineGap = Json.Num(e, "lineGap", 0);
        columnGap = Json.Num(e, "columnGap", 0);
        foreach (var m in Json.Array(e, "members"))
            if (m.ValueKind == JsonValueKind.String) memberNames.Add(m.GetString()!);
        touchable = false;
    }

    internal void ResolveMembers()
    {
        if (parent == null) return;
        // Needs the siblings to be present: a name without a match is skipped, and a duplicate
        // name resolves to the first child.
        foreach (var n in memberNames)
            if (parent.GetChild(n) is { } w) w.group = this;
        SetBoundsChangedFlag();
    }

    /// <summary>
    /// Searched anew on each enumeration and in child order, so a row or column follows the
    /// parent's order, not that of the names.
    /// </summary>
    public IEnumerable<Widget> Members => parent?.children.Where(c => c.group == this) ?? Enumerable.Empty<Widget>();

    public new bool visible
    {
        get => base.visible;
        set { base.visible = value; foreach (var m in Members) m.RefreshVisible(); }
    }

    /// <summary>Lays the members out again (row or column) and takes their bounds.</summary>
    public void SetBoundsChangedFlag()
    {
        if (layouting || parent == null) return;
        layouting = true;
        try
        {
            // The first visible member takes the group's own x or y, each later one the end of the
            // previous plus the gap: x 10, gap 5 and widths 30 and 20 give 10 and 45. With None
            // nothing moves.
            float at = 0;
            bool first = true;
            foreach (var m in Members)
            {
                if (!m.visible) continue;
                if (layout == GroupLayout.Horizontal) { if (!first) at += columnGap; else at = x; m.x = at; at += m.actualWidth; }
                else if (layout == GroupLayout.Vertical) { if (!first) at += lineGap; else at = y; m.y = at; at += m.actualHeight; }
                first = false;
            }
        }
        finally { layouting = false; }
    }
}
