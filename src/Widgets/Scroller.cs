/*
 * Turns drags, wheel steps and calls from code into a clamped scroll position and shows it by
 * shifting the owner's container. Position changes all pass through SetPos, which limits them to
 * the overlap between content and view, moves the children and raises the scroll event. Validate
 * measures the content again and pulls the position back when the content has shrunk. Positions
 * grow to the right and downwards, so the children's offset is the margin minus the position.
 */
using Engine;

namespace Widgets;

/// <summary>
/// Scrolling of a composite's children inside its rectangle: by dragging, by the mouse wheel and by code. The
/// content size is the children's bounds unless the owner (a virtual list) sets it. Raises "onScroll" on the owner.
/// </summary>
public sealed class Scroller
{
    readonly Composite owner;
    float posX, posY, contentW, contentH;
    bool contentSizeFixed, dragging;
    Vector2 dragStart;
    float dragPosX, dragPosY;

    public bool vertical { get; }
    public bool horizontal { get; }
    public float scrollStep { get; set; } = UIConfig.defaultScrollStep;
    public bool touchEffect { get; set; } = true;
    public bool bouncebackEffect { get; set; }
    public bool isDragged => dragging;

    internal Scroller(Composite owner, string direction)
    {
        this.owner = owner;
        // Any other direction text leaves both axes off, and SetPos then holds the position at 0.
        vertical = direction is "vertical" or "both";
        horizontal = direction is "horizontal" or "both";
        owner.clip = true;
        owner.opaque = true;
        owner.onTouchBegin.Add(OnTouchBegin);
        owner.onTouchMove.Add(OnTouchMove);
        owner.onTouchEnd.Add(() => dragging = false);
        owner.AddEventListener(WidgetEvents.MouseWheel, OnWheel);
    }

    public Composite Owner => owner;
    public float viewWidth => owner.width - owner.margin.left - owner.margin.right;
    public float viewHeight => owner.height - owner.margin.top - owner.margin.bottom;
    public float contentWidth => contentW;
    public float contentHeight => contentH;
    public float scrollingPosX => posX;
    public float scrollingPosY => posY;
    /// <summary>
    /// Never negative: content smaller than the view gives 0, which pins the position to 0 on that
    /// axis.
    /// </summary>
    public float overlapWidth => MathF.Max(0, contentW - viewWidth);
    public float overlapHeight => MathF.Max(0, contentH - viewHeight);

    /// <summary>
    /// Reads 0 when nothing overlaps, which avoids a division by zero. With an overlap of 200,
    /// setting 0.25 scrolls to 50.
    /// </summary>
    public float percX { get => overlapWidth <= 0 ? 0 : posX / overlapWidth; set => SetPosX(value * overlapWidth); }
    public float percY { get => overlapHeight <= 0 ? 0 : posY / overlapHeight; set => SetPosY(value * overlapHeight); }
    /// <summary>
    /// The half unit absorbs rounding. It is also true when all the content fits, since position
    /// and overlap are then both 0.
    /// </summary>
    public bool isBottomMost => posY >= overlapHeight - 0.5f;
    public bool isRightMost => posX >= overlapWidth - 0.5f;

    public float x { get => posX; set => SetPosX(value); }
    public float y { get => posY; set => SetPosY(value); }

    public void SetPosX(float v, bool ani = false) => SetPos(v, posY);
    public void SetPosY(float v, bool ani = false) => SetPos(posX, v);

    /// <summary>
    /// With content 500 high in a view of 300 the overlap is 200, so a request for 250 ends at 200;
    /// with a top margin of 10 the children then sit at -190.
    /// </summary>
    void SetPos(float nx, float ny)
    {
        nx = horizontal ? Math.Clamp(nx, 0, overlapWidth) : 0;
        ny = vertical ? Math.Clamp(ny, 0, overlapHeight) : 0;
        // An unchanged position raises no event, so repeated requests at the edge stay silent.
        if (nx == posX && ny == posY) return;
        posX = nx; posY = ny;
        owner.container.childrenX = owner.margin.left - posX;
        owner.container.childrenY = owner.margin.top - posY;
        owner.DispatchEvent(WidgetEvents.Scroll);
    }

