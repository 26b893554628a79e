/*
 * Registers Flipbook with Lua, exposing playback state, current frame, speed and color as writable
 * properties.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Flipbook"/>.</summary>
static class FlipbookWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Flipbook));
        Bool<Flipbook>(s, "playing", f => f.playing, (f, v) => f.playing = v);
        // Lua numbers are cut to int, so assigning 2.7 sets frame 2.
        Num<Flipbook>(s, "frame", f => f.frame, (f, v) => f.frame = (int)v);
        Num<Flipbook>(s, "timeScale", f => f.timeScale, (f, v) => f.timeScale = (float)v);
        Col<Flipbook>(s, "color", f => f.color, (f, v) => f.color = v);
        s.EndClass();
    }
}
