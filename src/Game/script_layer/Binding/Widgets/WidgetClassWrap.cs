/*
 * Describes the widget library to Lua, one Register method per class, each opening the class with
 * Begin, adding members and closing it with EndClass. Instance members find their receiver at
 * stack index 1 and arguments from 2, while plain functions added with RegFunction start at 1. The
 * integer a function returns is the number of results it pushed. Event registration shares one
 * piece of state, a weak table that remembers per EventSlot which handler wraps which Lua
 * function. Handler fills and reads that table, and the Add and Remove helpers pass its result to
 * the slot.
 */
using System.Runtime.CompilerServices;
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>
/// Script view of the UI package's classes and enumerations (registry entries of namespace Widgets). Lua
/// functions given where a handler is expected become handlers; the same function removes its handler again.
/// </summary>
static class WidgetClassWrap
{
    // ---------------------------------------------------------------- events

    static readonly ConditionalWeakTable<EventSlot, Dictionary<LuaFunction, EventHandler1>> fromLua = new();

    /// <summary>The handler of argument <paramref name="arg"/>: a handler object, or a Lua function (the same function gives the same handler).</summary>
    static Delegate Handler(LuaState st, nint L, EventSlot slot, int arg, bool create)
    {
        // Lua functions are told apart by stack type first, because they need a wrapping delegate;
        // anything else must already be a delegate.
        if (lua_type(L, arg) == LuaBridge.Native.LuaTypes.Function)
        {
            var fn = st.ToLuaFunction(L, arg)!;
            // The map belongs to one slot, so a function added to two slots has two separate
            // handlers. The weak table does not keep a slot alive, and the map can go once the
            // slot is collected.
            var map = fromLua.GetOrCreateValue(slot);
            // Reuse is what makes removal work: each pass through the lambda below builds a
            // delegate with its own closure, which would not equal the one added earlier.
            if (map.TryGetValue(fn, out var h)) return h;
            h = ctx => fn.Call(ctx);
            // Removal passes create as false, so an unknown function leaves no entry behind. The
            // new handler returned in that case equals none that was added before.
            if (create) map[fn] = h;
            return h;
        }
        // Ready-made handlers pass through without entering the map. Other delegate types, and
        // null, reach the last arm and raise an error that names the argument position.
        return st.CheckValue<Delegate>(L, arg) switch
        {
            EventHandler1 h1 => h1,
            EventHandler0 h0 => h0,
            _ => throw LuaState.ArgError(L, arg, "function or event handler expected"),
        };
    }

    /// <summary>
    /// Scripts attach and detach handlers through this class, so its methods have to keep the slot
    /// and its function map in agreement.
    /// </summary>
    internal static void RegisterEventSlot(LuaState s)
    {
        Begin(s, typeof(EventSlot));
        // Passing true records the wrapper, so that Remove can find it when given the same
        // function.
        Fn<EventSlot>(s, "Add", 1, (st, L, e) => { Add(e, Handler(st, L, e, 2, true)); return 0; });
        // Looks the wrapper up without recording a new one. A found entry stays in the map, so
        // adding the function again gives the same delegate.
        Fn<EventSlot>(s, "Remove", 1, (st, L, e) => { Remove(e, Handler(st, L, e, 2, false)); return 0; });
        Fn<EventSlot>(s, "Set", 1, (st, L, e) =>
        {
            // Set also records the wrapper, so a function installed this way can later be taken
            // off with Remove.
            var h = Handler(st, L, e, 2, true);
            // The cast in the else branch cannot fail, since Handler returns only EventHandler1 or
            // EventHandler0.
            if (h is EventHandler1 h1) e.Set(h1); else e.Set((EventHandler0)h);
            return 0;
        });
        // The map is emptied together with the slot, otherwise it would go on holding the Lua
        // functions. TryGetValue avoids creating a map for a slot that never had one.
        Fn<EventSlot>(s, "Clear", 0, (st, L, e) => { e.Clear(); if (fromLua.TryGetValue(e, out var m)) m.Clear(); return 0; });
        // n leaves out the receiver, so n > 0 means that data is present at index 2; without it
        // the event carries null.
        FnVar<EventSlot>(s, "Call", (st, L, e, n) => { e.Call(n > 0 ? st.ToObject(L, 2) : null); return 0; });
        FnVar<EventSlot>(s, "BubbleCall", (st, L, e, n) => { e.BubbleCall(n > 0 ? st.ToObject(L, 2) : null); return 0; });
        Bool<EventSlot>(s, "isEmpty", e => e.isEmpty);
        s.EndClass();
    }

    /// <summary>
    /// Picks the slot's overload by the delegate's runtime type; Remove must make the same choice
    /// for a handler to be found again.
    /// </summary>
    static void Add(EventSlot e, Delegate h) { if (h is EventHandler1 h1) e.Add(h1); else e.Add((EventHandler0)h); }
    static void Remove(EventSlot e, Delegate h) { if (h is EventHandler1 h1) e.Remove(h1); else e.Remove((EventHandler0)h); }

