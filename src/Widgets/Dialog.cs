/*
 * Provides the widgets that appear over the rest of the interface: movable dialogs, drop-down
 * choices and pop-up menus. Each keeps its own content and leaves showing and hiding to
 * WidgetRoot. A Dialog finds its close and drag parts by name when it gets its content, then
 * reacts to their events. DropDown and ContextMenu both fill a ListBox with rows, MenuRow being
 * the fallback when no packaged row is configured or created, and each row hides the popup before
 * acting on the click.
 */
using System.Text.Json;
using Engine;

namespace Widgets;

/// <summary>
/// A window on the root: shown over everything else (modal ones over a grey layer), closed by its close
/// button ("frame.closeButton" or "closeButton"), dragged by its drag area, brought to front when touched.
/// Built from a package component (extension "Window") it is its own content pane; or give it one.
/// </summary>
public class Dialog : Composite
{
    Composite? pane;
    Widget? closeButton_, dragArea_;
    bool dragging;
    Vector2 dragOffset;

    public bool modal { get; set; }
    /// <summary>
    /// Without the null test a detached dialog would count as showing while the root instance is
    /// null too.
    /// </summary>
    public bool isShowing => parent != null && parent == WidgetRoot.instance;
    public bool bringToFontOnClick { get; set; } = UIConfig.bringWindowToFrontOnClick;
    public EventSlot onShown => Slot("onShown");
    public EventSlot onHide => Slot("onHide");

    public Dialog()
    {
        onTouchBegin.Add(() => { if (bringToFontOnClick && isShowing) WidgetRoot.inst.BringToFront(this); });
    }

    public Composite? contentPane
    {
        get => pane ?? (packageItem != null ? this : null);
        set
        {
            if (pane == value) return;
            if (pane != null) RemoveChild(pane);
            pane = value;
            if (value != null)
            {
                AddChildAt(value, 0);
                // The dialog takes the pane's size before the relation exists, so this first
                // resize is not passed back to the pane.
                SetSize(value.width, value.height);
                value.AddRelation(this, AnchorKind.Size);
                FindParts(value);
            }
        }
    }

    public Composite? frame => contentPane?.GetChild("frame") as Composite;

    public Widget? closeButton
    {
        get => closeButton_;
        set
        {
            // Detaching first keeps the handler on one button only, and assigning the same button
            // again does not make it fire twice.
            closeButton_?.onClick.Remove(CloseEventHandler);
            closeButton_ = value;
            closeButton_?.onClick.Add(CloseEventHandler);
        }
    }

    public Widget? dragArea
    {
        get => dragArea_;
        set
        {
            if (dragArea_ != null) { dragArea_.onTouchBegin.Remove(DragBegin); dragArea_.onTouchMove.Remove(DragMove); }
            dragArea_ = value;
            if (value != null) { value.onTouchBegin.Add(DragBegin); value.onTouchMove.Add(DragMove); }
        }
    }

    void FindParts(Composite c)
    {
        // A part that is already set is kept; otherwise the one inside frame is preferred to a
        // direct child.
        closeButton ??= c.GetChildByPath("frame.closeButton") ?? c.GetChild("closeButton");
        dragArea ??= c.GetChildByPath("frame.dragArea") ?? c.GetChild("dragArea");
    }

    protected internal override void ConstructExtension(JsonElement e)
    {
        if (e.TryGetProperty("window", out var w)) modal = Json.Bool(w, "modal", false);
        // ConstructFromItem calls this method after adding the children, which the search by name
        // needs.
        FindParts(this);
    }

    public void CloseEventHandler() => Hide();

    void DragBegin(WidgetEvent e)
    {
        dragging = true;
        dragOffset = GlobalToLocal(e.inputEvent.position) * 1;
        e.CaptureTouch();
    }

    void DragMove(WidgetEvent e)
    {
        if (!dragging || parent == null) return;
        var p = parent.GlobalToLocal(e.inputEvent.position);
        // The grab point is in the dialog's own pixels, the position in the parent's, hence the
        // scale: grabbed at x 20 with scale 2 and the pointer at 300, the dialog goes to 260.
        SetXY(p.x - dragOffset.x * scaleX, p.y - dragOffset.y * scaleY);
    }

