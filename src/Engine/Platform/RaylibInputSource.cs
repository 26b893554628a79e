using Raylib_cs;
using Engine.Rendering;

namespace Engine.Platform;

/// <summary>
/// Reads the window's pointer, wheel and keyboard. Only valid while the window is open. Presses that came and
/// went between two frames are played into the sample before the levels: keys from the window library's queue of
/// key presses, mouse buttons from its press and release flags of the last event poll (a press and release in one
/// poll leaves the button up but flagged released).
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    static readonly Dictionary<KeyboardKey, KeyCode> ByKey = RaylibKeyMap.Keys.ToDictionary(k => k.key, k => k.code);
    static readonly (int index, MouseButton button)[] Buttons = [(0, MouseButton.Left), (1, MouseButton.Right), (2, MouseButton.Middle)];

    public void Poll(InputSample sample)
    {
        var p = Raylib.GetMousePosition();
        sample.mousePosition = GlSpace.WindowToScreen(p.X, p.Y, Raylib.GetScreenHeight());
        var wheel = Raylib.GetMouseWheelMoveV();
        sample.scrollDelta = new Vector2(wheel.X, wheel.Y);

        foreach (var (index, button) in Buttons)
        {
            bool down = Raylib.IsMouseButtonDown(button);
            bool held = sample.IsButtonDown(index);
            if (Raylib.IsMouseButtonPressed(button) && held) sample.SetButton(index, false);   // released and pressed again
            if (Raylib.IsMouseButtonReleased(button) && !held && !down) sample.SetButton(index, true); // pressed and released
            sample.SetButton(index, down);
        }

        // the queue holds every key that went down since the last poll, also one that is up again already
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (!ByKey.TryGetValue((KeyboardKey)key, out var code)) continue;
            if (sample.IsKeyDown(code)) sample.SetKey(code, false);
            sample.SetKey(code, true);
        }
        foreach (var (code, key) in RaylibKeyMap.Keys)
            sample.SetKey(code, Raylib.IsKeyDown(key));
    }
}