    /// <summary>
    /// Gives handlers the event they receive. Only data has a setter, so a script can change the
    /// payload but not the sender, type or input details.
    /// </summary>
    internal static void RegisterWidgetEvent(LuaState s)
    {
        Begin(s, typeof(WidgetEvent));
        Obj<WidgetEvent, EventHub>(s, "sender", e => e.sender);
        Any<WidgetEvent>(s, "initiator", e => e.initiator);
        Str<WidgetEvent>(s, "type", e => e.type);
        Any<WidgetEvent>(s, "data", e => e.data, (e, v) => e.data = v);
        Obj<WidgetEvent, PointerInfo>(s, "inputEvent", e => e.inputEvent);
        Bool<WidgetEvent>(s, "isDefaultPrevented", e => e.isDefaultPrevented);
        Fn<WidgetEvent>(s, "StopPropagation", 0, (st, L, e) => { e.StopPropagation(); return 0; });
        Fn<WidgetEvent>(s, "PreventDefault", 0, (st, L, e) => { e.PreventDefault(); return 0; });
        Fn<WidgetEvent>(s, "CaptureTouch", 0, (st, L, e) => { e.CaptureTouch(); return 0; });
        s.EndClass();
    }

    /// <summary>
    /// Listeners are addressed by event name here; the name is resolved to an EventSlot, and from
    /// there the path is the same as in RegisterEventSlot.
    /// </summary>
    internal static void RegisterEventHub(LuaState s)
    {
        Begin(s, typeof(EventHub));
        // The slot must be resolved before Handler runs, because the function map is kept per
        // slot. With the hub at 1 and the name at 2, the listener is argument 3.
        Fn<EventHub>(s, "AddEventListener", 2, (st, L, h) => { var slot = h.Slot(st.CheckString(L, 2)); Add(slot, Handler(st, L, slot, 3, true)); return 0; });
        // Finding the wrapper depends on Slot giving back the same slot object for the same name
        // as when the listener was added.
        Fn<EventHub>(s, "RemoveEventListener", 2, (st, L, h) => { var slot = h.Slot(st.CheckString(L, 2)); Remove(slot, Handler(st, L, slot, 3, false)); return 0; });
        // The name is required and the data optional: DispatchEvent(name) has n = 1 and sends
        // null, while DispatchEvent(name, data) has n = 2 and reads index 3. The boolean result
        // goes back to the script.
        FnVar<EventHub>(s, "DispatchEvent", (st, L, h, n) => { lua_pushboolean(L, h.DispatchEvent(st.CheckString(L, 2), n > 1 ? st.ToObject(L, 3) : null)); return 1; });
        FnVar<EventHub>(s, "BubbleEvent", (st, L, h, n) => { lua_pushboolean(L, h.BubbleEvent(st.CheckString(L, 2), n > 1 ? st.ToObject(L, 3) : null)); return 1; });
        Fn<EventHub>(s, "RemoveEventListeners", 0, (st, L, h) => { h.RemoveEventListeners(); return 0; });
        s.EndClass();
    }

    /// <summary>
    /// No member here is given a setter, so scripts can only inspect the pointer.
    /// </summary>
    internal static void RegisterPointerInfo(LuaState s)
    {
        Begin(s, typeof(PointerInfo));
        Num<PointerInfo>(s, "x", p => p.x);
        Num<PointerInfo>(s, "y", p => p.y);
        V2<PointerInfo>(s, "position", p => p.position);
        Num<PointerInfo>(s, "touchId", p => p.touchId);
        Num<PointerInfo>(s, "button", p => p.button);
        Bool<PointerInfo>(s, "isDoubleClick", p => p.isDoubleClick);
        s.EndClass();
    }

    /// <summary>
    /// Registers the same members as VisualWrap.Register, so a change to one list has to be
    /// repeated in the other to keep them alike.
    /// </summary>
    internal static void RegisterVisual(LuaState s)
    {
        Begin(s, typeof(Visual));
        // A nil name becomes an empty string, so the property is not set to null from Lua.
        Str<Visual>(s, "name", v => v.name, (v, n) => v.name = n ?? "");
        Obj<Visual, Widget>(s, "gOwner", v => v.gOwner);
        Bool<Visual>(s, "visible", v => v.visible, (v, b) => v.visible = b);
        Bool<Visual>(s, "touchable", v => v.touchable, (v, b) => v.touchable = b);
        Num<Visual>(s, "alpha", v => v.alpha, (v, a) => v.alpha = (float)a);
        Fn<Visual>(s, "LocalToGlobal", 1, (st, L, v) => { st.Push(L, v.LocalToGlobal(st.CheckVector2(L, 2))); return 1; });
        Fn<Visual>(s, "GlobalToLocal", 1, (st, L, v) => { st.Push(L, v.GlobalToLocal(st.CheckVector2(L, 2))); return 1; });
        s.EndClass();
    }

    internal static void RegisterSurface(LuaState s)
    {
        Begin(s, typeof(Surface));
        // A class-level variable without a receiver. The getter runs at each read, so scripts get
        // the current Surface.inst and not one captured at registration; the null setter makes it
        // read-only.
        s.RegVar("inst", static (st, L) => { st.PushObject(L, Surface.inst); return 1; }, null);
        s.RegVar("isTouchOnUI", static (st, L) => { lua_pushboolean(L, Surface.isTouchOnUI); return 1; }, null);
        Obj<Surface, Widget>(s, "touchTarget", x => x.touchTarget);
        V2<Surface>(s, "touchPosition", x => x.touchPosition);
        Num<Surface>(s, "stageWidth", x => x.stageWidth);
        Num<Surface>(s, "stageHeight", x => x.stageHeight);
        s.EndClass();
    }