    public void Show() => WidgetRoot.inst.ShowWindow(this);
    public void ShowOn(WidgetRoot root) => root.ShowWindow(this);

    public void Hide()
    {
        // The early return means OnHide and the event run only for a dialog that was showing; both
        // come after WidgetRoot has been told to hide it.
        if (!isShowing) return;
        WidgetRoot.inst.HideWindowImmediately(this);
        OnHide();
        DispatchEvent("onHide");
    }

    public void HideImmediately() => Hide();
    public void ToggleStatus() { if (isShowing) Hide(); else Show(); }
    public void BringToFront() => WidgetRoot.inst.BringToFront(this);

    internal void OnShownInternal()
    {
        OnShown();
        DispatchEvent("onShown");
    }

    protected virtual void OnShown() { }
    protected virtual void OnHide() { }
}

/// <summary>A drop-down choice: a click opens a list of <see cref="items"/> under it; choosing one sets the title and raises "onChanged".</summary>
public sealed class DropDown : Label
{
    /// <summary>
    /// Matched to values_ by index; values_ may be shorter, and value is then null for the items
    /// beyond it.
    /// </summary>
    string[] items_ = Array.Empty<string>();
    string[] values_ = Array.Empty<string>();
    int selected = -1;
    ListBox? popupList;

    public string? dropdownItem { get; set; }
    public int visibleItemCount { get; set; } = 10;
    public EventSlot onChanged => Slot(WidgetEvents.Changed);

    public DropDown() => onClick.Add(ShowDropdown);

    /// <summary>
    /// A selection past the new end moves to the last item, and an unset one to the first: index 4
    /// becomes 2 with three items, and -1 with none.
    /// </summary>
    public string[] items { get => items_; set { items_ = value ?? Array.Empty<string>(); if (selected >= items_.Length) selectedIndex = items_.Length - 1; else if (selected < 0 && items_.Length > 0) selectedIndex = 0; } }
    public string[] values { get => values_; set => values_ = value ?? Array.Empty<string>(); }
    public string[]? icons { get; set; }

    public int selectedIndex
    {
        get => selected;
        // -1 clears the choice. Setting the index raises no event; this class raises onChanged
        // only from a click on a row.
        set
        {
            if (value < -1 || value >= items_.Length) throw new ArgumentOutOfRangeException(nameof(value), $"{items_.Length} items");
            selected = value;
            text = value >= 0 ? items_[value] : "";
            if (icons != null && value >= 0 && value < icons.Length) icon = icons[value];
        }
    }

    public string? value
    {
        get => selected >= 0 && selected < values_.Length ? values_[selected] : null;
        set { int i = value == null ? -1 : Array.IndexOf(values_, value); if (i >= 0) selectedIndex = i; }
    }

    void ShowDropdown()
    {
        if (items_.Length == 0) return;
        // A click while the list is open closes it instead of opening it again.
        if (WidgetRoot.inst.hasAnyPopup && popupList?.parent != null) { WidgetRoot.inst.HidePopup(); return; }
        popupList ??= new ListBox { name = "dropdown", selectionMode = ListSelectionMode.Single };
        popupList.RemoveChildrenToPool();
        popupList.RemoveChildren(0, -1, true);
        float rowH = MathF.Max(24, height);
        for (int i = 0; i < items_.Length; i++)
        {
            Widget row = dropdownItem != null ? WidgetPackage.CreateObjectFromURL(dropdownItem) ?? MenuRow.Make(items_[i], width, rowH) : MenuRow.Make(items_[i], width, rowH);
            row.text = items_[i];
            row.SetSize(width, rowH);
            popupList.AddChild(row);
            // A for loop has one i for all its lambdas; without this copy each row would select
            // items_.Length, which is out of range.
            int index = i;
            row.onClick.Add(() => { WidgetRoot.inst.HidePopup(); if (selected != index) { selectedIndex = index; DispatchEvent(WidgetEvents.Changed); } });
        }
        // The height stops growing at visibleItemCount rows: 25 items, 10 visible and rows 30 high
        // give 300.
        popupList.SetSize(width, MathF.Min(items_.Length, visibleItemCount) * rowH);
        WidgetRoot.inst.ShowPopup(popupList, this);
    }

