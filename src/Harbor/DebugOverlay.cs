using Engine;

namespace Harbor;

/// <summary>The --overlay panel: frame rate, frame time and what the scene holds, drawn in the top-right corner.</summary>
public sealed class DebugOverlay : MonoBehaviour
{
    float smoothed = 1f / 30f;

    protected override void Update() => smoothed += (Time.unscaledDeltaTime - smoothed) * 0.1f;

    protected override void OnGUI()
    {
        float w = 210, x = Screen.width - w - 8;
        GUI.Box(new Rect(x, 8, w, 90), null);
        GUI.Label(new Rect(x + 4, 12, w, 22), $"{(smoothed > 0 ? 1f / smoothed : 0):F1} fps  {smoothed * 1000f:F1} ms");
        GUI.Label(new Rect(x + 4, 36, w, 22), $"frame {Time.frameCount}  t {Time.time:F1} s");
        GUI.Label(new Rect(x + 4, 60, w, 22), $"cameras {Camera.allCamerasCount}  objects {FindObjectsOfType<Transform>().Length}");
    }
}