    internal static void RegisterStateSwitch(LuaState s)
    {
        Begin(s, typeof(StateSwitch));
        // Nil turns into an empty string for the name, whereas selectedPage below hands its value
        // on unchanged.
        Str<StateSwitch>(s, "name", c => c.name, (c, v) => c.name = v ?? "");
        // Lua numbers arrive as floating point, and the cast drops the fraction: 2.9 selects 2.
        Num<StateSwitch>(s, "selectedIndex", c => c.selectedIndex, (c, v) => c.selectedIndex = (int)v);
        Str<StateSwitch>(s, "selectedPage", c => c.selectedPage, (c, v) => c.selectedPage = v);
        Num<StateSwitch>(s, "previousIndex", c => c.previousIndex);
        Num<StateSwitch>(s, "pageCount", c => c.pageCount);
        Obj<StateSwitch, EventSlot>(s, "onChanged", c => c.onChanged);
        Fn<StateSwitch>(s, "SetSelectedIndex", 1, (st, L, c) => { c.SetSelectedIndex(LuaState.CheckInteger(L, 2)); return 0; });
        // Returns text, so it uses PushString where object results use PushObject.
        Fn<StateSwitch>(s, "GetPageName", 1, (st, L, c) => { LuaState.PushString(L, c.GetPageName(LuaState.CheckInteger(L, 2))); return 1; });
        s.EndClass();
    }

