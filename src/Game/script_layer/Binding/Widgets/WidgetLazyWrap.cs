/*
 * Hands LuaBinder one registration callback for each UI class or enum that scripts need only now
 * and then, keyed by its script name and its C# type. A callback gets the Lua state as a parameter
 * and captures nothing; for a class it opens the type with Begin, adds members and closes it with
 * EndClass. Members added by Fn and FnVar have their object at stack index 1 and arguments from
 * index 2, while those added by RegFunction are called without an object and read from index 1. A
 * lambda's return value is the number of results it pushed.
 */
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>Script view of the UI package's classes registered on first use ("Widgets.ProgressBar", ...).</summary>
static class WidgetLazyWrap
{
    /// <summary>
    /// The script name and the typeof at the end of an entry describe the same type as the Begin
    /// inside it, so all three must change together.
    /// </summary>
    internal static void ProvideAll()
    {
        LuaBinder.Provide("Widgets.ProgressBar", static s =>
        {
            Begin(s, typeof(ProgressBar));
            Num<ProgressBar>(s, "value", p => p.value, (p, v) => p.value = v);
            Num<ProgressBar>(s, "min", p => p.min, (p, v) => p.min = v);
            Num<ProgressBar>(s, "max", p => p.max, (p, v) => p.max = v);
            // Enums cross to Lua as numbers. The write goes through int, which drops any fraction
            // (1.9 becomes 1), and the cast to the enum doesn't check that the value is a defined
            // member.
            Num<ProgressBar>(s, "titleType", p => (int)p.titleType, (p, v) => p.titleType = (ProgressTitleType)(int)v);
            // The 2 excludes the bar itself, so the arguments sit at indexes 2 and 3. The object
            // TweenValue returns is pushed, which lets a script go on to configure it.
            Fn<ProgressBar>(s, "TweenValue", 2, (st, L, p) => { st.PushObject(L, p.TweenValue(LuaState.CheckNumber(L, 2), LuaState.CheckFloat(L, 3))); return 1; });
            Fn<ProgressBar>(s, "Update", 1, (st, L, p) => { p.Update(LuaState.CheckNumber(L, 2)); return 0; });
            s.EndClass();
        }, typeof(ProgressBar));
        LuaBinder.Provide("Widgets.Slider", static s =>
        {
            Begin(s, typeof(Slider));
            // These values are passed on as double, with no narrowing to float.
            Num<Slider>(s, "value", p => p.value, (p, v) => p.value = v);
            Num<Slider>(s, "min", p => p.min, (p, v) => p.min = v);
            Num<Slider>(s, "max", p => p.max, (p, v) => p.max = v);
            Bool<Slider>(s, "wholeNumbers", p => p.wholeNumbers, (p, v) => p.wholeNumbers = v);
            Bool<Slider>(s, "changeOnClick", p => p.changeOnClick, (p, v) => p.changeOnClick = v);
            Obj<Slider, EventSlot>(s, "onChanged", p => p.onChanged);
            s.EndClass();
        }, typeof(Slider));
        LuaBinder.Provide("Widgets.Shape", static s =>
        {
            Begin(s, typeof(Shape));
            s.RegFunction("New", static (st, L) => { st.PushObject(L, new Shape()); return 1; });
            Col<Shape>(s, "color", p => p.color, (p, v) => p.color = v);
            // Five arguments after the shape take indexes 2 to 6: two floats, an integer, then two
            // colours. Reordering them here changes the call scripts must make.
            Fn<Shape>(s, "DrawRect", 5, (st, L, g) => { g.DrawRect(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3), LuaState.CheckInteger(L, 4), st.CheckColor(L, 5), st.CheckColor(L, 6)); return 0; });
            Fn<Shape>(s, "DrawEllipse", 3, (st, L, g) => { g.DrawEllipse(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3), st.CheckColor(L, 4)); return 0; });
            Fn<Shape>(s, "Clear", 0, (st, L, g) => { g.Clear(); return 0; });
            s.EndClass();
        }, typeof(Shape));
        LuaBinder.Provide("Widgets.RichTextBox", static s =>
        {
            Begin(s, typeof(RichTextBox));
            s.RegFunction("New", static (st, L) => { st.PushObject(L, new RichTextBox()); return 1; });
            // No setter is given, so scripts can only read the text through this property.
            Str<RichTextBox>(s, "plainText", r => r.plainText);
            s.EndClass();
        }, typeof(RichTextBox));
        LuaBinder.Provide("Widgets.GLoader", static s =>
        {
            Begin(s, typeof(GLoader));
            s.RegFunction("New", static (st, L) => { st.PushObject(L, new GLoader()); return 1; });
            Str<GLoader>(s, "url", g => g.url, (g, v) => g.url = v);
            Num<GLoader>(s, "align", g => (int)g.align, (g, v) => g.align = (AlignType)(int)v);
            Num<GLoader>(s, "verticalAlign", g => (int)g.verticalAlign, (g, v) => g.verticalAlign = (VertAlignType)(int)v);
            Num<GLoader>(s, "fill", g => (int)g.fill, (g, v) => g.fill = (LoaderFill)(int)v);
            Bool<GLoader>(s, "autoSize", g => g.autoSize, (g, v) => g.autoSize = v);
            Bool<GLoader>(s, "shrinkOnly", g => g.shrinkOnly, (g, v) => g.shrinkOnly = v);
            Col<GLoader>(s, "color", g => g.color, (g, v) => g.color = v);
            Bool<GLoader>(s, "playing", g => g.playing, (g, v) => g.playing = v);
            Obj<GLoader, Composite>(s, "component", g => g.component);
            Obj<GLoader, UiTexture>(s, "texture", g => g.texture, (g, v) => g.texture = v);
            // Registered as a method despite its event-like name: a script calls it, and it runs
            // onResourced on the loader.
            Fn<GLoader>(s, "onResourced", 0, (st, L, g) => { g.onResourced(); return 0; });
            s.EndClass();
        }, typeof(GLoader));
        LuaBinder.Provide("Widgets.UiTween", static s =>
        {
            Begin(s, typeof(UiTween));
            s.RegFunction("To", static (st, L) =>
            {
                LuaState.CheckArgsCount(L, 3);
                // The duration is read first because both forms of To keep it at index 3,
                // whichever type the end values have.
                float d = LuaState.CheckFloat(L, 3);
                // The type of the first argument alone picks the overload: To(0, 100, 0.5) tweens
                // floats, while two vectors and 0.5 tween a Vector2. A numeric string such as "5"
                // has Lua type string, so it takes the vector branch. Both ends must be of the
                // kind the first one chose.
                st.PushObject(L, lua_type(L, 1) == LuaBridge.Native.LuaTypes.Number
                    ? UiTween.To(LuaState.CheckFloat(L, 1), LuaState.CheckFloat(L, 2), d)
                    : UiTween.To(st.CheckVector2(L, 1), st.CheckVector2(L, 2), d));
                return 1;
            });
            // Only the delay is passed here; a script attaches its callback to the returned
            // tweener, for example with OnComplete.
            s.RegFunction("DelayedCall", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, UiTween.DelayedCall(LuaState.CheckFloat(L, 1))); return 1; });
            // The second argument is optional, so the count is checked as a minimum. The gettop
            // test comes before CheckBoolean, so a missing flag counts as false instead of being
            // read from an empty slot.
            s.RegFunction("Kill", static (st, L) => { st.CheckArgsCount1(L); UiTween.Kill(st.ToObject(L, 1)!, lua_gettop(L) > 1 && LuaState.CheckBoolean(L, 2)); return 0; });
            // A null target answers false without calling UiTween.IsTweening.
            s.RegFunction("IsTweening", static (st, L) => { lua_pushboolean(L, st.ToObject(L, 1) is { } o && UiTween.IsTweening(o)); return 1; });
            s.EndClass();
        }, typeof(UiTween));
        LuaBinder.Provide("Widgets.UiTweener", static s =>
        {
            Begin(s, typeof(UiTweener));
            Obj<UiTweener, UiTweenValue>(s, "value", t => t.value);
            Num<UiTweener>(s, "normalizedTime", t => t.normalizedTime);
            Bool<UiTweener>(s, "completed", t => t.completed);
            Any<UiTweener>(s, "userData", t => t.userData);
            // The setters and the On... methods push what the tweener's own method returns, so
            // scripts can chain calls such as t:SetDelay(1):SetEase(e).
            Fn<UiTweener>(s, "SetDelay", 1, (st, L, t) => { st.PushObject(L, t.SetDelay(LuaState.CheckFloat(L, 2))); return 1; });
            Fn<UiTweener>(s, "SetEase", 1, (st, L, t) => { st.PushObject(L, t.SetEase((UiEase)LuaState.CheckInteger(L, 2))); return 1; });
            // n counts the arguments after the tweener: SetRepeat(3, true) gives n = 2 and the
            // flag is at index 3. With SetRepeat(3), n is 1 and the flag is false.
            FnVar<UiTweener>(s, "SetRepeat", (st, L, t, n) => { st.PushObject(L, t.SetRepeat(LuaState.CheckInteger(L, 2), n > 1 && LuaState.CheckBoolean(L, 3))); return 1; });
            // The property is optional and falls back to TweenProperty.None; when given, it is an
            // integer cast to the enum without a range check.
            FnVar<UiTweener>(s, "SetTarget", (st, L, t, n) => { st.PushObject(L, t.SetTarget(st.ToObject(L, 2), n > 1 ? (TweenProperty)LuaState.CheckInteger(L, 3) : TweenProperty.None)); return 1; });
            Fn<UiTweener>(s, "SetUserData", 1, (st, L, t) => { st.PushObject(L, t.SetUserData(st.ToObject(L, 2))); return 1; });
            // CheckValue wants a delegate type that WidgetDelegateWrap has a creator for, so a Lua
            // function can be given here and in OnComplete and OnStart.
            Fn<UiTweener>(s, "OnUpdate", 1, (st, L, t) => { st.PushObject(L, t.OnUpdate(st.CheckValue<UiTweenUpdate>(L, 2))); return 1; });
            Fn<UiTweener>(s, "OnComplete", 1, (st, L, t) => { st.PushObject(L, t.OnComplete(st.CheckValue<UiTweenCallback>(L, 2))); return 1; });
            Fn<UiTweener>(s, "OnStart", 1, (st, L, t) => { st.PushObject(L, t.OnStart(st.CheckValue<UiTweenCallback>(L, 2))); return 1; });
            // Here the flag is the first argument after the tweener, so the test is n > 0, where
            // the static UiTween.Kill takes a target first and tests for more than one.
            FnVar<UiTweener>(s, "Kill", (st, L, t, n) => { t.Kill(n > 0 && LuaState.CheckBoolean(L, 2)); return 0; });
            s.EndClass();
        }, typeof(UiTweener));
        // An enum needs no Begin and EndClass here; the Enum helper does the whole registration.
        LuaBinder.Provide("Widgets.UiEase", static s => Enum<UiEase>(s), typeof(UiEase));
        LuaBinder.Provide("Widgets.UiTweenValue", static s =>
        {
            Begin(s, typeof(UiTweenValue));
            // In these setters v is the tween value and n the number from Lua. The four components
            // x to w are narrowed to float, while d keeps the full double.
            Num<UiTweenValue>(s, "x", v => v.x, (v, n) => v.x = (float)n);
            Num<UiTweenValue>(s, "y", v => v.y, (v, n) => v.y = (float)n);
            Num<UiTweenValue>(s, "z", v => v.z, (v, n) => v.z = (float)n);
            Num<UiTweenValue>(s, "w", v => v.w, (v, n) => v.w = (float)n);
            Num<UiTweenValue>(s, "d", v => v.d, (v, n) => v.d = n);
            V2<UiTweenValue>(s, "vec2", v => v.vec2, (v, n) => v.vec2 = n);
            s.EndClass();
        }, typeof(UiTweenValue));
        LuaBinder.Provide("Widgets.SceneObjectHost", static s =>
        {
            Begin(s, typeof(SceneObjectHost));
            // The stack height picks the constructor, so New(nil) still takes the branch with an
            // argument; only New() uses the parameterless one.
            s.RegFunction("New", static (st, L) => { st.PushObject(L, lua_gettop(L) > 0 ? new SceneObjectHost(st.CheckObject<GameObject>(L, 1)!) : new SceneObjectHost()); return 1; });
            Obj<SceneObjectHost, GameObject>(s, "wrapTarget", h => h.wrapTarget);
            FnVar<SceneObjectHost>(s, "SetWrapTarget", (st, L, h, n) => { h.SetWrapTarget(st.CheckObject<GameObject>(L, 2), n > 1 && LuaState.CheckBoolean(L, 3)); return 0; });
            s.EndClass();
        }, typeof(SceneObjectHost));
        LuaBinder.Provide("Widgets.TreeView", static s =>
        {
            Begin(s, typeof(TreeView));
            s.RegFunction("New", static (st, L) => { st.PushObject(L, new TreeView()); return 1; });
            Obj<TreeView, TreeNode>(s, "rootNode", t => t.rootNode);
            Num<TreeView>(s, "indent", t => t.indent, (t, v) => t.indent = (float)v);
            // Both properties hold delegates. TreeCellFactory must return a Composite for a node,
            // and TreeExpandHandler gets the node and a second value with no result.
            Obj<TreeView, TreeCellFactory>(s, "treeNodeCreateCell", t => t.treeNodeCreateCell, (t, v) => t.treeNodeCreateCell = v);
            Obj<TreeView, TreeExpandHandler>(s, "treeNodeWillExpand", t => t.treeNodeWillExpand, (t, v) => t.treeNodeWillExpand = v);
            s.EndClass();
        }, typeof(TreeView));
        LuaBinder.Provide("Widgets.TreeNode", static s =>
        {
            Begin(s, typeof(TreeNode));
            // The flag is optional and false when left out, so TreeNode.New() equals
            // TreeNode.New(false).
            s.RegFunction("New", static (st, L) => { st.PushObject(L, new TreeNode(lua_gettop(L) > 0 && LuaState.CheckBoolean(L, 1))); return 1; });
            Str<TreeNode>(s, "text", n => n.text, (n, v) => n.text = v);
            Any<TreeNode>(s, "data", n => n.data, (n, v) => n.data = v);
            Bool<TreeNode>(s, "expanded", n => n.expanded, (n, v) => n.expanded = v);
            Bool<TreeNode>(s, "isFolder", n => n.isFolder);
            Num<TreeNode>(s, "numChildren", n => n.numChildren);
            Obj<TreeNode, TreeNode>(s, "parent", n => n.parent);
            Obj<TreeNode, Composite>(s, "cell", n => n.cell);
            // AddChild returns one result, the value of the C# call, while RemoveChild below
            // returns none to Lua.
            Fn<TreeNode>(s, "AddChild", 1, (st, L, n) => { st.PushObject(L, n.AddChild(st.CheckObject<TreeNode>(L, 2)!)); return 1; });
            Fn<TreeNode>(s, "RemoveChild", 1, (st, L, n) => { n.RemoveChild(st.CheckObject<TreeNode>(L, 2)!); return 0; });
            Fn<TreeNode>(s, "GetChildAt", 1, (st, L, n) => { st.PushObject(L, n.GetChildAt(LuaState.CheckInteger(L, 2))); return 1; });
            s.EndClass();
        }, typeof(TreeNode));
        LuaBinder.Provide("Widgets.ScenePanel", static s =>
        {
            Begin(s, typeof(ScenePanel));
            // Writing nil stores an empty string, so a script can't set either name to null.
            Str<ScenePanel>(s, "packageName", p => p.packageName, (p, v) => p.packageName = v ?? "");
            Str<ScenePanel>(s, "componentName", p => p.componentName, (p, v) => p.componentName = v ?? "");
            Obj<ScenePanel, Composite>(s, "ui", p => p.ui);
            Bool<ScenePanel>(s, "fitScreen", p => p.fitScreen, (p, v) => p.fitScreen = v);
            Fn<ScenePanel>(s, "CreateUI", 0, (st, L, p) => { p.CreateUI(); return 0; });
            s.EndClass();
        }, typeof(ScenePanel));
        LuaBinder.Provide("Widgets.UiTexture", static s =>
        {
            Begin(s, typeof(UiTexture));
            s.RegFunction("New", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, new UiTexture(st.CheckObject<Texture2D>(L, 1)!)); return 1; });
            Num<UiTexture>(s, "width", t => t.width);
            Num<UiTexture>(s, "height", t => t.height);
            Obj<UiTexture, Texture2D>(s, "nativeTexture", t => t.nativeTexture);
            Fn<UiTexture>(s, "Reload", 1, (st, L, t) => { t.Reload(st.CheckObject<Texture2D>(L, 2)!); return 0; });
            s.EndClass();
        }, typeof(UiTexture));
    }

    /// <summary>
    /// Checks for at least one argument, as Kill takes one or two. The error text names
    /// UiTween.Kill, so another function using this check would report the wrong name.
    /// </summary>
    static void CheckArgsCount1(this LuaState s, nint L)
    {
        if (lua_gettop(L) < 1) throw LuaState.InvalidArguments("Widgets.UiTween", "Kill");
    }
}