    public void ScrollTop(bool ani = false) => SetPosY(0, ani);
    public void ScrollBottom(bool ani = false) => SetPosY(overlapHeight, ani);
    public void ScrollLeft(bool ani = false) => SetPosX(0, ani);
    public void ScrollRight(bool ani = false) => SetPosX(overlapWidth, ani);
    public void ScrollUp(float ratio = 1, bool ani = false) => SetPosY(posY - scrollStep * ratio, ani);
    public void ScrollDown(float ratio = 1, bool ani = false) => SetPosY(posY + scrollStep * ratio, ani);

    /// <summary>Scrolls so that <paramref name="w"/> (a child of the owner) is fully in view.</summary>
    public void ScrollToView(Widget w, bool ani = false) => ScrollToView(new Rect(w.x, w.y, w.actualWidth, w.actualHeight), ani);

    public void ScrollToView(Rect r, bool ani = false)
    {
        // The content size may be stale after children changed, and SetPos clamps against it, so
        // it is measured first.
        Validate();
        float nx = posX, ny = posY;
        // Moves by the least amount needed: a view of 100 at position 0 goes to 60 for a rectangle
        // from 120 to 160.
        if (r.y < ny) ny = r.y;
        else if (r.yMax > ny + viewHeight) ny = r.yMax - viewHeight;
        if (r.x < nx) nx = r.x;
        else if (r.xMax > nx + viewWidth) nx = r.xMax - viewWidth;
        SetPos(nx, ny);
    }

    /// <summary>The owner (a virtual list) sets the content size itself.</summary>
    public void SetContentSize(float w, float h)
    {
        // From here on Validate no longer measures the children, so the owner must call this again
        // whenever its content size changes.
        contentSizeFixed = true;
        contentW = w; contentH = h;
        SetPos(posX, posY);
    }

    /// <summary>
    /// A larger view means less overlap, so the old position may now be out of range and is clamped
    /// again.
    /// </summary>
    internal void OnOwnerSizeChanged() => SetPos(posX, posY);

    internal void Validate()
    {
        if (!contentSizeFixed)
        {
            var b = owner.GetBounds();
            contentW = MathF.Max(0, b.xMax);
            contentH = MathF.Max(0, b.yMax);
        }
        // Written here too because SetPos returns early on an unchanged position and would miss a
        // changed margin.
        owner.container.childrenX = owner.margin.left - posX;
        owner.container.childrenY = owner.margin.top - posY;
        if (posX > overlapWidth || posY > overlapHeight) SetPos(posX, posY);
    }

    void OnTouchBegin(WidgetEvent e)
    {
        if (!touchEffect) return;
        dragStart = e.inputEvent.position;
        dragPosX = posX; dragPosY = posY;
        dragging = false;
    }

    void OnTouchMove(WidgetEvent e)
    {
        if (!touchEffect) return;
        var d = e.inputEvent.position - dragStart;
        float s = WidgetRoot.contentScaleFactor;
        // A drag starts at 5 pixels from the press (25 is the square), so a small wobble does not
        // scroll. Once started, it continues even when the pointer comes back near the start.
        if (!dragging && d.sqrMagnitude < 25) return;
        dragging = true;
        // Computed from the position at the press, not step by step, so clamping at an edge adds
        // up no error. Pointer pixels are divided by the UI scale: at scale 2, moving up 40 pixels
        // scrolls down 20 units.
        SetPos(dragPosX - d.x / s, dragPosY - d.y / s);
    }

    void OnWheel(WidgetEvent e)
    {
        float delta = e.inputEvent.mouseWheelDelta;
        // A positive delta scrolls towards the start. When both axes scroll, the wheel moves the
        // vertical one.
        if (vertical) SetPosY(posY - delta * scrollStep);
        else SetPosX(posX - delta * scrollStep);
    }
}
