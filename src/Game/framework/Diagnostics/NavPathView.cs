using System.Runtime.CompilerServices;
using Engine;
using Engine.AI;

namespace CoreFoundation;

/// <summary>
/// Draws, over the picture, the path corners of every navigation agent on its way: a square at each corner and
/// a dotted line between them. Shown with the diagnostics overlay (<c>--overlay</c>) and toggled with its key
/// (F1).
/// </summary>
public static class NavPathView
{
    static readonly Vector3[] Corners = new Vector3[64];

    /// <summary>Whether the paths are drawn; null until the first frame, which takes the overlay's start setting.</summary>
    public static bool? Shown { get; set; }

#pragma warning disable CA2255 // the view hooks into the frame as soon as the game's assembly loads
    [ModuleInitializer]
    internal static void Hook()
    {
        FrameHooks.Add(FrameOrder.NavPathView, Poll);
        FrameHooks.Add(FrameOrder.NavPathDraw, Draw);
        FrameHooks.EngineReset += () => Shown = null;
    }
#pragma warning restore CA2255

    static void Poll()
    {
        Shown ??= DebugOverlay.Requested;
        if (Input.GetKeyDown(DebugOverlay.ToggleKey)) Shown = !Shown;
    }

    static void Draw()
    {
        if (Shown != true || Camera.main is not { } cam) return;
        var agents = NavMeshAgent.activeAgents;
        for (int a = 0; a < agents.Count; a++)
        {
            var agent = agents[a];
            if (!agent.isActiveAndEnabled || !agent.hasPath) continue;
            int n = Math.Min(agent.path.GetCornersNonAlloc(Corners), Corners.Length);
            if (n < 2) continue;
            var prev = Corners[0];
            for (int i = 0; i < n; i++)
            {
                var c = Corners[i];
                if (i > 0) Dots(cam, prev, c);
                Mark(cam, c, 10f, new Color(1f, 0.85f, 0.1f, 1f));
                prev = c;
            }
        }
    }

    static void Dots(Camera cam, Vector3 a, Vector3 b)
    {
        int steps = Math.Clamp((int)(Vector3.Distance(a, b) / 0.4f), 1, 200);
        for (int k = 1; k < steps; k++) Mark(cam, Vector3.Lerp(a, b, k / (float)steps), 4f, new Color(1f, 1f, 1f, 0.9f));
    }

    static void Mark(Camera cam, Vector3 world, float size, Color color)
    {
        var s = cam.WorldToScreenPoint(world + new Vector3(0f, 0.15f, 0f));
        if (s.z <= 0f) return;
        // painted, not a GUI box: a mark of the path takes no presses (a tap there still reaches the water)
        ScreenPainter.Rect(new Rect(s.x - size * 0.5f, Screen.height - s.y - size * 0.5f, size, size), color);
    }
}
