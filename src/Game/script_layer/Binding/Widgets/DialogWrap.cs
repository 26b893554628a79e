/*
 * Registers Dialog with Lua, so scripts can create a dialog, assign its content pane, close button
 * and drag area, show or hide it, and listen through its onShown and onHide slots.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Dialog"/>.</summary>
static class DialogWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Dialog));
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new Dialog()); return 1; });
        // The getter is typed as Composite, while closeButton and dragArea accept any Widget.
        Obj<Dialog, Composite>(s, "contentPane", d => d.contentPane, (d, v) => d.contentPane = v);
        Obj<Dialog, Widget>(s, "closeButton", d => d.closeButton, (d, v) => d.closeButton = v);
        Obj<Dialog, Widget>(s, "dragArea", d => d.dragArea, (d, v) => d.dragArea = v);
        Bool<Dialog>(s, "modal", d => d.modal, (d, v) => d.modal = v);
        // Registered without a setter; scripts change visibility through Show, Hide or
        // ToggleStatus.
        Bool<Dialog>(s, "isShowing", d => d.isShowing);
        Obj<Dialog, EventSlot>(s, "onShown", d => d.onShown);
        Obj<Dialog, EventSlot>(s, "onHide", d => d.onHide);
        Fn<Dialog>(s, "Show", 0, (st, L, d) => { d.Show(); return 0; });
        Fn<Dialog>(s, "Hide", 0, (st, L, d) => { d.Hide(); return 0; });
        Fn<Dialog>(s, "ToggleStatus", 0, (st, L, d) => { d.ToggleStatus(); return 0; });
        Fn<Dialog>(s, "BringToFront", 0, (st, L, d) => { d.BringToFront(); return 0; });
        s.EndClass();
    }
}
