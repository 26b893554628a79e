/*
 * Registers Button with Lua, forwarding its state, sound, title and icon properties, its onChanged
 * slot and FireClick to the instance.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Button"/>.</summary>
static class ButtonWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Button));
        Bool<Button>(s, "selected", b => b.selected, (b, v) => b.selected = v);
        // The enum crosses as a number, and the cast to int drops any fraction, so 1.9 selects the
        // member with value 1.
        Num<Button>(s, "mode", b => (int)b.mode, (b, v) => b.mode = (ButtonMode)(int)v);
        Str<Button>(s, "sound", b => b.sound, (b, v) => b.sound = v);
        Num<Button>(s, "soundVolumeScale", b => b.soundVolumeScale, (b, v) => b.soundVolumeScale = (float)v);
        Str<Button>(s, "selectedTitle", b => b.selectedTitle, (b, v) => b.selectedTitle = v);
        Str<Button>(s, "selectedIcon", b => b.selectedIcon, (b, v) => b.selectedIcon = v);
        Bool<Button>(s, "changeStateOnClick", b => b.changeStateOnClick, (b, v) => b.changeStateOnClick = v);
        Obj<Button, EventSlot>(s, "onChanged", b => b.onChanged);
        // n counts the arguments after the receiver; with none the flag is true, so FireClick()
        // acts as FireClick(true).
        FnVar<Button>(s, "FireClick", (st, L, b, n) => { b.FireClick(n == 0 || LuaState.CheckBoolean(L, 2)); return 0; });
        s.EndClass();
    }
}
