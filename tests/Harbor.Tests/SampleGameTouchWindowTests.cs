using System.Runtime.InteropServices;
using CoreFoundation;
using Engine;

namespace Harbor.Tests;

/// <summary>
/// The sample game in a real window, touched as a touch screen touches it: the pointer moves onto a boat and
/// presses in one go, holds for a few frames and lets go (the X server's test extension makes the events).
/// </summary>
[Collection("Host run")]
[Trait("Category", "Window")]
public sealed class SampleGameTouchWindowTests : IDisposable
{
    readonly SampleRun run = new("touch-window");   // the scripts' info lines are logged
    string dir => run.Dir;

    public void Dispose() => run.Dispose();

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern int XSync(nint display, int discard);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    static (float x, float z) Flat(string name)
    {
        var p = GameObject.Find(name)!.transform.position;
        return (p.x, p.z);
    }

    [Fact]
    public void TappingOneMooredBoatAfterAnotherMovesNoBoatAndClosesUpOnEach()
    {
        Harbor.Testing.TestWindow.RequireDisplay();
        nint x = XOpenDisplay(0);
        Assert.True(x != 0, "no connection to the X server");
        string[] taps = ["Boat 2", "Boat 2", "Boat 3", "Boat 3"];   // each boat twice: close-up, then the overview
        var before = new Dictionary<string, (float, float)>();
        var after = new Dictionary<string, (float, float)>();
        int start = -1, tap = 0;
        // the events come at the end of a frame, after the window's own event poll: the next frame's input is
        // the first to see them, as with a tap that lands between two frames
        IDisposable? hook = null;
        void OnReady()
        {
            // in the display's corner, clear of the windows other tests open in its middle (the fake presses land
            // on whatever window lies under them)
            Raylib_cs.Raylib.SetWindowPosition(0, 0);
            hook = FrameHooks.Add(FramePhase.EndOfFrame, Step);
        }
        void Step()
        {
            if (start < 0)
            {
                // once the harbour stands and the loading screen has gone
                if (GameObject.Find("Boat 3") is null || GameObject.Find("Loading screen") is not null) return;
                start = Time.frameCount;
                foreach (var n in new[] { "Boat 2", "Boat 3" }) before[n] = Flat(n);
                return;
            }
            int f = Time.frameCount - start;
            if (tap < taps.Length && f == 20 + 60 * tap)
            {
                var at = Camera.main!.WorldToScreenPoint(GameObject.Find(taps[tap])!.transform.position);
                var window = Raylib_cs.Raylib.GetWindowPosition();
                XTestFakeMotionEvent(x, -1, (int)window.X + (int)at.x, (int)window.Y + Screen.height - (int)at.y, 0);
                XTestFakeButtonEvent(x, 1, 1, 0);
                XSync(x, 0);
            }
            else if (tap < taps.Length && f == 24 + 60 * tap)
            {
                XTestFakeButtonEvent(x, 1, 0, 0);
                XSync(x, 0);
                tap++;
            }
            else if (tap == taps.Length && f == 60 * tap + 20)
            {
                foreach (var n in before.Keys) after[n] = Flat(n);
                Application.Quit();
            }
        }
        App.Initialized += OnReady;
        int rc;
        try { rc = Program.Main(["--frames", "3000", "--size", "360x640", "--data-dir", dir]); }
        finally
        {
            App.Initialized -= OnReady;
            hook?.Dispose();
            XCloseDisplay(x);
        }
        Assert.Equal(0, rc);
        Assert.Equal(2, after.Count);
        foreach (var (name, (bx, bz)) in before)
        {
            var (ax, az) = after[name];
            Assert.True(Math.Abs(ax - bx) < 0.01f && Math.Abs(az - bz) < 0.01f, $"{name} moved from ({bx}, {bz}) to ({ax}, {az})");
        }
        var log = File.ReadAllLines(Path.Combine(dir, "harbor.log"));
        Assert.DoesNotContain(log, l => l.Contains("dropped at"));
        Assert.Equal(["close-up on Boat 2", "overview", "close-up on Boat 3", "overview"],
            log.Where(l => l.Contains("harbour: camera: ")).Select(l => l[(l.IndexOf("camera: ") + 8)..].Trim()).ToArray());
    }
}
