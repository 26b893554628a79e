using Raylib_cs;
using Engine.Rendering;

namespace Engine.Platform;

/// <summary>
/// Reads the window's pointer, wheel and keyboard. Only valid while the window is open. Presses that came and
/// went between two frames are played into the sample in order: keys from the window library's queue of key
/// presses, mouse buttons from the X server's raw button events (<see cref="X11ButtonEvents"/>; presses count
/// while the pointer is over the window, releases always). Raw events carry no position, and the window
/// library's position is that of its last event poll, which can be a move behind a press that came with its
/// move (a tap, a synthetic move-and-press): so with raw events the position is asked of the X server in the
/// same exchange that delivers the events, and the buttons and the pointer describe one moment. Without those
/// events the buttons follow the window library's level and its press and release flags of the last event poll.
/// </summary>
internal sealed class RaylibInputSource : IInputSource, IDisposable
{
    readonly X11ButtonEvents? buttonEvents = X11ButtonEvents.TryOpen();
    InputSample? filling;
    bool pointerInside;
    Action<int, bool>? onButton; // made once: a method group would be a new delegate every poll

    static readonly Dictionary<KeyboardKey, KeyCode> ByKey = RaylibKeyMap.Keys.ToDictionary(k => k.key, k => k.code);
    static readonly (int index, MouseButton button)[] Buttons = [(0, MouseButton.Left), (1, MouseButton.Right), (2, MouseButton.Middle)];

    public void Poll(InputSample sample)
    {
        var p = Raylib.GetMousePosition();
        var wheel = Raylib.GetMouseWheelMoveV();
        sample.scrollDelta = new Vector2(wheel.X, wheel.Y);

        if (buttonEvents is not null)
        {
            // The pointer query is a round trip: every button event the server made before it answered is in
            // the queue when it returns, and only those are played now (later ones come with the next frame).
            var window = Raylib.GetWindowPosition();
            if (buttonEvents.TryGetPointer(out int x, out int y))
            {
                p = new System.Numerics.Vector2(x - window.X, y - window.Y);
                pointerInside = p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();
            }
            else pointerInside = Raylib.IsCursorOnScreen();
            sample.mousePosition = ToScreen(p);
            filling = sample;
            buttonEvents.Drain(onButton ??= OnButton, queuedOnly: true);
            filling = null;
        }
        else
        {
            sample.mousePosition = ToScreen(p);
            PollLevels(sample);
        }

        PollKeys(sample);
    }

    static Vector2 ToScreen(System.Numerics.Vector2 p) => Screen.HasRenderResolution
        ? GlSpace.WindowToScreen(p.X, p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Screen.width, Screen.height)
        : GlSpace.WindowToScreen(p.X, p.Y, Raylib.GetScreenHeight());

    static void PollLevels(InputSample sample)
    {
        foreach (var (index, button) in Buttons)
        {
            bool down = Raylib.IsMouseButtonDown(button);
            bool held = sample.IsButtonDown(index);
            if (Raylib.IsMouseButtonPressed(button) && held) sample.SetButton(index, false);   // released and pressed again
            if (Raylib.IsMouseButtonReleased(button) && !held && !down) sample.SetButton(index, true); // pressed and released
            sample.SetButton(index, down);
        }
    }

    void OnButton(int xButton, bool down)
    {
        int index = xButton switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };   // 4 and up: the wheel and side buttons
        if (index < 0 || filling is null) return;
        if (down && !pointerInside) return;
        filling.SetButton(index, down);
    }

    static void PollKeys(InputSample sample)
    {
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

    public void Dispose() => buttonEvents?.Dispose();
}
