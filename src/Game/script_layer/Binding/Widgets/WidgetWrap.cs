/*
 * Exposes Widget, with its layout, state, events and conversions, to Lua. Register opens the class
 * with Begin, adds properties through typed helpers, then methods, and closes it with EndClass. A
 * property given one lambda is read-only, and one given two can also be written. In methods the
 * widget is at stack index 1, so arguments start at index 2, and FnVar also passes the count n of
 * arguments after the widget for those with optional ones.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Widget"/>.</summary>
static class WidgetWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Widget));
        Str<Widget>(s, "id", w => w.id);
        // Writing nil stores an empty string here, whereas text and icon below pass nil on to the
        // widget as null.
        Str<Widget>(s, "name", w => w.name, (w, v) => w.name = v ?? "");
        Any<Widget>(s, "data", w => w.data, (w, v) => w.data = v);
        // Lua numbers arrive as double and the widget stores floats, so a value such as 0.1 may
        // read back slightly different from what the script wrote.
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
        // The cast to int drops the fraction, so 2.9 is stored as 2.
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
        // The event slots have no setter: a script can't replace a slot, only work with the
        // EventSlot object it gets. WidgetHandlers turns a Lua function into the handler that such
        // a slot takes.
        Obj<Widget, EventSlot>(s, "onClick", w => w.onClick);
        Obj<Widget, EventSlot>(s, "onTouchBegin", w => w.onTouchBegin);
        Obj<Widget, EventSlot>(s, "onTouchMove", w => w.onTouchMove);
        Obj<Widget, EventSlot>(s, "onTouchEnd", w => w.onTouchEnd);
        Obj<Widget, EventSlot>(s, "onRollOver", w => w.onRollOver);
        Obj<Widget, EventSlot>(s, "onRollOut", w => w.onRollOut);
        Obj<Widget, EventSlot>(s, "onSizeChanged", w => w.onSizeChanged);
        // The as... properties return the widget under a more specific type, and Obj's second type
        // argument must match the type the C# property returns.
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
        // The flag is optional: Center() passes false, Center(true) passes true.
        FnVar<Widget>(s, "Center", (st, L, w, n) => { w.Center(n > 0 && LuaState.CheckBoolean(L, 2)); return 0; });
        Fn<Widget>(s, "MakeFullScreen", 0, (st, L, w) => { w.MakeFullScreen(); return 0; });
        FnVar<Widget>(s, "AddRelation", (st, L, w, n) =>
        {
            // Two or three arguments after the widget are accepted: the target, the relation kind
            // and an optional flag. The count is checked first, so the reads of indexes 2 and 3
            // below find arguments there.
            if (n is < 2 or > 3) throw LuaState.InvalidArguments("Widgets.Widget", "AddRelation");
            // A nil target is turned into an argument error here rather than passed on to
            // AddRelation. The kind is an integer cast to AnchorKind without a range check, and
            // the flag at index 4 is read only when n is 3.
            w.AddRelation(st.CheckObject<Widget>(L, 2) ?? throw LuaState.ArgError(L, 2, "widget expected"), (AnchorKind)LuaState.CheckInteger(L, 3), n == 3 && LuaState.CheckBoolean(L, 4));
            return 0;
        });
        Fn<Widget>(s, "RemoveRelation", 2, (st, L, w) => { w.RemoveRelation(st.CheckObject<Widget>(L, 2)!, (AnchorKind)LuaState.CheckInteger(L, 3)); return 0; });
        Fn<Widget>(s, "RemoveFromParent", 0, (st, L, w) => { w.RemoveFromParent(); return 0; });
        Fn<Widget>(s, "Dispose", 0, (st, L, w) => { w.Dispose(); return 0; });
        // The converted points are vectors, so they go back through Push rather than PushObject.
        // The input is a single vector at index 2, not two separate numbers as in SetXY.
        Fn<Widget>(s, "LocalToGlobal", 1, (st, L, w) => { st.Push(L, w.LocalToGlobal(st.CheckVector2(L, 2))); return 1; });
        Fn<Widget>(s, "GlobalToLocal", 1, (st, L, w) => { st.Push(L, w.GlobalToLocal(st.CheckVector2(L, 2))); return 1; });
        Fn<Widget>(s, "LocalToRoot", 1, (st, L, w) => { st.Push(L, w.LocalToRoot(st.CheckVector2(L, 2))); return 1; });
        // Registered with RegFunction because there is no widget yet to call it on; it reads no
        // arguments and pushes the new one.
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new Widget()); return 1; });
        s.EndClass();
    }
}
