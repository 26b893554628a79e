/*
 * Shows pooled item widgets in a scrolling list and builds a tree view on top of it. Setting
 * numItems drives both kinds of list: a plain one adds or pools children until the count fits and
 * has LayoutItems place them, while a virtual one sizes the scroll content and has RefreshVirtual
 * fill a window of widgets, again on each scroll event. Selection is held as item indices and
 * copied onto the item buttons, with shownIndex translating child positions in a virtual list. In
 * the tree, changes to attached nodes call Rebuild, which lines up the cells of the visible nodes
 * as children.
 */
using System.Text.Json;
using Engine;

namespace Widgets;

/// <summary>
/// Widgets are reused for other items, so a renderer should set everything that depends on the
/// index, including values to be cleared.
/// </summary>
public delegate void ItemRenderer(int index, Widget item);
/// <summary>
/// Asked only when a plain list grows; a null answer falls back to the default item.
/// </summary>
public delegate string ItemProvider(int index);

public enum ListLayoutType { SingleColumn, SingleRow, FlowHorizontal, FlowVertical }
/// <summary>
/// A click replaces the selection in Single and toggles the item in both Multiple modes; None
/// refuses any selection.
/// </summary>
public enum ListSelectionMode { Single, Multiple, Multiple_SingleClick, None }

/// <summary>
/// A scrolling list of items made from an item component: set <see cref="numItems"/> and each item is drawn
/// by <see cref="itemRenderer"/>. A virtual list keeps only the items in view (plus one line) and renders
/// them again as it scrolls, so it can show any number of items. Items come from and go back to a pool.
/// </summary>
public class ListBox : Composite
{
    /// <summary>
    /// Idle widgets by item address. GetFromPool and ReturnToPool must arrive at the same key for a
    /// widget to be found again.
    /// </summary>
    readonly Dictionary<string, Stack<Widget>> pool = new(StringComparer.Ordinal);
    /// <summary>
    /// Item indices, not child positions, in the order they were selected.
    /// </summary>
    readonly List<int> selected = new();
    /// <summary>
    /// The full length of a virtual list, where numChildren counts only the window.
    /// </summary>
    int itemCount;
    bool isVirtual;
    Vector2 itemSize;
    /// <summary>
    /// First item of the window; -1 forces the next RefreshVirtual to render each child, even where
    /// the index is unchanged.
    /// </summary>
    int firstShown = -1;
    /// <summary>
    /// Entry i is the item shown by child i of a virtual list. The array can be longer than the
    /// child count, and entries past it are leftovers.
    /// </summary>
    int[] shownIndex = Array.Empty<int>();

    public string? defaultItem { get; set; }
    public ItemRenderer? itemRenderer { get; set; }
    public ItemProvider? itemProvider { get; set; }
    /// <summary>
    /// A virtual list stacks its items in one column and does not consult this.
    /// </summary>
    public ListLayoutType layout { get; set; }
    public float lineGap { get; set; }
    public float columnGap { get; set; }
    public ListSelectionMode selectionMode { get; set; }
    public bool autoResizeItem { get; set; } = true;
    public EventSlot onClickItem => Slot(WidgetEvents.ClickItem);
    public bool isVirtualList => isVirtual;

    public ListBox()
    {
        scrollPane = new Scroller(this, "vertical");
    }

    /// <summary>Only the items in view exist; all items have the size of the default item.</summary>
    public void SetVirtual()
    {
        if (isVirtual) return;
        if (defaultItem == null) throw new InvalidOperationException("a virtual list needs a default item");
        isVirtual = true;
        // One default item is created just to measure it, then pooled so that the first row can
        // use it.
        var probe = GetFromPool(defaultItem) ?? throw new InvalidOperationException($"default item {defaultItem} cannot be created");
        itemSize = new Vector2(probe.width, probe.height);
        ReturnToPool(probe);
        onScroll.Add(RefreshVirtual);
        // Runs the setter again in virtual mode, which pools the existing children and shows the
        // window.
        numItems = itemCount;
    }

