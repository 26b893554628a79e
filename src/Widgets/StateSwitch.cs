/*
 * Keeps a page selection and the gears that turn it into widget properties. Assigning
 * selectedIndex stores the page, passes the switch to the parent so the children's gears can
 * follow, plays the page's transition and raises the changed event last. A gear keeps no page of
 * its own: it reads the controller's selected index whenever it is applied or updated. The switch
 * must be set up before its gears, because their Setup resolves page keys through PageOf.
 */
using System.Text.Json;
using Engine;

namespace Widgets;

/// <summary>
/// A named set of pages of a composite; exactly one page is selected. Selecting another page applies the gears
/// of every child that listens to this switch and plays the transitions the switch names for that page.
/// </summary>
public sealed class StateSwitch : EventHub
{
    readonly List<string> pageNames = new();
    /// <summary>
    /// Transition names by page index. They are looked up on the parent only when the page is
    /// selected, so the transition need not exist when this is filled.
    /// </summary>
    readonly Dictionary<int, string> playOnPage = new();
    /// <summary>
    /// Both are page indices, with -1 for none.
    /// </summary>
    int selected = -1, previous = -1;
    /// <summary>
    /// True while a selection is being carried out; guards against a change from inside its own
    /// gears, transition or listeners.
    /// </summary>
    bool changing;

    public string name { get; set; } = "";
    public Composite? parent { get; internal set; }
    bool silent;

    public EventSlot onChanged => Slot(WidgetEvents.Changed);
    public int pageCount => pageNames.Count;
    public int previousIndex => previous;
    /// <summary>
    /// The bounds are checked because pages can be removed after the index was stored.
    /// </summary>
    public string? previousPage => previous >= 0 && previous < pageNames.Count ? pageNames[previous] : null;

    public int selectedIndex
    {
        get => selected;
        set
        {
            // -1 is allowed and selects no page; with three pages the valid range is -1 to 2. The
            // check comes before the guard, so a bad index throws even during a change.
            if (value < -1 || value >= pageNames.Count) throw new ArgumentOutOfRangeException(nameof(value), $"state switch {name} has {pageNames.Count} pages");
            // A nested selection made while a change is running is dropped without an error, not
            // queued.
            if (value == selected || changing) return;
            changing = true;
            try
            {
                // Both indices are set before anything else runs, so gears, transitions and
                // listeners already see the new state.
                previous = selected;
                selected = value;
                parent?.ApplyChildrenController(this);
                if (playOnPage.TryGetValue(value, out var t) && parent?.GetTransition(t) is { } tr) tr.Play();
                if (!silent) DispatchEvent(WidgetEvents.Changed);
            }
            finally { changing = false; }
        }
    }

    /// <summary>Selects without raising <see cref="onChanged"/>.</summary>
    public void SetSelectedIndex(int value)
    {
        // Only the event is held back: gears are still applied and the page's transition still
        // plays.
        silent = true;
        try { selectedIndex = value; }
        finally { silent = false; }
    }

    public string? selectedPage
    {
        get => selected >= 0 && selected < pageNames.Count ? pageNames[selected] : null;
        // A null or unknown name leaves the selection as it is; it does not clear it. Assign -1 to
        // selectedIndex for that.
        set { int i = value == null ? -1 : pageNames.IndexOf(value); if (i >= 0) selectedIndex = i; }
    }

    public void SetSelectedPage(string value) { int i = pageNames.IndexOf(value); if (i >= 0) SetSelectedIndex(i); }

    public string GetPageName(int index) => pageNames[index];
    public int GetPageIndexByName(string page) => pageNames.IndexOf(page);
    public bool HasPage(string page) => pageNames.Contains(page);

    /// <summary>
    /// Does not select the page: a switch filled only by code stays at -1 until an index is
    /// assigned.
    /// </summary>
    public void AddPage(string page = "") => pageNames.Add(page);

