/// <summary>
/// Every registration the scripts' registry takes, supplied once, list by list in a fixed order: the framework,
/// the presentation, the platform services, then the script layer's wrappers of the engine and the packages and
/// its own proxies. The boot calls it, and so does the build of the game's Lua state (for a state built without
/// the boot, as the API reference and some tests build one); a second call does nothing.
/// </summary>
public static class GameWraps
{
    static readonly Lock gate = new();
    static bool provided;

    public static void ProvideAll()
    {
        lock (gate)
        {
            if (provided) return;
            provided = true;
            FrameworkWraps.ProvideAll();
            PresentationWraps.ProvideAll();
            PlatformServicesWraps.ProvideAll();
            EngineWraps.ProvideAll();
            NavigationWraps.ProvideAll();
            CameraRigWraps.ProvideAll();
            TimelineWraps.ProvideAll();
            TweenWraps.ProvideAll();
            WidgetWraps.ProvideAll();
            ScriptLayerWraps.ProvideAll();
        }
    }
}