    public EventSlot onScroll => Slot(WidgetEvents.Scroll);

    public int numItems
    {
        get => isVirtual ? itemCount : numChildren;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            itemCount = value;
            if (isVirtual)
            {
                RemoveChildrenToPool();
                firstShown = -1;
                LayoutVirtual();
                RefreshVirtual();
                return;
            }
            while (numChildren > value) RemoveChildToPoolAt(numChildren - 1);
            while (numChildren < value)
            {
                // numChildren is the index of the item about to be added, so the provider is asked
                // once for each new item.
                string? url = itemProvider?.Invoke(numChildren) ?? defaultItem;
                var w = url == null ? null : GetFromPool(url);
                if (w == null) throw new InvalidOperationException($"list {name}: item {numChildren} cannot be created from \"{url}\"");
                AddItem(w);
            }
            // Old items are rendered too, not just the added ones, so assigning the same count
            // refreshes a plain list.
            if (itemRenderer != null)
                for (int i = 0; i < value; i++) itemRenderer(i, GetChildAt(i));
            layoutDirty = true;
        }
    }

    void AddItem(Widget w)
    {
        AddChild(w);
        // A pooled widget still carries this handler from its last use. Removing it first puts it
        // behind handlers added since, and a button's own click handling, added in its
        // constructor, still runs earlier.
        if (w is Button b) { b.onClick.Remove(OnItemClick); b.onClick.Add(OnItemClick); }
        else { w.onClick.Remove(OnItemClick); w.onClick.Add(OnItemClick); }
    }

    void OnItemClick(WidgetEvent e)
    {
        // The sender is the item whose slot is running, even if a child inside it was clicked. An
        // item no longer in this list is ignored.
        if (e.sender is not Widget item || item.parent != this) return;
        int index = ChildIndexToItemIndex(GetChildIndex(item));
        if (selectionMode != ListSelectionMode.None)
        {
            if (selectionMode == ListSelectionMode.Single) { ClearSelection(); AddSelection(index); }
            else if (selected.Contains(index)) RemoveSelection(index);
            else AddSelection(index);
        }
        // Raised after the selection is updated, on the list only, with the item widget and not
        // its index as data.
        Dispatch(WidgetEvents.ClickItem, item, this, e.inputEvent, false);
    }

    public int selectedIndex
    {
        get => selected.Count > 0 ? selected[0] : -1;
        // A negative or out-of-range index just clears the selection.
        set { ClearSelection(); if (value >= 0) AddSelection(value); }
    }

    /// <summary>
    /// This is the live list, which later selection changes alter; copy it to keep it.
    /// </summary>
    public IReadOnlyList<int> GetSelection() => selected;

    public void AddSelection(int index, bool scrollItToView = false)
    {
        if (selectionMode == ListSelectionMode.None || index < 0 || index >= numItems) return;
        if (selectionMode == ListSelectionMode.Single) selected.Clear();
        if (!selected.Contains(index)) selected.Add(index);
        SyncSelection();
        if (scrollItToView) ScrollToView(index);
    }

    /// <summary>
    /// Remove takes the item index as a value to find, not as a position in the list.
    /// </summary>
    public void RemoveSelection(int index) { selected.Remove(index); SyncSelection(); }
    public void ClearSelection() { selected.Clear(); SyncSelection(); }

    /// <summary>
    /// Makes each child button match the selected indices. Common buttons are skipped, and no
    /// onChanged is raised since the button's setter raises none.
    /// </summary>
    void SyncSelection()
    {
        for (int i = 0; i < numChildren; i++)
            if (GetChildAt(i) is Button b && b.mode != ButtonMode.Common) b.selected = selected.Contains(ChildIndexToItemIndex(i));
    }

    /// <summary>
    /// With items 10 to 14 in view, child 2 is item 12; a position outside the array gives -1.
    /// </summary>
    public int ChildIndexToItemIndex(int childIndex) =>
        !isVirtual ? childIndex : childIndex >= 0 && childIndex < shownIndex.Length ? shownIndex[childIndex] : -1;

    /// <summary>
    /// The search stops at the live children, because later entries may name items no longer shown.
    /// An item out of view gives -1.
    /// </summary>
    public int ItemIndexToChildIndex(int itemIndex) =>
        !isVirtual ? itemIndex : Array.IndexOf(shownIndex, itemIndex, 0, Math.Min(shownIndex.Length, numChildren));

    public Widget? GetFromPool(string? url)
    {
        url ??= defaultItem;
        if (url == null) return null;
        string key = WidgetPackage.NormalizeURL(url) ?? url;
        // A pooled widget may have been hidden, so it is shown again; its other state stays as it
        // was left.
        if (pool.TryGetValue(key, out var s) && s.Count > 0) { var w = s.Pop(); w.visible = true; return w; }
        var made = WidgetPackage.CreateObjectFromURL(url);
        // Leaves the key on the widget so that ReturnToPool can find it when there is no package
        // item. Data that is already set is kept.
        if (made != null) made.data ??= key;
        return made;
    }

    public void ReturnToPool(Widget w)
    {
        string key = w.packageItem?.url ?? w.data as string ?? "";
        if (!pool.TryGetValue(key, out var s)) pool[key] = s = new Stack<Widget>();
        s.Push(w);
    }

    /// <summary>
    /// Does not call the item renderer; the caller fills in the returned widget, or gets null if
    /// none could be made.
    /// </summary>
    public Widget? AddItemFromPool(string? url = null)
    {
        var w = GetFromPool(url);
        if (w != null) AddItem(w);
        layoutDirty = true;
        return w;
    }

    public void RemoveChildToPoolAt(int index) => ReturnToPool(RemoveChildAt(index));
    /// <summary>
    /// Pools the child only if it was really removed from this list, so a foreign widget cannot
    /// enter the pool.
    /// </summary>
    public void RemoveChildToPool(Widget child) { if (RemoveChild(child) != null) ReturnToPool(child); }

    public void RemoveChildrenToPool()
    {
        while (numChildren > 0) RemoveChildToPoolAt(numChildren - 1);
    }

    /// <summary>Sizes the list to show <paramref name="count"/> items without scrolling.</summary>
    public void ResizeToFit(int count = int.MaxValue)
    {
        LayoutItems();
        int n = Math.Min(count, numItems);
        if (n == 0) { SetSize(width, 0); return; }
        // n rows have n - 1 gaps: 3 items of height 20 with a gap of 5 need 3 * 25 - 5 = 70.
        if (isVirtual) { SetSize(width, n * (itemSize.y + lineGap) - lineGap); return; }
        var last = GetChildAt(Math.Min(n, numChildren) - 1);
        if (layout == ListLayoutType.SingleRow) SetSize(last.x + last.width, height);
        else SetSize(width, last.y + last.height);
    }

    public void ScrollToView(int index, bool ani = false)
    {
        if (index < 0 || index >= numItems) return;
        // The rectangle is computed because the item may have no widget: with height 20 and gap 5,
        // item 10 starts at 250.
        if (isVirtual) { scrollPane!.ScrollToView(new Rect(0, index * (itemSize.y + lineGap), itemSize.x, itemSize.y), ani); return; }
        scrollPane!.ScrollToView(GetChildAt(index), ani);
    }

    internal override void Validate()
    {
        // The children of a virtual list are placed by RefreshVirtual, and stacking them from 0
        // here would undo that.
        if (layoutDirty && !isVirtual) LayoutItems();
        base.Validate();
    }

    void LayoutItems()
    {
        float x = 0, y = 0, lineH = 0, lineW = 0;
        float viewW = width - margin.left - margin.right, viewH = height - margin.top - margin.bottom;
        for (int i = 0; i < numChildren; i++)
        {
            var c = GetChildAt(i);
            // Hidden items take no space and leave no gap.
            if (!c.visible) continue;
            switch (layout)
            {
                case ListLayoutType.SingleColumn:
                    if (autoResizeItem) c.width = viewW;
                    c.SetXY(0, y);
                    y += c.height + lineGap;
                    break;
                case ListLayoutType.SingleRow:
                    if (autoResizeItem) c.height = viewH;
                    c.SetXY(x, 0);
                    x += c.width + columnGap;
                    break;
                case ListLayoutType.FlowHorizontal:
                    // Wraps when the item does not fit: in a view 100 wide, items of 40 with a gap
                    // of 5 go to 0 and 45, and the third, ending at 130, starts a row below the
                    // tallest item. The x > 0 test keeps an over-wide item from leaving an empty
                    // row.
                    if (x > 0 && x + c.width > viewW) { x = 0; y += lineH + lineGap; lineH = 0; }
                    c.SetXY(x, y);
                    x += c.width + columnGap;
                    lineH = MathF.Max(lineH, c.height);
                    break;
                case ListLayoutType.FlowVertical:
                    // The same rule turned on its side: a full column moves on by its widest item.
                    if (y > 0 && y + c.height > viewH) { y = 0; x += lineW + columnGap; lineW = 0; }
                    c.SetXY(x, y);
                    y += c.height + lineGap;
                    lineW = MathF.Max(lineW, c.width);
                    break;
            }
        }
        layoutDirty = false;
    }

    void LayoutVirtual()
    {
        float step = itemSize.y + lineGap;
        // Max covers the empty list, where 0 rows minus one gap would be negative.
        scrollPane!.SetContentSize(width, MathF.Max(0, itemCount * step - lineGap));
    }

    /// <summary>Shows the items in view: each child is rendered again only when its item changed.</summary>
    void RefreshVirtual()
    {
        if (!isVirtual) return;
        float step = itemSize.y + lineGap;
        // A negative gap can cancel the item height, and the divisions below need a positive step.
        if (step <= 0) return;
        int first = Math.Max(0, (int)(scrollPane!.scrollingPosY / step));
        // The extra row covers a partly scrolled one: with step 25, height 100 and position 260,
        // first is 10 and count 4 + 1, so items 10 to 14 fill 260 to 360. Near the end, the items
        // left limit it.
        int count = Math.Min(itemCount - first, (int)MathF.Ceiling((height) / step) + 1);
        if (count < 0) count = 0;
        // Only grows, with four spare entries to save some later resizes.
        if (shownIndex.Length < count) Array.Resize(ref shownIndex, count + 4);
        while (numChildren < count)
        {
            var w = GetFromPool(defaultItem) ?? throw new InvalidOperationException($"list {name}: default item cannot be created");
            AddItem(w);
            // -1 matches no item, so the new widget is certain to be rendered in the loop below.
            shownIndex[numChildren - 1] = -1;
        }
        while (numChildren > count) RemoveChildToPoolAt(numChildren - 1);
        for (int i = 0; i < count; i++)
        {
            int index = first + i;
            var c = GetChildAt(i);
            c.SetXY(0, index * step);
            if (autoResizeItem) c.width = width - margin.left - margin.right;
            // Scrolling within a row renders nothing. When first moves from 10 to 11 each child
            // stands for another item, so the whole window is rendered.
            if (shownIndex[i] != index || firstShown < 0)
            {
                shownIndex[i] = index;
                itemRenderer?.Invoke(index, c);
                // The widget may have shown another item before, so its selected state is set
                // again from the indices.
                if (c is Button b && b.mode != ButtonMode.Common) b.selected = selected.Contains(index);
            }
        }
        firstShown = first;
    }

    /// <summary>Renders every item again (after the data behind them changed).</summary>
    public void RefreshVirtualList()
    {
        // A plain list is refreshed by assigning its own count, which renders each item.
        firstShown = -1;
        if (isVirtual) { LayoutVirtual(); RefreshVirtual(); }
        else numItems = numChildren;
    }

    internal override void Setup(JsonElement e, Composite? owner)
    {
        base.Setup(e, owner);
        defaultItem = Json.Str(e, "defaultItem");
        // A short name is looked up in the owner's package and turned into a full address, the
        // form GetFromPool takes.
        if (defaultItem != null && !defaultItem.StartsWith(WidgetPackage.URL_PREFIX, StringComparison.Ordinal) && owner?.packageItem?.owner is { } pkg)
            defaultItem = WidgetFactory.Resolve(defaultItem, pkg)?.url ?? throw new PackageException($"list {name}: no item \"{defaultItem}\"");
        layout = Json.Enum(e, "layout", ListLayoutType.SingleColumn);
        lineGap = Json.Num(e, "lineGap", 0);
        columnGap = Json.Num(e, "columnGap", 0);
        selectionMode = Json.Enum(e, "selectionMode", ListSelectionMode.Single);
        if (Json.Floats(e, "margin", 4) is { } m) margin = new Margin(m[0], m[1], m[2], m[3]);
        opaque = true;
        // Comes after the default item and gap it depends on, and before the count, so that a long
        // list creates only its window.
        if (Json.Bool(e, "virtual", false)) SetVirtual();
        int n = Json.Int(e, "items", 0, 0, 100000);
        if (n > 0) numItems = n;
    }
}

