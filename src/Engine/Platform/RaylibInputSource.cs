using Raylib_cs;
using Engine.Rendering;

namespace Engine.Platform;

/// <summary>Reads the window's pointer, wheel and keyboard. Only valid while the window is open.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    public void Poll(InputSample sample)
    {
        var p = Raylib.GetMousePosition();
        sample.mousePosition = Screen.HasRenderResolution
            ? GlSpace.WindowToScreen(p.X, p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Screen.width, Screen.height)
            : GlSpace.WindowToScreen(p.X, p.Y, Raylib.GetScreenHeight());
        var wheel = Raylib.GetMouseWheelMoveV();
        sample.scrollDelta = new Vector2(wheel.X, wheel.Y);
        sample.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        sample.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        sample.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        foreach (var (code, key) in RaylibKeyMap.Keys)
            sample.SetKey(code, Raylib.IsKeyDown(key));
    }
}
