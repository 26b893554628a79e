using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>The registrations of the UI package's types, supplied to the registry by name (see <see cref="BindOrder"/>).</summary>
public static class WidgetWraps
{
    public static void ProvideAll()
    {
        LuaBinder.Provide("WidgetEvent", WidgetClassWrap.RegisterWidgetEvent);
        LuaBinder.Provide("EventHub", WidgetClassWrap.RegisterEventHub);
        LuaBinder.Provide("EventSlot", WidgetClassWrap.RegisterEventSlot);
        LuaBinder.Provide("PointerInfo", WidgetClassWrap.RegisterPointerInfo);
        LuaBinder.Provide("Visual", WidgetClassWrap.RegisterVisual);
        LuaBinder.Provide("VisualGroup", static s => { Begin(s, typeof(VisualGroup)); Bool<VisualGroup>(s, "clip", g => g.clip, (g, v) => g.clip = v); Num<VisualGroup>(s, "numChildren", g => g.numChildren); s.EndClass(); });
        LuaBinder.Provide("Surface", WidgetClassWrap.RegisterSurface);
        LuaBinder.Provide("StateSwitch", WidgetClassWrap.RegisterStateSwitch);
        LuaBinder.Provide("Widget", WidgetClassWrap.RegisterWidget);
        LuaBinder.Provide("WidgetGroup", static s => { Begin(s, typeof(WidgetGroup)); Num<WidgetGroup>(s, "lineGap", g => g.lineGap, (g, v) => g.lineGap = (float)v); Num<WidgetGroup>(s, "columnGap", g => g.columnGap, (g, v) => g.columnGap = (float)v); s.EndClass(); });
        LuaBinder.Provide("Picture", WidgetClassWrap.RegisterPicture);
        LuaBinder.Provide("Flipbook", static s =>
        {
            Begin(s, typeof(Flipbook));
            Bool<Flipbook>(s, "playing", f => f.playing, (f, v) => f.playing = v);
            Num<Flipbook>(s, "frame", f => f.frame, (f, v) => f.frame = (int)v);
            Num<Flipbook>(s, "timeScale", f => f.timeScale, (f, v) => f.timeScale = (float)v);
            Col<Flipbook>(s, "color", f => f.color, (f, v) => f.color = v);
            s.EndClass();
        });
        LuaBinder.Provide("TextStyle", static s =>
        {
            Begin(s, typeof(TextStyle));
            Num<TextStyle>(s, "size", t => t.size, (t, v) => t.size = (int)v);
            Str<TextStyle>(s, "font", t => t.font, (t, v) => t.font = v ?? "");
            Col<TextStyle>(s, "color", t => t.color, (t, v) => t.color = v);
            Num<TextStyle>(s, "align", t => (int)t.align, (t, v) => t.align = (AlignType)(int)v);
            Bool<TextStyle>(s, "bold", t => t.bold, (t, v) => t.bold = v);
            s.EndClass();
        });
        LuaBinder.Provide("TextBox", WidgetClassWrap.RegisterTextBox);
        LuaBinder.Provide("TextEntry", static s =>
        {
            Begin(s, typeof(TextEntry));
            Str<TextEntry>(s, "promptText", t => t.promptText, (t, v) => t.promptText = v);
            Num<TextEntry>(s, "maxLength", t => t.maxLength, (t, v) => t.maxLength = (int)v);
            Bool<TextEntry>(s, "editable", t => t.editable, (t, v) => t.editable = v);
            Obj<TextEntry, EventSlot>(s, "onChanged", t => t.onChanged);
            Obj<TextEntry, EventSlot>(s, "onSubmit", t => t.onSubmit);
            Fn<TextEntry>(s, "RequestFocus", 0, (st, L, t) => { t.RequestFocus(); return 0; });
            s.EndClass();
        });
        LuaBinder.Provide("Composite", WidgetClassWrap.RegisterComposite);
        LuaBinder.Provide("ListBox", WidgetClassWrap.RegisterListBox);
        LuaBinder.Provide("WidgetRoot", WidgetClassWrap.RegisterWidgetRoot);
        LuaBinder.Provide("Label", static s =>
        {
            Begin(s, typeof(Label));
            Str<Label>(s, "title", l => l.title, (l, v) => l.title = v);
            Col<Label>(s, "titleColor", l => l.titleColor, (l, v) => l.titleColor = v);
            Num<Label>(s, "titleFontSize", l => l.titleFontSize, (l, v) => l.titleFontSize = (int)v);
            Fn<Label>(s, "GetTextField", 0, (st, L, l) => { st.PushObject(L, l.GetTextField()); return 1; });
            s.EndClass();
        });
        LuaBinder.Provide("Button", WidgetClassWrap.RegisterButton);
        LuaBinder.Provide("DropDown", static s =>
        {
            Begin(s, typeof(DropDown));
            Num<DropDown>(s, "selectedIndex", d => d.selectedIndex, (d, v) => d.selectedIndex = (int)v);
            Str<DropDown>(s, "value", d => d.value, (d, v) => d.value = v);
            Obj<DropDown, string[]>(s, "items", d => d.items, (d, v) => d.items = v ?? Array.Empty<string>());
            Obj<DropDown, string[]>(s, "values", d => d.values, (d, v) => d.values = v ?? Array.Empty<string>());
            Obj<DropDown, EventSlot>(s, "onChanged", d => d.onChanged);
            s.EndClass();
        });
        LuaBinder.Provide("ContextMenu", static s =>
        {
            Begin(s, typeof(ContextMenu));
            s.RegFunction("New", static (st, L) => { st.PushObject(L, lua_gettop(L) > 0 ? new ContextMenu(LuaState.CheckFloat(L, 1)) : new ContextMenu()); return 1; });
            Fn<ContextMenu>(s, "AddItem", 2, (st, L, m) => { st.PushObject(L, m.AddItem(st.CheckString(L, 2), st.CheckValue<EventHandler0>(L, 3)!)); return 1; });
            Fn<ContextMenu>(s, "AddSeperator", 0, (st, L, m) => { m.AddSeperator(); return 0; });
            Fn<ContextMenu>(s, "ClearItems", 0, (st, L, m) => { m.ClearItems(); return 0; });
            FnVar<ContextMenu>(s, "Show", (st, L, m, n) => { m.Show(n > 0 ? st.CheckObject<Widget>(L, 2) : null); return 0; });
            Fn<ContextMenu>(s, "Hide", 0, (st, L, m) => { m.Hide(); return 0; });
            Num<ContextMenu>(s, "itemCount", m => m.itemCount);
            s.EndClass();
        });
        LuaBinder.Provide("Scroller", static s =>
        {
            Begin(s, typeof(Scroller));
            Num<Scroller>(s, "posX", p => p.x, (p, v) => p.SetPosX((float)v));
            Num<Scroller>(s, "posY", p => p.y, (p, v) => p.SetPosY((float)v));
            Num<Scroller>(s, "percY", p => p.percY, (p, v) => p.percY = (float)v);
            Num<Scroller>(s, "contentHeight", p => p.contentHeight);
            Num<Scroller>(s, "viewHeight", p => p.viewHeight);
            Fn<Scroller>(s, "ScrollTop", 0, (st, L, p) => { p.ScrollTop(); return 0; });
            Fn<Scroller>(s, "ScrollBottom", 0, (st, L, p) => { p.ScrollBottom(); return 0; });
            s.EndClass();
        });
        LuaBinder.Provide("Storyboard", WidgetClassWrap.RegisterStoryboard);
        LuaBinder.Provide("WidgetPackage", WidgetClassWrap.RegisterWidgetPackage);
        LuaBinder.Provide("Dialog", WidgetClassWrap.RegisterDialog);
        LuaBinder.Provide("Anchors", static s =>
        {
            Begin(s, typeof(Anchors));
            Fn<Anchors>(s, "Add", 2, (st, L, r) => { r.Add(st.CheckObject<Widget>(L, 2)!, (AnchorKind)LuaState.CheckInteger(L, 3)); return 0; });
            Fn<Anchors>(s, "Remove", 2, (st, L, r) => { r.Remove(st.CheckObject<Widget>(L, 2)!, (AnchorKind)LuaState.CheckInteger(L, 3)); return 0; });
            Fn<Anchors>(s, "ClearAll", 0, (st, L, r) => { r.ClearAll(); return 0; });
            s.EndClass();
        });
        LuaBinder.Provide("AnchorKind", static s => Enum<AnchorKind>(s));
        LuaBinder.Provide("Ticker", WidgetClassWrap.RegisterTicker);
        LuaBinder.Provide("WidgetFactory", static s =>
        {
            Begin(s, typeof(WidgetFactory));
            s.RegFunction("SetPackageItemExtension", static (st, L) => { LuaState.CheckArgsCount(L, 2); WidgetFactory.SetPackageItemExtension(st.CheckString(L, 1), st.CheckValue<WidgetFactory.CompositeCreator>(L, 2)!); return 0; });
            s.RegFunction("SetLoaderExtension", static (st, L) => { LuaState.CheckArgsCount(L, 1); WidgetFactory.SetLoaderExtension(st.CheckValue<WidgetFactory.LoaderCreator>(L, 1)!); return 0; });
            s.RegFunction("NewObject", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, WidgetFactory.NewObject(st.CheckString(L, 1))); return 1; });
            s.EndClass();
        });
        LuaBinder.Provide("UIConfig", WidgetClassWrap.RegisterUIConfig);
        LuaBinder.Provide("PackageItem", static s =>
        {
            Begin(s, typeof(PackageItem));
            Str<PackageItem>(s, "name", i => i.name);
            Str<PackageItem>(s, "id", i => i.id);
            Str<PackageItem>(s, "url", i => i.url);
            Num<PackageItem>(s, "type", i => (int)i.type);
            Num<PackageItem>(s, "width", i => i.width);
            Num<PackageItem>(s, "height", i => i.height);
            Obj<PackageItem, WidgetPackage>(s, "owner", i => i.owner);
            Obj<PackageItem, UiTexture>(s, "texture", i => i.texture);
            Fn<PackageItem>(s, "ReloadTexture", 1, (st, L, i) => { i.ReloadTexture(st.CheckObject<Texture>(L, 2)!); return 0; });
            s.EndClass();
        });
        LuaBinder.Provide("ContentScaler", static s =>
        {
            Begin(s, typeof(ContentScaler));
            s.RegVar("scaleFactor", static (st, L) => { lua_pushnumber(L, ContentScaler.scaleFactor); return 1; }, null);
            s.EndClass();
        });
        LuaBinder.Provide("SurfaceCamera", static s =>
        {
            Begin(s, typeof(SurfaceCamera));
            s.RegVar("main", static (st, L) => { st.PushObject(L, SurfaceCamera.main); return 1; }, null);
            s.RegVar("screenSizeVer", static (st, L) => { lua_pushnumber(L, SurfaceCamera.screenSizeVer); return 1; }, null);
            s.EndClass();
        });
        LuaBinder.Provide("TweenProperty", static s => Enum<TweenProperty>(s));
        LuaBinder.Provide("CurvePath", static s =>
        {
            Begin(s, typeof(CurvePath));
            s.RegFunction("New", static (st, L) => { st.PushObject(L, new CurvePath()); return 1; });
            Num<CurvePath>(s, "length", p => p.length);
            Fn<CurvePath>(s, "GetPointAt", 1, (st, L, p) => { st.Push(L, p.GetPointAt(LuaState.CheckFloat(L, 2))); return 1; });
            s.EndClass();
        });
        LuaBinder.Provide("CurvePoint", static s => { Begin(s, typeof(CurvePoint)); s.EndClass(); });
        LuaBinder.Provide("Typewriter", static s =>
        {
            Begin(s, typeof(Typewriter));
            s.RegFunction("New", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, new Typewriter(st.CheckObject<TextBox>(L, 1)!)); return 1; });
            Fn<Typewriter>(s, "Start", 0, (st, L, t) => { t.Start(); return 0; });
            Fn<Typewriter>(s, "Print", 0, (st, L, t) => { lua_pushboolean(L, t.Print()); return 1; });
            Fn<Typewriter>(s, "PrintAll", 1, (st, L, t) => { t.PrintAll(LuaState.CheckFloat(L, 2)); return 0; });
            Fn<Typewriter>(s, "Cancel", 0, (st, L, t) => { t.Cancel(); return 0; });
            s.EndClass();
        });
        LuaBinder.Provide("AtlasSprite", static s => { Begin(s, typeof(AtlasSprite)); s.RegVar("rect", static (st, L) => { st.Push(L, WrapKit.Self<AtlasSprite>(st, L).rect); return 1; }, null); s.EndClass(); });
        LuaBinder.Provide("ScaleMode", static s => Enum<ContentScaler.ScaleMode>(s));
        LuaBinder.Provide("ScreenMatchMode", static s => Enum<ContentScaler.ScreenMatchMode>(s));
        LuaBinder.Provide("CurveType", static s => Enum<CurvePoint.CurveType>(s));
        WidgetLazyWrap.ProvideAll();
        WidgetDelegateWrap.ProvideAll();
    }
}