/// <summary>A node of a tree: a folder holds child nodes and can be expanded.</summary>
public sealed class TreeNode
{
    readonly List<TreeNode> children = new();
    bool expanded_;

    public TreeNode(bool isFolder = false) => this.isFolder = isFolder;

    public object? data { get; set; }
    public bool isFolder { get; }
    public TreeNode? parent { get; private set; }
    /// <summary>
    /// Null while the node is detached; its changes are then stored without a rebuild.
    /// </summary>
    public TreeView? tree { get; internal set; }
    /// <summary>
    /// Kept between rebuilds, so a node that is hidden and shown again gets the same widget back.
    /// </summary>
    public Composite? cell { get; internal set; }
    public string? text { get; set; }
    public string? icon { get; set; }
    public int numChildren => children.Count;
    /// <summary>
    /// Counts the ancestors below the root: a direct child of the root is 0, its child 1.
    /// </summary>
    public int level { get { int l = 0; for (var p = parent; p?.parent != null; p = p.parent) l++; return l; } }

    public bool expanded
    {
        get => expanded_;
        set
        {
            if (!isFolder || expanded_ == value) return;
            // Called before the flag changes, so a handler can add the children of a folder as it
            // opens; the rebuild below then shows them.
            tree?.treeNodeWillExpand?.Invoke(this, value);
            expanded_ = value;
            tree?.Rebuild();
        }
    }

