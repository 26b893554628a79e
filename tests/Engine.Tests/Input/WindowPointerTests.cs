using System.Runtime.InteropServices;
using Engine.Platform;

namespace Engine.Tests.Input;

using Input = Engine.Input;

/// <summary>
/// The pointer of a real window, driven through the X server's test extension as a touch screen or a scripted
/// click drives it: the pointer moves and presses in one go, with no event poll of the window in between.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class WindowPointerTests
{
    const int W = 320, H = 240;

    /// <summary>A connection of its own to the X server that makes pointer moves and button presses.</summary>
    sealed class FakePointer : IDisposable
    {
        [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] static extern int XSync(nint display, int discard);
        [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
        [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

        readonly nint display = XOpenDisplay(0);

        public FakePointer() => Assert.True(display != 0, "no connection to the X server");

        /// <summary>Moves to (x, y) of the whole display and, when asked, presses or releases the left button right after; returns once the server has done it.</summary>
        public void Do(int x, int y, bool? press = null)
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            if (press is { } down) XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
            XSync(display, 0);
        }

        public void Dispose() => XCloseDisplay(display);
    }

    [Fact]
    public void APressThatComesWithItsMoveIsSeenWhereItHappened()
    {
        using var window = new Harbor.Testing.TestWindow(W, H, "pointer test");
        var loop = window.Loop;
        using var pointer = new FakePointer();
        // in the display's corner, clear of the windows other tests open in its middle (the fake presses land
        // on whatever window lies under them)
        Raylib_cs.Raylib.SetWindowPosition(0, 0);
        for (int i = 0; i < 3; i++) loop.RunFrame();
        var at = Raylib_cs.Raylib.GetWindowPosition();   // where the window lies on the display
        int left = (int)at.X, top = (int)at.Y;
        var seen = new List<string>();
        var expected = new List<string>();
        (int x, int y)[] presses = [(40, 60), (250, 180), (120, 30), (300, 220)];
        foreach (var (x, y) in presses)
        {
            expected.Add($"Began@{x},{H - y} Ended@{x},{H - y}");
            pointer.Do(left + x, top + y, press: true);
            loop.RunFrame();
            string down = Input.touchCount > 0 ? $"{Input.GetTouch(0).phase}@{Input.GetTouch(0).position.x:0},{Input.GetTouch(0).position.y:0}" : "none";
            pointer.Do(left + x, top + y, press: false);
            loop.RunFrame();
            string up = Input.touchCount > 0 ? $"{Input.GetTouch(0).phase}@{Input.GetTouch(0).position.x:0},{Input.GetTouch(0).position.y:0}" : "none";
            seen.Add(down + " " + up);
            loop.RunFrame();
        }
        Assert.Equal(expected, seen);
    }
}