    public void RemovePageAt(int index)
    {
        pageNames.RemoveAt(index);
        // Keeps the index in range: removing the last of three pages while it is selected leaves
        // 1, and removing the only page leaves -1. The field is set directly, so no gear is
        // applied and no event is raised.
        if (selected >= pageNames.Count) selected = pageNames.Count - 1;
    }

    public void ClearPages() { pageNames.Clear(); selected = previous = -1; }

    /// <summary>A page by name or number in a description.</summary>
    internal int PageOf(string key)
    {
        // Names win over numbers: with pages "1" and "a", the key "1" means index 0, while "0"
        // matches no name and is read as index 0.
        int i = pageNames.IndexOf(key);
        if (i >= 0) return i;
        if (int.TryParse(key, out i) && i >= 0 && i < pageNames.Count) return i;
        throw new PackageException($"state switch {name} has no page \"{key}\"");
    }

    internal void Setup(JsonElement e)
    {
        name = Json.Str(e, "name") ?? throw new PackageException("a state switch needs a name");
        foreach (var p in Json.Array(e, "pages"))
        {
            if (p.ValueKind != JsonValueKind.String) throw new PackageException($"state switch {name}: pages must be texts");
            pageNames.Add(p.GetString()!);
        }
        if (pageNames.Count == 0) throw new PackageException($"state switch {name} has no page");
        // Must follow the pages, since PageOf searches them. A second entry for the same page
        // replaces the first.
        foreach (var a in Json.Array(e, "play"))
            playOnPage[PageOf(Json.Str(a, "page") ?? "")] = Json.Str(a, "transition") ?? "";
        // Set through the field, so loading applies no gears, plays no transition and raises no
        // event.
        selected = Json.Int(e, "selected", 0, 0, pageNames.Count - 1);
    }
}

/// <summary>
/// A gear switches one property of a widget with a state switch: the value stored for the selected page, or
/// the default. Indices: 0 display, 1 position, 2 size, 3 look (alpha, grey, touchable), 4 colour, 5 animation,
/// 6 text, 7 icon, 8 font size.
/// </summary>
public abstract class Gear
{
    public const int Display = 0, XY = 1, Size = 2, Look = 3, Color = 4, Animation = 5, Text = 6, Icon = 7, FontSize = 8, Count = 9;

    public Widget owner { get; }
    public StateSwitch controller { get; }

    private protected Gear(Widget owner, StateSwitch controller) { this.owner = owner; this.controller = controller; }

    /// <summary>
    /// Each property gear is the same ValueGear with its own getter, setter and JSON reader. The
    /// look gear handles alpha only. Colour, animation and font size do nothing on a widget of
    /// another type, and a font size is cut to a whole number, so 12.7 becomes 12.
    /// </summary>
    internal static Gear Create(Widget owner, int index, StateSwitch c) => index switch
    {
        Display => new GearDisplay(owner, c),
        XY => new ValueGear<Vector2>(owner, c, w => w.xy, (w, v) => w.xy = v, g => Json.Vec2(Wrap(g), "v", default)),
        Size => new ValueGear<Vector2>(owner, c, w => w.size, (w, v) => w.size = v, g => Json.Vec2(Wrap(g), "v", default)),
        Look => new ValueGear<float>(owner, c, w => w.alpha, (w, v) => w.alpha = v, g => Json.Num(Wrap(g), "v", 1)),
        Color => new ValueGear<Engine.Color>(owner, c, w => w is IColored cw ? cw.color : Engine.Color.white,
            (w, v) => { if (w is IColored cw) cw.color = v; }, g => Json.Color(Wrap(g), "v", Engine.Color.white)),
        Animation => new ValueGear<bool>(owner, c, w => w is Flipbook f && f.playing, (w, v) => { if (w is Flipbook f) f.playing = v; }, g => Json.Bool(Wrap(g), "v", true)),
        Text => new ValueGear<string?>(owner, c, w => w.text, (w, v) => w.text = v, g => Json.Str(Wrap(g), "v")),
        Icon => new ValueGear<string?>(owner, c, w => w.icon, (w, v) => w.icon = v, g => Json.Str(Wrap(g), "v")),
        FontSize => new ValueGear<float>(owner, c, w => w is TextBox t ? t.textFormat.size : 0, (w, v) => { if (w is TextBox t) t.fontSize = (int)v; }, g => Json.Num(Wrap(g), "v", 12)),
        _ => throw new PackageException($"no gear {index}"),
    };