    public TreeNode AddChild(TreeNode child) => AddChildAt(child, children.Count);

    public TreeNode AddChildAt(TreeNode child, int index)
    {
        if (!isFolder) throw new InvalidOperationException("only a folder node has children");
        // Walks from this node to the root, since a loop would make SetTree recurse without end.
        for (var p = this; p != null; p = p.parent) if (p == child) throw new ArgumentException("a node cannot contain itself");
        child.parent?.RemoveChild(child);
        // The index counts after the child has left its old parent. Moving A to 2 in A, B, C gives
        // B, C, A; larger values are clamped to the end.
        children.Insert(Math.Clamp(index, 0, children.Count), child);
        child.parent = this;
        // Passes the tree on to the whole subtree, so nodes built while detached start to trigger
        // rebuilds.
        child.SetTree(tree);
        tree?.Rebuild();
        return child;
    }

    public void RemoveChild(TreeNode child)
    {
        if (!children.Remove(child)) return;
        child.parent = null;
        child.SetTree(null);
        tree?.Rebuild();
    }

    /// <summary>
    /// Loops over a copy because RemoveChild changes the list.
    /// </summary>
    public void RemoveChildren() { foreach (var c in children.ToArray()) RemoveChild(c); }
    public TreeNode GetChildAt(int index) => children[index];
    public int GetChildIndex(TreeNode child) => children.IndexOf(child);
    public void ExpandToRoot() { for (var p = parent; p != null; p = p.parent) p.expanded = true; }

