/*
 * Hands LuaBinder one registration callback per UI type, keyed by the name under which it is
 * looked up. The callbacks are passed as method groups, so the wrappers' Register methods are not
 * run by the lines here. Classes use their own wrapper, while enums share the generic
 * RegisterEnum. Names come in two forms, bare ones and ones prefixed with "Widgets.", and the
 * prefixed entries also pass the CLR type.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;
using static WrapKit;

/// <summary>The registrations of the UI package's types, supplied to the registry by name (see <see cref="BindOrder"/>).</summary>
public static class WidgetWraps
{
    /// <summary>
    /// To expose a further type, add its entry here with a name matching the one the registry asks
    /// for. The names are plain strings, so the compiler does not catch a misspelt one.
    /// </summary>
    public static void ProvideAll()
    {
        LuaBinder.Provide("WidgetEvent", WidgetEventWrap.Register);
        LuaBinder.Provide("EventHub", EventHubWrap.Register);
        LuaBinder.Provide("EventSlot", EventSlotWrap.Register);
        LuaBinder.Provide("PointerInfo", PointerInfoWrap.Register);
        LuaBinder.Provide("Visual", VisualWrap.Register);
        LuaBinder.Provide("VisualGroup", VisualGroupWrap.Register);
        LuaBinder.Provide("Surface", SurfaceWrap.Register);
        LuaBinder.Provide("StateSwitch", StateSwitchWrap.Register);
        LuaBinder.Provide("Widget", WidgetWrap.Register);
        LuaBinder.Provide("WidgetGroup", WidgetGroupWrap.Register);
        LuaBinder.Provide("Picture", PictureWrap.Register);
        LuaBinder.Provide("Flipbook", FlipbookWrap.Register);
        LuaBinder.Provide("TextStyle", TextStyleWrap.Register);
        LuaBinder.Provide("TextBox", TextBoxWrap.Register);
        LuaBinder.Provide("TextEntry", TextEntryWrap.Register);
        LuaBinder.Provide("Composite", CompositeWrap.Register);
        LuaBinder.Provide("ListBox", ListBoxWrap.Register);
        LuaBinder.Provide("WidgetRoot", WidgetRootWrap.Register);
        LuaBinder.Provide("Label", LabelWrap.Register);
        LuaBinder.Provide("Button", ButtonWrap.Register);
        LuaBinder.Provide("DropDown", DropDownWrap.Register);
        LuaBinder.Provide("ContextMenu", ContextMenuWrap.Register);
        LuaBinder.Provide("Scroller", ScrollerWrap.Register);
        LuaBinder.Provide("Storyboard", StoryboardWrap.Register);
        LuaBinder.Provide("WidgetPackage", WidgetPackageWrap.Register);
        LuaBinder.Provide("Dialog", DialogWrap.Register);
        LuaBinder.Provide("Anchors", AnchorsWrap.Register);
        // Enums need no wrapper class: the type argument alone selects what is registered, and the
        // closed generic method fits the same callback parameter as a Register method.
        LuaBinder.Provide("AnchorKind", RegisterEnum<AnchorKind>);
        LuaBinder.Provide("Ticker", TickerWrap.Register);
        LuaBinder.Provide("WidgetFactory", WidgetFactoryWrap.Register);
        LuaBinder.Provide("UIConfig", UIConfigWrap.Register);
        LuaBinder.Provide("PackageItem", PackageItemWrap.Register);
        LuaBinder.Provide("ContentScaler", ContentScalerWrap.Register);
        LuaBinder.Provide("SurfaceCamera", SurfaceCameraWrap.Register);
        LuaBinder.Provide("TweenProperty", RegisterEnum<TweenProperty>);
        LuaBinder.Provide("CurvePath", CurvePathWrap.Register);
        LuaBinder.Provide("CurvePoint", CurvePointWrap.Register);
        LuaBinder.Provide("Typewriter", TypewriterWrap.Register);
        LuaBinder.Provide("AtlasSprite", AtlasSpriteWrap.Register);
        // This enum and the next are nested in ContentScaler, and CurveType in CurvePoint, yet
        // their keys leave out the outer type. A nested enum of the same name from another class
        // would therefore collide with these keys.
        LuaBinder.Provide("ScaleMode", RegisterEnum<ContentScaler.ScaleMode>);
        LuaBinder.Provide("ScreenMatchMode", RegisterEnum<ContentScaler.ScreenMatchMode>);
        LuaBinder.Provide("CurveType", RegisterEnum<CurvePoint.CurveType>);
        // From here on the key carries the "Widgets." prefix and the type is given explicitly.
        // Keep the key, the wrapper and the typeof in step when copying an entry, since nothing at
        // compile time ties the three together.
        LuaBinder.Provide("Widgets.ProgressBar", ProgressBarWrap.Register, typeof(ProgressBar));
        LuaBinder.Provide("Widgets.Slider", SliderWrap.Register, typeof(Slider));
        LuaBinder.Provide("Widgets.Shape", ShapeWrap.Register, typeof(Shape));
        LuaBinder.Provide("Widgets.RichTextBox", RichTextBoxWrap.Register, typeof(RichTextBox));
        LuaBinder.Provide("Widgets.GLoader", GLoaderWrap.Register, typeof(GLoader));
        LuaBinder.Provide("Widgets.UiTween", UiTweenWrap.Register, typeof(UiTween));
        LuaBinder.Provide("Widgets.UiTweener", UiTweenerWrap.Register, typeof(UiTweener));
        // An enum under a prefixed key combines both patterns: RegisterEnum as the callback and
        // the enum type as third argument.
        LuaBinder.Provide("Widgets.UiEase", RegisterEnum<UiEase>, typeof(UiEase));
        LuaBinder.Provide("Widgets.UiTweenValue", UiTweenValueWrap.Register, typeof(UiTweenValue));
        LuaBinder.Provide("Widgets.SceneObjectHost", SceneObjectHostWrap.Register, typeof(SceneObjectHost));
        LuaBinder.Provide("Widgets.TreeView", TreeViewWrap.Register, typeof(TreeView));
        LuaBinder.Provide("Widgets.TreeNode", TreeNodeWrap.Register, typeof(TreeNode));
        LuaBinder.Provide("Widgets.ScenePanel", ScenePanelWrap.Register, typeof(ScenePanel));
        LuaBinder.Provide("Widgets.UiTexture", UiTextureWrap.Register, typeof(UiTexture));
        // Delegate types are supplied by their own class, called here so that a single call to
        // this method covers them as well.
        WidgetDelegateWrap.ProvideAll();
    }
}