    /// <summary>
    /// The base view of a widget: geometry, state, event slots and typed views, followed by
    /// methods. Members without a second lambda are read-only to scripts.
    /// </summary>
    internal static void RegisterWidget(LuaState s)
    {
        Begin(s, typeof(Widget));
        Str<Widget>(s, "id", w => w.id);
        // Only the name turns nil into an empty string; text and icon below pass the value through
        // as received.
        Str<Widget>(s, "name", w => w.name, (w, v) => w.name = v ?? "");
        Any<Widget>(s, "data", w => w.data, (w, v) => w.data = v);
        Num<Widget>(s, "x", w => w.x, (w, v) => w.x = (float)v);
        Num<Widget>(s, "y", w => w.y, (w, v) => w.y = (float)v);
        Num<Widget>(s, "width", w => w.width, (w, v) => w.width = (float)v);
        Num<Widget>(s, "height", w => w.height, (w, v) => w.height = (float)v);
        V2<Widget>(s, "xy", w => w.xy, (w, v) => w.xy = v);
        V2<Widget>(s, "size", w => w.size, (w, v) => w.size = v);
        V2<Widget>(s, "pivot", w => w.pivot, (w, v) => w.pivot = v);
        Num<Widget>(s, "scaleX", w => w.scaleX, (w, v) => w.scaleX = (float)v);
        Num<Widget>(s, "scaleY", w => w.scaleY, (w, v) => w.scaleY = (float)v);
        Num<Widget>(s, "alpha", w => w.alpha, (w, v) => w.alpha = (float)v);
        Bool<Widget>(s, "visible", w => w.visible, (w, v) => w.visible = v);
        Bool<Widget>(s, "touchable", w => w.touchable, (w, v) => w.touchable = v);
        Bool<Widget>(s, "grayed", w => w.grayed, (w, v) => w.grayed = v);
        Bool<Widget>(s, "enabled", w => w.enabled, (w, v) => w.enabled = v);
        // The order is an integer, so a fractional value is cut toward zero: 1.7 becomes 1 and
        // -1.7 becomes -1.
        Num<Widget>(s, "sortingOrder", w => w.sortingOrder, (w, v) => w.sortingOrder = (int)v);
        Str<Widget>(s, "text", w => w.text, (w, v) => w.text = v);
        Str<Widget>(s, "icon", w => w.icon, (w, v) => w.icon = v);
        Str<Widget>(s, "resourceURL", w => w.resourceURL);
        Bool<Widget>(s, "onStage", w => w.onStage);
        Bool<Widget>(s, "isDisposed", w => w.isDisposed);
        Obj<Widget, Composite>(s, "parent", w => w.parent);
        Obj<Widget, Visual>(s, "displayObject", w => w.displayObject);
        Obj<Widget, Anchors>(s, "relations", w => w.relations);
        Obj<Widget, PackageItem>(s, "packageItem", w => w.packageItem);
        // Event slots have no setter. A script works on the slot it reads, for example with Add or
        // Remove, and cannot replace the slot itself.
        Obj<Widget, EventSlot>(s, "onClick", w => w.onClick);
        Obj<Widget, EventSlot>(s, "onTouchBegin", w => w.onTouchBegin);
        Obj<Widget, EventSlot>(s, "onTouchMove", w => w.onTouchMove);
        Obj<Widget, EventSlot>(s, "onTouchEnd", w => w.onTouchEnd);
        Obj<Widget, EventSlot>(s, "onRollOver", w => w.onRollOver);
        Obj<Widget, EventSlot>(s, "onRollOut", w => w.onRollOut);
        Obj<Widget, EventSlot>(s, "onSizeChanged", w => w.onSizeChanged);
        // The typed views are properties, so a script writes w.asCom without call brackets.
        Obj<Widget, Composite>(s, "asCom", w => w.asCom);
        Obj<Widget, Button>(s, "asButton", w => w.asButton);
        Obj<Widget, Label>(s, "asLabel", w => w.asLabel);
        Obj<Widget, TextBox>(s, "asTextField", w => w.asTextField);
        Obj<Widget, Picture>(s, "asImage", w => w.asImage);
        Obj<Widget, ListBox>(s, "asList", w => w.asList);
        Obj<Widget, GLoader>(s, "asLoader", w => w.asLoader);
        Obj<Widget, ProgressBar>(s, "asProgress", w => w.asProgress);
        Fn<Widget>(s, "SetXY", 2, (st, L, w) => { w.SetXY(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3)); return 0; });
        Fn<Widget>(s, "SetSize", 2, (st, L, w) => { w.SetSize(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3)); return 0; });
        Fn<Widget>(s, "SetScale", 2, (st, L, w) => { w.SetScale(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3)); return 0; });
        Fn<Widget>(s, "SetPivot", 2, (st, L, w) => { w.SetPivot(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3)); return 0; });
        // Center() passes false, because the test on n stops before the missing argument is read.
        FnVar<Widget>(s, "Center", (st, L, w, n) => { w.Center(n > 0 && LuaState.CheckBoolean(L, 2)); return 0; });
        Fn<Widget>(s, "MakeFullScreen", 0, (st, L, w) => { w.MakeFullScreen(); return 0; });
        FnVar<Widget>(s, "AddRelation", (st, L, w, n) =>
        {
            // FnVar hands over the count for the lambda to judge, so it is checked before any
            // argument is read. AddRelation(target, kind) has n = 2, and a trailing flag makes it
            // 3.
            if (n is < 2 or > 3) throw LuaState.InvalidArguments("Widgets.Widget", "AddRelation");
            // A null target is reported as an error on argument 2 before AddRelation is called.
            // The flag sits at index 4 and is false when left out.
            w.AddRelation(st.CheckObject<Widget>(L, 2) ?? throw LuaState.ArgError(L, 2, "widget expected"), (AnchorKind)LuaState.CheckInteger(L, 3), n == 3 && LuaState.CheckBoolean(L, 4));
            return 0;
        });
        Fn<Widget>(s, "RemoveRelation", 2, (st, L, w) => { w.RemoveRelation(st.CheckObject<Widget>(L, 2)!, (AnchorKind)LuaState.CheckInteger(L, 3)); return 0; });
        Fn<Widget>(s, "RemoveFromParent", 0, (st, L, w) => { w.RemoveFromParent(); return 0; });
        Fn<Widget>(s, "Dispose", 0, (st, L, w) => { w.Dispose(); return 0; });
        // Vectors go back through Push and not PushObject, and count as one result.
        Fn<Widget>(s, "LocalToGlobal", 1, (st, L, w) => { st.Push(L, w.LocalToGlobal(st.CheckVector2(L, 2))); return 1; });
        Fn<Widget>(s, "GlobalToLocal", 1, (st, L, w) => { st.Push(L, w.GlobalToLocal(st.CheckVector2(L, 2))); return 1; });
        Fn<Widget>(s, "LocalToRoot", 1, (st, L, w) => { st.Push(L, w.LocalToRoot(st.CheckVector2(L, 2))); return 1; });
        // New is a plain function without a receiver and reads no arguments.
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new Widget()); return 1; });
        s.EndClass();
    }

    internal static void RegisterPicture(LuaState s)
    {
        Begin(s, typeof(Picture));
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new Picture()); return 1; });
        Col<Picture>(s, "color", p => p.color, (p, v) => p.color = v);
        // Enumerations cross the boundary as numbers. The setter casts to int first, dropping any
        // fraction, then to the enumeration; C# does not check that the number names a member, so
        // the script must pass a defined one.
        Num<Picture>(s, "fillMethod", p => (int)p.fillMethod, (p, v) => p.fillMethod = (FillMethod)(int)v);
        Num<Picture>(s, "fillOrigin", p => p.fillOrigin, (p, v) => p.fillOrigin = (int)v);
        Num<Picture>(s, "fillAmount", p => p.fillAmount, (p, v) => p.fillAmount = (float)v);
        Num<Picture>(s, "flip", p => (int)p.flip, (p, v) => p.flip = (FlipType)(int)v);
        Obj<Picture, UiTexture>(s, "texture", p => p.texture, (p, v) => p.texture = v);
        Obj<Picture, PackageItem>(s, "sprite", p => p.sprite, (p, v) => p.sprite = v);
        Fn<Picture>(s, "SetNativeSize", 0, (st, L, p) => { p.SetNativeSize(); return 0; });
        s.EndClass();
    }

    internal static void RegisterTextBox(LuaState s)
    {
        Begin(s, typeof(TextBox));
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new TextBox()); return 1; });
        // Assigning nil installs a new TextStyle, so the text box is not handed a null format.
        Obj<TextBox, TextStyle>(s, "textFormat", t => t.textFormat, (t, v) => t.textFormat = v ?? new TextStyle());
        Col<TextBox>(s, "color", t => t.color, (t, v) => t.color = v);
        Num<TextBox>(s, "fontSize", t => t.fontSize, (t, v) => t.fontSize = (int)v);
        // The three layout enumerations follow the same rule as in RegisterPicture: read as int,
        // written through int.
        Num<TextBox>(s, "align", t => (int)t.align, (t, v) => t.align = (AlignType)(int)v);
        Num<TextBox>(s, "verticalAlign", t => (int)t.verticalAlign, (t, v) => t.verticalAlign = (VertAlignType)(int)v);
        Num<TextBox>(s, "autoSize", t => (int)t.autoSize, (t, v) => t.autoSize = (AutoSizeType)(int)v);
        Bool<TextBox>(s, "singleLine", t => t.singleLine, (t, v) => t.singleLine = v);
        Num<TextBox>(s, "textWidth", t => t.textWidth);
        Num<TextBox>(s, "textHeight", t => t.textHeight);
        Fn<TextBox>(s, "SetVar", 2, (st, L, t) => { st.PushObject(L, t.SetVar(st.CheckString(L, 2), st.CheckString(L, 3))); return 1; });
        Fn<TextBox>(s, "FlushVars", 0, (st, L, t) => { t.FlushVars(); return 0; });
        s.EndClass();
    }

    /// <summary>
    /// Child access for containers. Child positions are passed on exactly as given, with no
    /// adjustment for Lua's habit of counting from 1.
    /// </summary>
    internal static void RegisterComposite(LuaState s)
    {
        Begin(s, typeof(Composite));
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new Composite()); return 1; });
        Num<Composite>(s, "numChildren", c => c.numChildren);
        Bool<Composite>(s, "opaque", c => c.opaque, (c, v) => c.opaque = v);
        Obj<Composite, Scroller>(s, "scrollPane", c => c.scrollPane);
        Obj<Composite, VisualGroup>(s, "container", c => c.container);
        // Pushes what AddChild returns, so a script can create, attach and keep a widget in one
        // expression.
        Fn<Composite>(s, "AddChild", 1, (st, L, c) => { st.PushObject(L, c.AddChild(st.CheckObject<Widget>(L, 2)!)); return 1; });
        Fn<Composite>(s, "AddChildAt", 2, (st, L, c) => { st.PushObject(L, c.AddChildAt(st.CheckObject<Widget>(L, 2)!, LuaState.CheckInteger(L, 3))); return 1; });
        // The child is required and the flag optional: RemoveChild(child) has n = 1 and passes
        // false.
        FnVar<Composite>(s, "RemoveChild", (st, L, c, n) => { st.PushObject(L, c.RemoveChild(st.CheckObject<Widget>(L, 2)!, n > 1 && LuaState.CheckBoolean(L, 3))); return 1; });
        // Each argument has its own default, filled in from the right: RemoveChildren() calls (0,
        // -1, false), and RemoveChildren(2) calls (2, -1, false). The flag can be given only after
        // both indices.
        FnVar<Composite>(s, "RemoveChildren", (st, L, c, n) => { c.RemoveChildren(n > 0 ? LuaState.CheckInteger(L, 2) : 0, n > 1 ? LuaState.CheckInteger(L, 3) : -1, n > 2 && LuaState.CheckBoolean(L, 4)); return 0; });
        Fn<Composite>(s, "GetChild", 1, (st, L, c) => { st.PushObject(L, c.GetChild(st.CheckString(L, 2))); return 1; });
        Fn<Composite>(s, "GetChildAt", 1, (st, L, c) => { st.PushObject(L, c.GetChildAt(LuaState.CheckInteger(L, 2))); return 1; });
        Fn<Composite>(s, "GetChildByPath", 1, (st, L, c) => { st.PushObject(L, c.GetChildByPath(st.CheckString(L, 2))); return 1; });
        // The index is an int and is pushed as a Lua number.
        Fn<Composite>(s, "GetChildIndex", 1, (st, L, c) => { lua_pushnumber(L, c.GetChildIndex(st.CheckObject<Widget>(L, 2)!)); return 1; });
        Fn<Composite>(s, "SetChildIndex", 2, (st, L, c) => { c.SetChildIndex(st.CheckObject<Widget>(L, 2)!, LuaState.CheckInteger(L, 3)); return 0; });
        Fn<Composite>(s, "GetController", 1, (st, L, c) => { st.PushObject(L, c.GetController(st.CheckString(L, 2))); return 1; });
        Fn<Composite>(s, "GetTransition", 1, (st, L, c) => { st.PushObject(L, c.GetTransition(st.CheckString(L, 2))); return 1; });
        Fn<Composite>(s, "IsAncestorOf", 1, (st, L, c) => { lua_pushboolean(L, c.IsAncestorOf(st.CheckObject<Widget>(L, 2)!)); return 1; });
        s.EndClass();
    }

    internal static void RegisterListBox(LuaState s)
    {
        Begin(s, typeof(ListBox));
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new ListBox()); return 1; });
        Str<ListBox>(s, "defaultItem", l => l.defaultItem, (l, v) => l.defaultItem = v);
        // Counts and indices are cut to int, while the gaps below keep their fraction as floats.
        Num<ListBox>(s, "numItems", l => l.numItems, (l, v) => l.numItems = (int)v);
        Num<ListBox>(s, "selectedIndex", l => l.selectedIndex, (l, v) => l.selectedIndex = (int)v);
        Num<ListBox>(s, "lineGap", l => l.lineGap, (l, v) => l.lineGap = (float)v);
        Num<ListBox>(s, "columnGap", l => l.columnGap, (l, v) => l.columnGap = (float)v);
        Num<ListBox>(s, "layout", l => (int)l.layout, (l, v) => l.layout = (ListLayoutType)(int)v);
        // The renderer and provider are delegates exposed as ordinary object properties; unlike
        // event handlers, they do not go through Handler or its function map.
        Obj<ListBox, ItemRenderer>(s, "itemRenderer", l => l.itemRenderer, (l, v) => l.itemRenderer = v);
        Obj<ListBox, ItemProvider>(s, "itemProvider", l => l.itemProvider, (l, v) => l.itemProvider = v);
        Obj<ListBox, EventSlot>(s, "onClickItem", l => l.onClickItem);
        Fn<ListBox>(s, "SetVirtual", 0, (st, L, l) => { l.SetVirtual(); return 0; });
        Fn<ListBox>(s, "RefreshVirtualList", 0, (st, L, l) => { l.RefreshVirtualList(); return 0; });
        // Leaving the argument out and passing nil have the same effect: both hand null to
        // AddItemFromPool.
        FnVar<ListBox>(s, "AddItemFromPool", (st, L, l, n) => { st.PushObject(L, l.AddItemFromPool(n > 0 ? st.CheckStringOrNil(L, 2) : null)); return 1; });
        Fn<ListBox>(s, "RemoveChildrenToPool", 0, (st, L, l) => { l.RemoveChildrenToPool(); return 0; });
        // Without an argument the limit is int.MaxValue, the largest an int can hold.
        FnVar<ListBox>(s, "ResizeToFit", (st, L, l, n) => { l.ResizeToFit(n > 0 ? LuaState.CheckInteger(L, 2) : int.MaxValue); return 0; });
        Fn<ListBox>(s, "ScrollToView", 1, (st, L, l) => { l.ScrollToView(LuaState.CheckInteger(L, 2)); return 0; });
        Fn<ListBox>(s, "ChildIndexToItemIndex", 1, (st, L, l) => { lua_pushnumber(L, l.ChildIndexToItemIndex(LuaState.CheckInteger(L, 2))); return 1; });
        s.EndClass();
    }

    internal static void RegisterWidgetRoot(LuaState s)
    {
        Begin(s, typeof(WidgetRoot));
        s.RegVar("inst", static (st, L) => { st.PushObject(L, WidgetRoot.inst); return 1; }, null);
        // Read-only as a variable; scripts change the scale through SetContentScaleFactor on the
        // root instance.
        s.RegVar("contentScaleFactor", static (st, L) => { lua_pushnumber(L, WidgetRoot.contentScaleFactor); return 1; }, null);
        FnVar<WidgetRoot>(s, "SetContentScaleFactor", (st, L, r, n) =>
        {
            // The number of arguments picks the overload. SetContentScaleFactor(1.5) has n = 1 and
            // sets a factor directly; SetContentScaleFactor(1280, 720) has n = 2 and uses
            // MatchWidthOrHeight, unless a third argument names the mode. Zero or more than three
            // arguments raise an error.
            if (n == 1) r.SetContentScaleFactor(LuaState.CheckFloat(L, 2));
            else if (n is 2 or 3) r.SetContentScaleFactor(LuaState.CheckInteger(L, 2), LuaState.CheckInteger(L, 3), n == 3 ? (ContentScaler.ScreenMatchMode)LuaState.CheckInteger(L, 4) : ContentScaler.ScreenMatchMode.MatchWidthOrHeight);
            else throw LuaState.InvalidArguments("Widgets.WidgetRoot", "SetContentScaleFactor");
            return 0;
        });
        Fn<WidgetRoot>(s, "ShowWindow", 1, (st, L, r) => { r.ShowWindow(st.CheckObject<Dialog>(L, 2)!); return 0; });
        Fn<WidgetRoot>(s, "HideWindow", 1, (st, L, r) => { r.HideWindow(st.CheckObject<Dialog>(L, 2)!); return 0; });
        // The second widget is optional and null when left out; the popup itself is always read
        // from index 2.
        FnVar<WidgetRoot>(s, "ShowPopup", (st, L, r, n) => { r.ShowPopup(st.CheckObject<Widget>(L, 2)!, n > 1 ? st.CheckObject<Widget>(L, 3) : null); return 0; });
        FnVar<WidgetRoot>(s, "HidePopup", (st, L, r, n) => { r.HidePopup(n > 0 ? st.CheckObject<Widget>(L, 2) : null); return 0; });
        Bool<WidgetRoot>(s, "hasModalWindow", r => r.hasModalWindow);
        // The method is static, yet scripts may call it either way. With
        // root:PlayOneShotSound(clip) the root is at index 1 and the clip at 2; with a dot call
        // the clip is at 1. Both the count and the type of the first argument are tested to tell
        // them apart.
        s.RegFunction("PlayOneShotSound", static (st, L) => { WidgetRoot.PlayOneShotSound(st.CheckObject<AudioClip>(L, lua_gettop(L) >= 2 && st.ToObject(L, 1) is WidgetRoot ? 2 : 1)); return 0; });
        s.EndClass();
    }

    internal static void RegisterButton(LuaState s)
    {
        Begin(s, typeof(Button));
        Bool<Button>(s, "selected", b => b.selected, (b, v) => b.selected = v);
        Num<Button>(s, "mode", b => (int)b.mode, (b, v) => b.mode = (ButtonMode)(int)v);
        Str<Button>(s, "sound", b => b.sound, (b, v) => b.sound = v);
        Num<Button>(s, "soundVolumeScale", b => b.soundVolumeScale, (b, v) => b.soundVolumeScale = (float)v);
        Str<Button>(s, "selectedTitle", b => b.selectedTitle, (b, v) => b.selectedTitle = v);
        Str<Button>(s, "selectedIcon", b => b.selectedIcon, (b, v) => b.selectedIcon = v);
        Bool<Button>(s, "changeStateOnClick", b => b.changeStateOnClick, (b, v) => b.changeStateOnClick = v);
        Obj<Button, EventSlot>(s, "onChanged", b => b.onChanged);
        // This flag defaults to true, unlike most optional flags here: FireClick() passes true,
        // and only an explicit false turns it off.
        FnVar<Button>(s, "FireClick", (st, L, b, n) => { b.FireClick(n == 0 || LuaState.CheckBoolean(L, 2)); return 0; });
        s.EndClass();
    }

    internal static void RegisterStoryboard(LuaState s)
    {
        Begin(s, typeof(Storyboard));
        Str<Storyboard>(s, "name", t => t.name);
        Bool<Storyboard>(s, "playing", t => t.playing);
        Num<Storyboard>(s, "timeScale", t => t.timeScale, (t, v) => t.timeScale = (float)v);
        Num<Storyboard>(s, "totalDuration", t => t.totalDuration);
        FnVar<Storyboard>(s, "Play", (st, L, t, n) =>
        {
            // Accepts no arguments, a callback alone, or an integer, a float and a callback. Two
            // arguments match no overload and are rejected, as are more than three.
            if (n == 0) t.Play();
            else if (n == 1) t.Play(st.CheckValue<StoryboardDone>(L, 2));
            else if (n == 3) t.Play(LuaState.CheckInteger(L, 2), LuaState.CheckFloat(L, 3), st.CheckValue<StoryboardDone>(L, 4));
            else throw LuaState.InvalidArguments("Widgets.Storyboard", "Play");
            return 0;
        });
        // The two flags have opposite defaults: Stop() passes (true, false), and Stop(false)
        // passes (false, false).
        FnVar<Storyboard>(s, "Stop", (st, L, t, n) => { t.Stop(n < 1 || LuaState.CheckBoolean(L, 2), n > 1 && LuaState.CheckBoolean(L, 3)); return 0; });
        // The hook name is at index 2 and its callback at 3, both after the storyboard.
        Fn<Storyboard>(s, "SetHook", 2, (st, L, t) => { t.SetHook(st.CheckString(L, 2), st.CheckValue<StoryboardHook>(L, 3)); return 0; });
        Fn<Storyboard>(s, "ClearHooks", 0, (st, L, t) => { t.ClearHooks(); return 0; });
        s.EndClass();
    }

    /// <summary>
    /// Lookups and creation are static and take no receiver, so scripts call them with a dot.
    /// </summary>
    internal static void RegisterWidgetPackage(LuaState s)
    {
        Begin(s, typeof(WidgetPackage));
        Str<WidgetPackage>(s, "id", p => p.id);
        Str<WidgetPackage>(s, "name", p => p.name);
        Str<WidgetPackage>(s, "assetPath", p => p.assetPath);
        // The count covers the whole stack, because there is no receiver to leave out. A colon
        // call would add the class as an extra argument and shift the name off index 1.
        s.RegFunction("GetByName", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, WidgetPackage.GetByName(st.CheckString(L, 1))); return 1; });
        s.RegFunction("GetById", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, WidgetPackage.GetById(st.CheckString(L, 1))); return 1; });
        // Takes two strings in the order that WidgetPackage.CreateObject expects and pushes the
        // resulting object.
        s.RegFunction("CreateObject", static (st, L) => { LuaState.CheckArgsCount(L, 2); st.PushObject(L, WidgetPackage.CreateObject(st.CheckString(L, 1), st.CheckString(L, 2))); return 1; });
        s.RegFunction("CreateObjectFromURL", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, WidgetPackage.CreateObjectFromURL(st.CheckString(L, 1))); return 1; });
        // The URL is text, so it is pushed as a string; GetItemByURL below pushes an object.
        s.RegFunction("GetItemURL", static (st, L) => { LuaState.CheckArgsCount(L, 2); LuaState.PushString(L, WidgetPackage.GetItemURL(st.CheckString(L, 1), st.CheckString(L, 2))); return 1; });
        s.RegFunction("GetItemByURL", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, WidgetPackage.GetItemByURL(st.CheckString(L, 1))); return 1; });
        s.RegFunction("RemovePackage", static (st, L) => { LuaState.CheckArgsCount(L, 1); WidgetPackage.RemovePackage(st.CheckString(L, 1)); return 0; });
        s.RegFunction("SetStringsSource", static (st, L) => { LuaState.CheckArgsCount(L, 1); WidgetPackage.SetStringsSource(st.CheckString(L, 1)); return 0; });
        s.EndClass();
    }

    /// <summary>
    /// Exposes windows to scripts. Pane, close button and drag area can be assigned, but the
    /// onShown and onHide slots can only be read and subscribed to.
    /// </summary>
    internal static void RegisterDialog(LuaState s)
    {
        Begin(s, typeof(Dialog));
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new Dialog()); return 1; });
        Obj<Dialog, Composite>(s, "contentPane", d => d.contentPane, (d, v) => d.contentPane = v);
        Obj<Dialog, Widget>(s, "closeButton", d => d.closeButton, (d, v) => d.closeButton = v);
        Obj<Dialog, Widget>(s, "dragArea", d => d.dragArea, (d, v) => d.dragArea = v);
        Bool<Dialog>(s, "modal", d => d.modal, (d, v) => d.modal = v);
        // No setter is given; a script changes visibility by calling Show, Hide or ToggleStatus.
        Bool<Dialog>(s, "isShowing", d => d.isShowing);
        Obj<Dialog, EventSlot>(s, "onShown", d => d.onShown);
        Obj<Dialog, EventSlot>(s, "onHide", d => d.onHide);
        Fn<Dialog>(s, "Show", 0, (st, L, d) => { d.Show(); return 0; });
        Fn<Dialog>(s, "Hide", 0, (st, L, d) => { d.Hide(); return 0; });
        Fn<Dialog>(s, "ToggleStatus", 0, (st, L, d) => { d.ToggleStatus(); return 0; });
        Fn<Dialog>(s, "BringToFront", 0, (st, L, d) => { d.BringToFront(); return 0; });
        s.EndClass();
    }

    /// <summary>
    /// Timer callbacks are converted by CheckValue and do not use the per-slot function map, so
    /// matching in Exists and Remove rests on the delegate that CheckValue yields.
    /// </summary>
    internal static void RegisterTicker(LuaState s)
    {
        Begin(s, typeof(Ticker));
        s.RegVar("inst", static (st, L) => { st.PushObject(L, Ticker.inst); return 1; }, null);
        FnVar<Ticker>(s, "Add", (st, L, t, n) =>
        {
            // Add needs a float, an integer and a callback, in that order. A fourth argument at
            // index 5 is an optional object, null when absent; other counts are rejected before
            // anything is read.
            if (n is < 3 or > 4) throw LuaState.InvalidArguments("Widgets.Ticker", "Add");
            t.Add(LuaState.CheckFloat(L, 2), LuaState.CheckInteger(L, 3), st.CheckValue<TickerCallback>(L, 4)!, n == 4 ? st.ToObject(L, 5) : null);
            return 0;
        });
        // Only the callback is required: with n = 1 the extra object is null, and with n = 2 it is
        // read from index 3.
        FnVar<Ticker>(s, "CallLater", (st, L, t, n) => { t.CallLater(st.CheckValue<TickerCallback>(L, 2)!, n > 1 ? st.ToObject(L, 3) : null); return 0; });
        FnVar<Ticker>(s, "AddUpdate", (st, L, t, n) => { t.AddUpdate(st.CheckValue<TickerCallback>(L, 2)!, n > 1 ? st.ToObject(L, 3) : null); return 0; });
        Fn<Ticker>(s, "Exists", 1, (st, L, t) => { lua_pushboolean(L, t.Exists(st.CheckValue<TickerCallback>(L, 2)!)); return 1; });
        Fn<Ticker>(s, "Remove", 1, (st, L, t) => { t.Remove(st.CheckValue<TickerCallback>(L, 2)!); return 0; });
        s.EndClass();
    }

    /// <summary>
    /// Registers the same settings as UIConfigWrap.Register, so the two lists have to be changed
    /// together to stay alike.
    /// </summary>
    internal static void RegisterUIConfig(LuaState s)
    {
        Begin(s, typeof(UIConfig));
        StaticAny(s, "defaultFont", () => UIConfig.defaultFont, (st, L) => UIConfig.defaultFont = st.CheckString(L, 2));
        // Nil is accepted and stored as an empty string.
        StaticAny(s, "buttonSound", () => UIConfig.buttonSound, (st, L) => UIConfig.buttonSound = st.CheckStringOrNil(L, 2) ?? "");
        // The getter widens the float to double, and the setter reads a float from index 2, where
        // the assigned value lies.
        StaticAny(s, "buttonSoundVolumeScale", () => (double)UIConfig.buttonSoundVolumeScale, (st, L) => UIConfig.buttonSoundVolumeScale = LuaState.CheckFloat(L, 2));
        StaticAny(s, "soundEffectsEnabled", () => UIConfig.soundEffectsEnabled, (st, L) => UIConfig.soundEffectsEnabled = LuaState.CheckBoolean(L, 2));
        StaticAny(s, "rightToLeftSpaceWrap", () => UIConfig.rightToLeftSpaceWrap, (st, L) => UIConfig.rightToLeftSpaceWrap = LuaState.CheckBoolean(L, 2));
        StaticAny(s, "soundLoader", () => UIConfig.soundLoader, (st, L) => UIConfig.soundLoader = st.CheckValue<UIConfig.SoundLoader>(L, 2));
        s.EndClass();
    }
}