    internal void SetTree(TreeView? t)
    {
        tree = t;
        foreach (var c in children) c.SetTree(t);
    }

    internal IReadOnlyList<TreeNode> Children => children;
    /// <summary>
    /// Opens the node without calling the expand handler or rebuilding.
    /// </summary>
    internal void ForceExpanded() => expanded_ = true;
}

/// <summary>
/// Asked only for a node without a cell; the result is then kept on the node.
/// </summary>
public delegate Composite TreeCellFactory(TreeNode node);
public delegate void TreeExpandHandler(TreeNode node, bool expand);
public delegate void TreeCellRenderer(TreeNode node, Composite cell);

/// <summary>A list that shows a tree of nodes: the expanded folders' children follow them, indented by level.</summary>
public sealed class TreeView : ListBox
{
    public TreeNode rootNode { get; }
    public float indent { get; set; } = 15;
    public TreeCellFactory? treeNodeCreateCell { get; set; }
    public TreeCellRenderer? treeNodeRender { get; set; }
    public TreeExpandHandler? treeNodeWillExpand { get; set; }
    public EventSlot onClickNode => onClickItem;

    public TreeView()
    {
        rootNode = new TreeNode(true);
        rootNode.SetTree(this);
        // Added in the constructor, so a folder has already toggled when handlers added later run;
        // onClickNode is this same slot.
        onClickItem.Add(e =>
        {
            if (e.data is Widget w && w.data is TreeNode n && n.isFolder) n.expanded = !n.expanded;
        });
        rootNode.ForceExpanded(); // the root is always open and never shown
    }