    static JsonElement Wrap(JsonElement v)
    {
        // The Json helpers read a named property from an object, so a bare value such as 0.5
        // becomes {"v":0.5}. The clone is needed because the document is disposed on return.
        using var doc = JsonDocument.Parse("{\"v\":" + v.GetRawText() + "}");
        return doc.RootElement.Clone();
    }

    internal abstract void Setup(JsonElement e);
    /// <summary>Sets the property to the value of the selected page.</summary>
    internal abstract void Apply();
    /// <summary>Stores the property's current value for the selected page.</summary>
    internal abstract void UpdateState();
}

/// <summary>Shows the widget only on the listed pages.</summary>
public sealed class GearDisplay : Gear
{
    /// <summary>
    /// Holds page indices. An empty set means visible on every page; with a non-empty one the
    /// widget is hidden while no page is selected, as PageOf never yields -1.
    /// </summary>
    readonly HashSet<int> pages = new();
    internal GearDisplay(Widget owner, StateSwitch c) : base(owner, c) { }
    public bool Visible => pages.Count == 0 || pages.Contains(controller.selectedIndex);

    internal override void Setup(JsonElement e)
    {
        // Pages may be given as names or as numbers; a number is passed on as its raw text for
        // PageOf to parse.
        foreach (var p in Json.Array(e, "pages"))
            pages.Add(controller.PageOf(p.ValueKind == JsonValueKind.String ? p.GetString()! : p.GetRawText()));
    }

    internal override void Apply() => owner.RefreshVisible();
    /// <summary>
    /// Visibility comes from the page list, so there is no current value to store.
    /// </summary>
    internal override void UpdateState() { }
}

/// <summary>A property with one value per page and a default.</summary>
internal sealed class ValueGear<T> : Gear
{
    readonly Func<Widget, T> get;
    readonly Action<Widget, T> set;
    readonly Func<JsonElement, T> read;
    readonly Dictionary<int, T> values = new();
    /// <summary>
    /// Used for pages without a value of their own and when no page is selected.
    /// </summary>
    T fallback = default!;

    internal ValueGear(Widget owner, StateSwitch c, Func<Widget, T> get, Action<Widget, T> set, Func<JsonElement, T> read)
        : base(owner, c) { this.get = get; this.set = set; this.read = read; }

    internal override void Setup(JsonElement e)
    {
        // Without a "default" the widget's value at this moment is kept, so its own properties
        // must be set before its gears are loaded.
        fallback = get(owner);
        if (e.TryGetProperty("default", out var d)) fallback = read(d);
        if (e.TryGetProperty("values", out var vs))
        {
            if (vs.ValueKind != JsonValueKind.Object) throw new PackageException("gear values must be an object of page to value");
            foreach (var p in vs.EnumerateObject()) values[controller.PageOf(p.Name)] = read(p.Value);
        }
    }

    internal override void Apply() => set(owner, values.TryGetValue(controller.selectedIndex, out var v) ? v : fallback);

    internal override void UpdateState()
    {
        int page = controller.selectedIndex;
        // With no page selected there is no entry to write to, and the fallback stays untouched.
        if (page < 0) return;
        values[page] = get(owner);
    }
}

/// <summary>A widget that has a colour the colour gear can switch.</summary>
public interface IColored
{
    Color color { get; set; }
}
