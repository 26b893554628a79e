/*
 * Keeps a widget's position and size in step with other widgets. Add stores an anchor in this
 * object and lists the object in the target's dependents; the removing methods undo both sides.
 * OnTargetChanged receives a target's change as deltas, lets the matching anchors adjust a local
 * copy of the owner's rectangle, and writes it back once at the end. The order of AnchorKind
 * carries meaning, because Axis sorts the kinds by comparing their values.
 */
namespace Widgets;

/// <summary>
/// How a widget follows a target (its parent or a sibling) when the target moves or resizes. "XToY" keeps the
/// widget's edge X at the same distance from the target's edge Y; the Stretch kinds move one edge of the widget
/// and so change its size; Width, Height and Size keep the size difference.
/// </summary>
public enum AnchorKind
{
    /// <summary>
    /// Axis depends on this order: horizontal kinds up to Width, vertical ones up to Height, then
    /// Size. A new kind must go inside its own range.
    /// </summary>
    LeftToLeft, LeftToCenter, LeftToRight, CenterToCenter, RightToLeft, RightToCenter, RightToRight,
    StretchLeftToLeft, StretchLeftToRight, StretchRightToLeft, StretchRightToRight, Width,
    TopToTop, TopToMiddle, TopToBottom, MiddleToMiddle, BottomToTop, BottomToMiddle, BottomToBottom,
    StretchTopToTop, StretchTopToBottom, StretchBottomToTop, StretchBottomToBottom, Height,
    Size,
}

/// <summary>The anchors of one widget to its targets.</summary>
public sealed class Anchors
{
    readonly Widget owner;
    readonly List<(Widget target, AnchorKind kind, bool percent)> items = new();

    internal Anchors(Widget owner) => this.owner = owner;

    public int count => items.Count;
    public bool isEmpty => items.Count == 0;

    /// <summary>
    /// A repeated target and kind is ignored, so the percent flag of the first call stands.
    /// </summary>
    public void Add(Widget target, AnchorKind kind, bool usePercent = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target == owner) throw new ArgumentException("a widget cannot be anchored to itself");
        foreach (var i in items) if (i.target == target && i.kind == kind) return;
        items.Add((target, kind, usePercent));
        (target.dependents ??= new List<Anchors>()).Remove(this);
        // The removal just before keeps this object listed once per target, however many kinds
        // link the two.
        target.dependents.Add(this);
    }

    public void Remove(Widget target, AnchorKind kind)
    {
        items.RemoveAll(i => i.target == target && i.kind == kind);
        // The target must keep its back link while another kind still uses it.
        if (!items.Exists(i => i.target == target)) target.dependents?.Remove(this);
    }

    public bool Contains(Widget target) => items.Exists(i => i.target == target);

    public void ClearFor(Widget target)
    {
        items.RemoveAll(i => i.target == target);
        target.dependents?.Remove(this);
    }

    public void ClearAll()
    {
        foreach (var i in items) i.target.dependents?.Remove(this);
        items.Clear();
    }

    /// <summary>The target moved by (dx, dy) or resized by (dw, dh).</summary>
    internal void OnTargetChanged(Widget target, float dx, float dy, float dw, float dh)
    {
        if (owner.isDisposed) return;
        bool isParent = target == owner.parent;
        // a parent's own position is not part of its children's coordinates
        if (isParent) { dx = 0; dy = 0; }
        float ox = owner.x, oy = owner.y, ow = owner.width, oh = owner.height;
        // The target already has its new size, so the old one is found by subtraction: width 150
        // with dw 50 was 100.
        float tw0 = target.width - dw, th0 = target.height - dh;
        foreach (var (t, kind, percent) in items)
        {
            if (t != target) continue;
            // A percent anchor to the parent scales the position: x 20 becomes 30 when the parent
            // goes from 100 to 150 wide. The old size must be positive because it is the divisor.
            if (percent && isParent && tw0 > 0 && th0 > 0 && kind is not (AnchorKind.Width or AnchorKind.Height or AnchorKind.Size))
            {
                float fx = target.width / tw0, fy = target.height / th0;
                switch (Axis(kind))
                {
                    case 0: ox *= fx; break;
                    case 1: oy *= fy; break;
                }
                continue;
            }
            // How far each of the target's edges travelled: dx 10 and dw 40 move the left edge by
            // 10, the centre by 30 and the right edge by 50.
            float left = dx, center = dx + dw / 2, right = dx + dw;
            float top = dy, middle = dy + dh / 2, bottom = dy + dh;
            switch (kind)
            {
                case AnchorKind.LeftToLeft: ox += left; break;
                case AnchorKind.LeftToCenter: ox += center; break;
                case AnchorKind.LeftToRight: ox += right; break;
                case AnchorKind.CenterToCenter: ox += center; break;
                case AnchorKind.RightToLeft: ox += left; break;
                case AnchorKind.RightToCenter: ox += center; break;
                case AnchorKind.RightToRight: ox += right; break;
                // Taking from the width what x gains leaves the right edge in place: x 10, width
                // 100 and a shift of 5 give x 15, width 95.
                case AnchorKind.StretchLeftToLeft: ox += left; ow -= left; break;
                case AnchorKind.StretchLeftToRight: ox += right; ow -= right; break;
                case AnchorKind.StretchRightToLeft: ow += left; break;
                case AnchorKind.StretchRightToRight: ow += right; break;
                // If the target grows from 100 to 150, a widget 50 wide gains 25 in percent mode
                // and 50 otherwise.
                case AnchorKind.Width: ow += percent && tw0 > 0 ? ow * (target.width / tw0 - 1) : dw; break;
                case AnchorKind.TopToTop: oy += top; break;
                case AnchorKind.TopToMiddle: oy += middle; break;
                case AnchorKind.TopToBottom: oy += bottom; break;
                case AnchorKind.MiddleToMiddle: oy += middle; break;
                case AnchorKind.BottomToTop: oy += top; break;
                case AnchorKind.BottomToMiddle: oy += middle; break;
                case AnchorKind.BottomToBottom: oy += bottom; break;
                case AnchorKind.StretchTopToTop: oy += top; oh -= top; break;
                case AnchorKind.StretchTopToBottom: oy += bottom; oh -= bottom; break;
                case AnchorKind.StretchBottomToTop: oh += top; break;
                case AnchorKind.StretchBottomToBottom: oh += bottom; break;
                case AnchorKind.Height: oh += percent && th0 > 0 ? oh * (target.height / th0 - 1) : dh; break;
                case AnchorKind.Size:
                    ow += percent && tw0 > 0 ? ow * (target.width / tw0 - 1) : dw;
                    oh += percent && th0 > 0 ? oh * (target.height / th0 - 1) : dh;
                    break;
            }
        }
        owner.SetXY(ox, oy);
        owner.SetSize(ow, oh);
    }

    static int Axis(AnchorKind k) => k <= AnchorKind.Width ? 0 : k <= AnchorKind.Height ? 1 : 2;
}