    /// <summary>The nodes now shown, in order.</summary>
    public List<TreeNode> GetVisibleNodes()
    {
        var list = new List<TreeNode>();
        // Depth first, parents before children. A closed folder's subtree is skipped, but the
        // folders in it keep their own expanded flags.
        void Walk(TreeNode n) { foreach (var c in n.Children) { list.Add(c); if (c.isFolder && c.expanded) Walk(c); } }
        Walk(rootNode);
        return list;
    }

    internal void Rebuild()
    {
        var nodes = GetVisibleNodes();
        // Cells are taken out without being pooled, since their nodes still hold them for the next
        // rebuild.
        foreach (var c in children.ToArray()) RemoveChild(c);
        foreach (var n in nodes)
        {
            // Tries the node's own cell, the factory, the default item and last a plain text cell.
            var cell = n.cell ?? treeNodeCreateCell?.Invoke(n) ?? GetFromPool(defaultItem) as Composite ?? DefaultCell();
            n.cell = cell;
            // Links the cell back to its node, which the click handler reads to toggle a folder.
            cell.data = n;
            AddChild(cell);
            cell.onClick.Remove(ForwardClick);
            cell.onClick.Add(ForwardClick);
            // A child named "indent" acts as a spacer; without one the left margin is used. At
            // level 2 and the default of 15 that is 30.
            if (cell.GetChild("indent") is { } ind) ind.width = n.level * indent;
            else cell.margin.left = n.level * indent;
            if (n.text != null) cell.text = n.text;
            if (cell.GetChild("title") is TextBox t && n.text != null) t.text = n.text;
            treeNodeRender?.Invoke(n, cell);
        }
        layoutDirty = true;
    }

    void ForwardClick(WidgetEvent e)
    {
        // Cells are added with AddChild and not AddItem, so this raises the item click for them;
        // it leaves the selection alone.
        if (e.sender is Widget w) Dispatch(WidgetEvents.ClickItem, w, this, e.inputEvent, false);
    }

    Composite DefaultCell()
    {
        var c = new Composite();
        c.SetSize(width, 24);
        // Named "title" so that Rebuild finds it and writes the node's text there.
        var t = new TextBox { name = "title", autoSize = AutoSizeType.None };
        t.SetSize(width, 24);
        c.AddChild(t);
        return c;
    }
}
