/*
 * Exposes the static settings of UIConfig to Lua as class-level properties, each a getter paired
 * with a setter that reads the assigned value from stack index 2.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="UIConfig"/>.</summary>
static class UIConfigWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(UIConfig));
        StaticAny(s, "defaultFont", () => UIConfig.defaultFont, (st, L) => UIConfig.defaultFont = st.CheckString(L, 2));
        // Assigning nil stores an empty string, so this setter never writes null.
        StaticAny(s, "buttonSound", () => UIConfig.buttonSound, (st, L) => UIConfig.buttonSound = st.CheckStringOrNil(L, 2) ?? "");
        // Widened to double in the getter, and read back as a float in the setter.
        StaticAny(s, "buttonSoundVolumeScale", () => (double)UIConfig.buttonSoundVolumeScale, (st, L) => UIConfig.buttonSoundVolumeScale = LuaState.CheckFloat(L, 2));
        StaticAny(s, "soundEffectsEnabled", () => UIConfig.soundEffectsEnabled, (st, L) => UIConfig.soundEffectsEnabled = LuaState.CheckBoolean(L, 2));
        StaticAny(s, "rightToLeftSpaceWrap", () => UIConfig.rightToLeftSpaceWrap, (st, L) => UIConfig.rightToLeftSpaceWrap = LuaState.CheckBoolean(L, 2));
        StaticAny(s, "soundLoader", () => UIConfig.soundLoader, (st, L) => UIConfig.soundLoader = st.CheckValue<UIConfig.SoundLoader>(L, 2));
        s.EndClass();
    }
}
