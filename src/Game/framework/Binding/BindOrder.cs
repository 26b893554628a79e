/// <summary>
/// The binding registry as data: every class, static library, enumeration and delegate factory the scripts
/// see, in the fixed order <see cref="LuaBinder.Bind"/> registers them. The eager section becomes globals under
/// the short type name; the lazy section becomes preloads under "namespace.TypeName".
///
/// Native type names are full names. Types of packages this host builds later (the UI package in namespace
/// <c>Widgets</c>, tweening in <c>Tweens</c>, the camera rig in <c>CameraRig</c>, the sequencer in
/// <c>Engine.Playables</c>/<c>Engine.Timeline</c>) keep their line here; their registration is supplied by
/// name at start-up (see <see cref="LuaBinder.Provide"/>).
///
/// The desktop host adds a few entries of its own (<see cref="BindEntry.HostAddition"/>): the engine's
/// scene-wide <c>RenderSettings</c>, right after the engine types, with which the sample game lights and fogs
/// its scene, and the animation-event component at the end, with which it calls its scripts from an animation. Without them the list is the game's registry as the device build has it.
/// </summary>
public static class BindOrder
{
    const string UI = "Widgets.", Tw = "Tweens.", Rig = "CameraRig.", Pl = "Engine.Playables.", Tl = "Engine.Timeline.", AI = "Engine.AI.";

    public static readonly IReadOnlyList<BindEntry> Eager = BuildEager();
    public static readonly IReadOnlyList<BindEntry> Lazy = BuildLazy();

    static BindEntry C(string native) => new(BindKind.Class, Short(native), native, false);
    static BindEntry S(string native) => new(BindKind.StaticLibrary, Short(native), native, false);
    static BindEntry HostS(string native) => new(BindKind.StaticLibrary, Short(native), native, false, HostAddition: true);
    static BindEntry HostC(string native) => new(BindKind.Class, Short(native), native, false, HostAddition: true);
    static BindEntry E(string native) => new(BindKind.Enumeration, Short(native), native, false);
    static BindEntry D(string luaName, string native) => new(BindKind.DelegateFactory, luaName, native, false);
    static BindEntry LC(string native) => new(BindKind.Class, Dotted(native), native, true);
    static BindEntry LE(string native) => new(BindKind.Enumeration, Dotted(native), native, true);

    // a nested type ("Outer+Inner") is named by its own name; the eager name drops the namespace
    static string Short(string native)
    {
        int cut = Math.Max(native.LastIndexOf('.'), native.LastIndexOf('+'));
        return native[(cut + 1)..];
    }

    static string Dotted(string native) => native.Replace('+', '.');

