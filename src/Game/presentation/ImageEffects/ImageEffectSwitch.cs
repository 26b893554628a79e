using Engine;

namespace CoreFoundation.Managers;

/// <summary>
/// Puts an <see cref="ImageEffectProcessor"/> with a <see cref="VignetteEffect"/> on its camera, opens it and
/// runs its late step every frame; the key <see cref="key"/> (V) switches the effect on and off (it starts off, so
/// the camera draws straight to the screen until then). Scripts add it by name to a camera's object.
/// </summary>
public sealed class ImageEffectSwitch : GameBehaviour
{
    public KeyCode key = KeyCode.V;
    ImageEffectProcessor? processor;

    public VignetteEffect Effect { get; } = new() { Priority = 0, IsEnabled = false };

    /// <summary>Whether the effect is on.</summary>
    public bool On { get => Effect.IsEnabled; set => Effect.IsEnabled = value; }

    protected override void Awake()
    {
        processor = GetComponent<ImageEffectProcessor>() ?? gameObject.AddComponent<ImageEffectProcessor>();
        processor.AddImageEffect(Effect);
        processor.Open = true;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(key))
        {
            On = !On;
            LogEx.Info($"image effect {(On ? "on" : "off")}");
        }
    }

    protected override void LateUpdate()
    {
        if (processor is null || !processor) return;
        // the late step switches the processor off while no effect is on, so the camera draws straight to the screen
        if (!processor.enabled && On) processor.enabled = true;
        processor.OnLateUpdate();
    }

    protected override void OnDestroy()
    {
        if (processor) processor!.RemoveImageEffect(Effect);
    }
}