    internal override void Setup(JsonElement e, Composite? owner)
    {
        base.Setup(e, owner);
        var list = new List<string>();
        foreach (var i in Json.Array(e, "items")) if (i.ValueKind == JsonValueKind.String) list.Add(i.GetString()!);
        // An empty or missing array keeps the current items; a filled one also selects the first
        // item if none was selected.
        if (list.Count > 0) items = list.ToArray();
        var vals = new List<string>();
        foreach (var i in Json.Array(e, "values")) if (i.ValueKind == JsonValueKind.String) vals.Add(i.GetString()!);
        if (vals.Count > 0) values = vals.ToArray();
        dropdownItem = Json.Str(e, "dropdownItem") ?? dropdownItem;
    }
}

/// <summary>A pop-up menu of captions with callbacks, shown under a widget or at the pointer.</summary>
public sealed class ContextMenu
{
    readonly ListBox list;
    readonly float rowWidth;

    public ContextMenu(float width = 160)
    {
        rowWidth = width;
        list = new ListBox { name = "popupMenu", selectionMode = ListSelectionMode.None };
        list.SetSize(width, 0);
    }

    public ListBox contentPane => list;
    public int itemCount => list.numChildren;

    public Widget AddItem(string caption, EventHandler0 callback)
    {
        var row = UIConfig.popupMenu.Length > 0 ? WidgetPackage.CreateObjectFromURL(UIConfig.popupMenu) ?? MenuRow.Make(caption, rowWidth, 28) : MenuRow.Make(caption, rowWidth, 28);
        row.text = caption;
        row.name = caption;
        row.SetSize(rowWidth, row.height);
        // Hidden first, so a popup opened by the callback is not closed by this row.
        row.onClick.Add(() => { WidgetRoot.inst.HidePopup(list); callback(); });
        list.AddChild(row);
        list.ResizeToFit();
        return row;
    }

    public void AddSeperator()
    {
        var sep = new Shape();
        sep.DrawRect(rowWidth, 2, 0, Color.clear, new Color(0.5f, 0.5f, 0.5f, 1));
        list.AddChild(sep);
        list.ResizeToFit();
    }

    public void ClearItems() => list.RemoveChildren(0, -1, true);

    public void Show(Widget? target = null) => WidgetRoot.inst.ShowPopup(list, target);
    public void Hide() => WidgetRoot.inst.HidePopup(list);
}

/// <summary>A plain menu row: a background and a caption that follows the row's text.</summary>
internal sealed class MenuRow : Composite
{
    readonly TextBox title;

    MenuRow(string caption, float w, float h)
    {
        opaque = true;
        SetSize(w, h);
        var bg = new Shape { name = "bg" };
        bg.DrawRect(w, h, 1, new Color(0.3f, 0.3f, 0.3f, 1), new Color(0.95f, 0.95f, 0.95f, 1));
        // Added first so that it is drawn under the title.
        AddChild(bg);
        bg.AddRelation(this, AnchorKind.Size);
        title = new TextBox { name = "title", autoSize = AutoSizeType.None, verticalAlign = VertAlignType.Middle };
        title.text = caption;
        title.SetXY(6, 0);
        // This leaves 6 pixels free on each side. The Size relation added below keeps the
        // difference of 12: a row going from 160 to 200 wide takes the title from 148 to 188.
        title.SetSize(w - 12, h);
        AddChild(title);
        title.AddRelation(this, AnchorKind.Size);
    }

    public static MenuRow Make(string caption, float w, float h) => new(caption, w, h);

    public override string? text { get => title.text; set => title.text = value; }
}