    static List<BindEntry> BuildEager()
    {
        var l = new List<BindEntry>(160)
        {
            S("LuaBridge.LuaConst"),
            C("ScrollAndPinch"), C("CaptureSceneComonent"), C("SdkComonent"), C("EffectStoreComponent"),
            C("IceStatusComponent"), C("IPhoneAdapta"), C("GameNameComonent"), C("Outline"),

            E("Engine.Space"), E(AI + "ObstacleAvoidanceType"),
            S("Engine.Time"), S("Engine.Screen"), C("Engine.GameObject"), C("Engine.TextAsset"), C("Engine.BoxCollider"),
            C("Engine.AnimatorStateInfo"), C("Engine.Component"), C("Engine.Transform"), C("Engine.Light"),
            C("Engine.Material"), C("Engine.Rigidbody"), C("Engine.Camera"), C("Engine.AudioSource"), C("Engine.Behaviour"),
            C("Engine.Collider"), C("Engine.GameBehaviour"), C("Engine.ScriptAsset"), C("Engine.Renderer"),
            C("Engine.Motion"), C("Engine.AudioBehaviour"), C(AI + "NavMeshAgent"), C(Pl + "PlayableAsset"),
            C(Tl + "TrackAsset"),
            HostS("Engine.RenderSettings"),
            D("CameraCallback", "Engine.Camera+CameraCallback"),

            S("GameWorld.Luas.Proxies.AssetProxy"), S("GameWorld.Luas.Proxies.SceneProxy"), S("GameWorld.Luas.Proxies.UtilProxy"),
            C("AudioCompone"), C("GhostShadow"), C("ParticleSystemComonent"), S("CoreFoundation.LogEx"),
            C("System.Byte"),
            D("Action", "System.Action"),
            D("Action_Widgets_PackageItem", "System.Action`1[Widgets.PackageItem]"),
            D("Action_Widgets_UpdateContext", "System.Action`1[Widgets.UpdateContext]"),
            D("Action_Engine_Playables_PlayableDirector", "System.Action`1[Engine.Playables.PlayableDirector]"),
            D("Action_Engine_Texture", "System.Action`1[Engine.Texture]"),
            D("Action_Widgets_UiTexture", "System.Action`1[Widgets.UiTexture]"),

            C("System.Collections.ArrayList"),
        };
        foreach (string t in new[]
        {
            "WidgetEvent", "EventHub", "EventSlot", "PointerInfo", "Visual", "VisualGroup", "Surface",
            "StateSwitch", "Widget", "WidgetGroup", "Picture", "Flipbook", "TextStyle", "TextBox", "TextEntry",
            "Composite", "ListBox", "WidgetRoot", "Label", "Button", "DropDown", "ContextMenu", "Scroller", "Storyboard",
            "WidgetPackage", "Dialog", "Anchors", "AnchorKind", "Ticker", "WidgetFactory", "UIConfig", "PackageItem",
            "ContentScaler", "SurfaceCamera", "TweenProperty", "CurvePath", "CurvePoint", "Typewriter",
        })
            l.Add(t is "AnchorKind" or "TweenProperty" ? E(UI + t) : C(UI + t));
        l.AddRange(
        [
            D("EventHandler0", UI + "EventHandler0"), D("EventHandler1", UI + "EventHandler1"),
            D("ItemRenderer", UI + "ItemRenderer"), D("ItemProvider", UI + "ItemProvider"),
            D("StoryboardDone", UI + "StoryboardDone"), D("StoryboardHook", UI + "StoryboardHook"),
            D("TickerCallback", UI + "TickerCallback"),
            D("UiTweenCallback", UI + "UiTweenCallback"), D("UiTweenCallback1", UI + "UiTweenCallback1"),
            D("UiTweenUpdate", UI + "UiTweenUpdate"),
            C(UI + "AtlasSprite"),
            D("LoadResource", UI + "WidgetPackage+LoadResource"), D("LoadResourceAsync", UI + "WidgetPackage+LoadResourceAsync"),
            D("CreateObjectCallback", UI + "WidgetPackage+CreateObjectCallback"),
            E(UI + "ContentScaler+ScaleMode"), E(UI + "ContentScaler+ScreenMatchMode"), E(UI + "CurvePoint+CurveType"),
            D("LoadPackage", UI + "GLoader+LoadPackage"),
            D("TreeCellFactory", UI + "TreeCellFactory"),
            D("TreeExpandHandler", UI + "TreeExpandHandler"),
            D("CompositeCreator", UI + "WidgetFactory+CompositeCreator"),
            D("LoaderCreator", UI + "WidgetFactory+LoaderCreator"),
            D("SoundLoader", UI + "UIConfig+SoundLoader"),

            C(Rig + "RigBrain"), C(Rig + "VirtualCameraBase"),
            D("CreatePipelineDelegate", Rig + "VirtualCamera+CreatePipelineDelegate"),
            D("DestroyPipelineDelegate", Rig + "VirtualCamera+DestroyPipelineDelegate"),

            S("CoreFoundation.Shaders"), C("CoreFoundation.RainTweenTrack"), C("CoreFoundation.RainTweenClip"),
            C("CoreFoundation.ClipTweenTrack"), C("CoreFoundation.ClipTweenClip"),

            S(Tw + "TweenShortcuts"), C(Tw + "Tweening"), C(Tw + "Tween"), C(Tw + "Sequence"), C(Tw + "Tweener"),
            E(Tw + "LoopType"), E(Tw + "PathMode"), E(Tw + "PathType"), E(Tw + "RotateMode"),
            D("TweenCallback", Tw + "TweenCallback"), D("TweenCallback_int", Tw + "TweenCallback`1[System.Int32]"),
        ]);
        foreach (var (lua, native) in new[]
        {
            ("float", "System.Single"), ("double", "System.Double"), ("int", "System.Int32"), ("uint", "System.UInt32"),
            ("long", "System.Int64"), ("ulong", "System.UInt64"), ("string", "System.String"),
            ("Vector2", "Engine.Vector2"), ("Vector3", "Engine.Vector3"), ("Vector4", "Engine.Vector4"),
            ("Quaternion", "Engine.Quaternion"), ("Color", "Engine.Color"), ("Rect", "Engine.Rect"), ("RectOffset", "Engine.RectOffset"),
        })
        {
            l.Add(D("TweenGetter_" + lua, $"{Tw}TweenGetter`1[{native}]"));
            l.Add(D("TweenSetter_" + lua, $"{Tw}TweenSetter`1[{native}]"));
        }
        // the sample game hangs script calls on its gull's animation with the animation-event component
        l.Add(HostC("GameWorld.Tool.Components.AnimatorEventComonent"));
        return l;
    }

    static List<BindEntry> BuildLazy() =>
    [
        LC("Engine.MeshRenderer"), LC("Engine.AnimationClip"), LC("Engine.Animator"), LC("Engine.RuntimeAnimatorController"),
        LE("Engine.AnimatorCullingMode"),
        LC(UI + "ProgressBar"), LC(UI + "Slider"), LC(UI + "Shape"), LC(UI + "RichTextBox"), LC(UI + "GLoader"),
        LC(UI + "UiTween"), LC(UI + "UiTweener"), LE(UI + "UiEase"), LC(UI + "UiTweenValue"), LC(UI + "SceneObjectHost"),
        LC(UI + "TreeView"), LC(UI + "TreeNode"), LC(UI + "ScenePanel"), LC(UI + "UiTexture"),
        LC(Pl + "PlayableDirector"), LC(Pl + "PlayableBinding"), LE(Pl + "DirectorWrapMode"), LE(Pl + "DirectorUpdateMode"),
        LC(Tl + "TimelineClip"), LC(Tl + "AnimationTrack"),
        LC("CoreFoundation.ScriptClip"), LC("CoreFoundation.PositionTweenTrack"), LC("CoreFoundation.PositionTweenClip"),
        LC(Tl + "ActivationTrack"), LC("NavMeshAgentControlTrack"),
        LC(Rig + "VirtualCamera"), LC(Rig + "LensSettings"),
        LC("CoreFoundation.Managers.SceneRoot"),
        LC("System.IO.BinaryReader"),
        LC(AI + "NavMeshObstacle"), LC(AI + "OffMeshLinkData"), LC("Engine.SkinnedMeshRenderer"),
        LE(Tw + "Ease"),
        LC(AI + "NavMeshSurface"), LE(AI + "CollectObjects"),
        LC("NavMeshPrefabInstance"), LC(AI + "NavMeshLink"),
        LE(AI + "NavMeshCollectGeometry"),
    ];
}
