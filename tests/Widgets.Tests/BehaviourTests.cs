/*
 * Exercises widgets through their public surface: transitions, translation tables, package
 * loading, timers, virtual lists, buttons, loaders, popups and registered creators. A typical test
 * adds a JSON package, creates a component from it by name and puts it under WidgetRoot.inst, so
 * that rendering and pointer input can reach it. Time moves only when a test calls UiTween.Step or
 * Ticker.inst.Step, input goes in through Surface.inst.ProcessPointer or FireClick, and drawing is
 * read back from a RecordingCanvas. Packages, the string table, the error event and the creator
 * registry are static, so several tests undo their changes in a finally block.
 */
using System.Text;
using Engine;

namespace Widgets.Tests;

public sealed class BehaviourTests : UiFixture
{
    /// <summary>
    /// Registers the Test package as well as building its Main screen, so a caller can look the
    /// package up by name afterwards. The screen is attached to the root because
    /// Surface.inst.Render only draws what hangs there.
    /// </summary>
    Composite Main()
    {
        AddPackage(TestPackage.Json);
        var main = (Composite)WidgetPackage.CreateObject("Test", "Main")!;
        WidgetRoot.inst.AddChild(main);
        return main;
    }

    [Fact]
    public void ATransitionMovesOnItsTimeCallsItsHookOnceAndCompletesAtItsEnd()
    {
        // The slide moves caption.x from 0 to 100 in one second, linearly, so x equals the elapsed
        // time times 100. Its hook sits at 0.5 s.
        var main = Main();
        var caption = main.GetChild("caption")!;
        var slide = main.GetTransition("slide")!;
        int hooks = 0, done = 0;
        slide.SetHook("half", () => hooks++);
        slide.Play(() => done++);
        Assert.True(slide.playing);

        UiTween.Step(0.25f);
        Assert.Equal(25f, caption.x, 3);
        Assert.Equal(0, hooks);
        // Elapsed time is now 0.55 s: the step jumps over the hook's 0.5 s instead of landing on
        // it, and the hook must still run. The next step, to 0.85 s, shows that it does not run
        // again.
        UiTween.Step(0.3f);
        Assert.Equal(55f, caption.x, 3);
        Assert.Equal(1, hooks);
        UiTween.Step(0.3f);
        Assert.Equal(1, hooks);
        Assert.Equal(0, done);
        // This reaches 1.15 s, past the one-second end, so x must be held at 100 and not run on to
        // 115.
        UiTween.Step(0.3f);
        Assert.Equal(100f, caption.x, 3);
        Assert.Equal(1, done);
        Assert.False(slide.playing);

        // twice, then stopped half way with its end applied
        slide.Play(2, 0, () => done++);
        // Two runs last 2 s, so 1.5 s is the middle of the second one. The end of the first run
        // must not count as completion: done still holds the 1 from the earlier Play.
        UiTween.Step(1.5f);
        Assert.Equal(1, done);
        // The first argument applies the end value, which takes x from half way to 100. The second
        // withholds the completion callback, so done stays at 1.
        slide.Stop(true, false);
        Assert.Equal(100f, caption.x, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TranslationTablesRetranslateShownTextsAndUnsafeOrBadTablesAreRefused()
    {
        var main = Main();
        var caption = (TextBox)main.GetChild("caption")!;
        // The flag belongs to the package item, which the screens built from it share. It is
        // already true here although this test has set no table yet.
        var item = WidgetPackage.GetByName("Test")!.GetItemByName("Main")!;
        Assert.Equal("Hello", caption.text);
        Assert.True(item.translated);

        // An entry is keyed by package name, component name and child name, as in
        // Test:Main.caption. Setting a table only marks the item as untranslated; the text already
        // on screen changes at the next render, which is why Render comes before the check.
        WidgetPackage.SetStringsSource("""<strings><string name="Test:Main.caption">你好，港口</string></strings>""");
        Assert.False(item.translated);
        Surface.inst.Render(new RecordingCanvas());
        Assert.Equal("你好，港口", caption.text);

        // a newly built screen takes the table at once
        var second = (Composite)WidgetPackage.CreateObject("Test", "Main")!;
        Assert.Equal("你好，港口", second.GetChild("caption")!.text);

        // One table declares a DTD with an external entity, one has an entry without a name, and
        // one is malformed XML. Each must throw FormatException and leave the previous table in
        // force, so the caption keeps its translation after another render.
        foreach (var bad in new[]
        {
            """<!DOCTYPE strings [<!ENTITY x SYSTEM "file:///etc/passwd">]><strings><string name="Test:Main.caption">&x;</string></strings>""",
            """<strings><string>no name</string></strings>""",
            """<strings><string name="a">unclosed</strings>""",
        })
        {
            Assert.Throws<FormatException>(() => WidgetPackage.SetStringsSource(bad));
            Surface.inst.Render(new RecordingCanvas());
            Assert.Equal("你好，港口", caption.text);
        }

        // A valid but empty table replaces the old one, unlike a refused table, which changes
        // nothing.
        WidgetPackage.SetStringsSource("<strings/>");
        Surface.inst.Render(new RecordingCanvas());
        Assert.Equal("Hello", caption.text);   // no entry: the package's own text
    }

    /// <summary>
    /// Each row pairs a description with a fragment of the error expected for it. The row for "{"
    /// expects an empty fragment, which any message contains, so it only checks that one error is
    /// raised. In the atlas row the rect ends at 40 + 32 = 72, outside the 64-pixel atlas; 1e40 is
    /// beyond the range of a float, whose largest value is about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("", "the description is empty")]
    [InlineData("{", "")]
    [InlineData("[1]", "must be a JSON object")]
    [InlineData("""{"name":"Bad","items":[{"id":"a","type":"widget"}]}""", "unknown type")]
    [InlineData("""{"name":"Bad","items":[{"id":"a0","type":"atlas","file":"a.png","size":[64,64]},{"id":"i","type":"image","atlas":"a0","rect":[40,40,32,32]}]}""", "outside")]
    [InlineData("""{"name":"Bad","items":[{"id":"i","type":"image","atlas":"nope","rect":[0,0,1,1]}]}""", "not an atlas")]
    [InlineData("""{"name":"Bad","items":[{"id":"a0","type":"atlas","file":"../../etc/x.png"}]}""", "leaves the package")]
    [InlineData("""{"name":"Bad","items":[{"id":"c","type":"component","size":[1e40,2]}]}""", "2 numbers")]
    [InlineData("""{"name":"Bad","items":[{"id":"c","type":"component","size":[10,10]},{"id":"c","type":"component","size":[1,1]}]}""", "two items")]
    public void BadDescriptionsAreErrorsNamingThePackageNeverCrashes(string json, string problem)
    {
        var errors = new List<(string pkg, string problem)>();
        // onError is static, so the handler has to come off in the finally block, or it would go
        // on recording errors raised by later tests.
        WidgetPackage.onError += Record;
        try
        {
            var pkg = WidgetPackage.AddPackage(Encoding.UTF8.GetBytes(json), "UI/Bad", null);
            Assert.Null(pkg);
            Assert.Single(errors);
            Assert.Contains(problem, errors[0].problem);
            // The error can carry the package's name only where the JSON supplies one, so rows
            // without a name skip this check.
            if (json.Contains("\"name\"")) Assert.Equal("Bad", errors[0].pkg);
            Assert.Null(WidgetPackage.GetByName("Bad"));
        }
        finally { WidgetPackage.onError -= Record; }

        void Record(string p, string m) => errors.Add((p, m));
    }

    [Fact]
    public void AComponentThatContainsItselfIsRefusedWhenBuilt()
    {
        // Item c has a child whose src is c again, so building it naively would recurse without
        // end. The expected outcome is null from CreateObject, not an exception.
        AddPackage("""{"name":"Loop","id":"lp","items":[{"id":"c","type":"component","name":"C","size":[10,10],"children":[{"type":"component","name":"me","src":"c"}]}]}""");
        Assert.Null(WidgetPackage.CreateObject("Loop", "C"));
    }

    [Fact]
    public void TimersRepeatAndStopAndTweensEase()
    {
        int calls = 0;
        // The delegate is kept in a variable because Exists and Remove are given the same callback
        // that was added.
        TickerCallback cb = _ => calls++;
        Ticker.inst.Add(0.1f, 3, cb);
        // Ten steps of 0.05 s make 0.5 s, room for about five calls at an interval of 0.1 s. The
        // repeat count of 3 is what stops it, after which the ticker no longer holds the callback.
        for (int i = 0; i < 10; i++) Ticker.inst.Step(0.05f);
        Assert.Equal(3, calls);
        Assert.False(Ticker.inst.Exists(cb));
        // An update callback runs once per step whatever the step's length. One step before Remove
        // and one after add a single call, taking the total from 3 to 4.
        Ticker.inst.AddUpdate(cb);
        Ticker.inst.Step(0.01f);
        Ticker.inst.Remove(cb);
        Ticker.inst.Step(0.01f);
        Assert.Equal(4, calls);

        var w = new Widget();
        bool completed = false;
        UiTween.To(new Vector2(0, 0), new Vector2(10, 20), 1).SetTarget(w, TweenProperty.Position).SetEase(UiEase.QuadIn).OnComplete(() => completed = true);
        // Quadratic ease-in squares the progress: 0.5 squared is 0.25, which gives a quarter of
        // (10, 20), that is (2.5, 5).
        UiTween.Step(0.5f);
        Assert.Equal((2.5f, 5f), (w.x, w.y));
        // The total of 1.1 s overshoots the one-second duration; the position must stop at the
        // target, and the finished tween must leave the active list.
        UiTween.Step(0.6f);
        Assert.Equal((10f, 20f), (w.x, w.y));
        Assert.True(completed);
        Assert.Equal(0, UiTween.activeCount);
    }

    [Fact]
    public void VirtualListsKeepOnlyTheItemsInViewAndRenderThemAgainAsTheyScroll()
    {
        AddPackage(TestPackage.Json);
        // Btn is 30 pixels high, and the row counts, content height and scroll positions below all
        // rest on that.
        var list = new ListBox { defaultItem = "ui://Test/Btn" };
        list.SetSize(80, 95);
        var rendered = new List<int>();
        // Recording each index shows which rows were really rendered, not merely which widgets
        // exist.
        list.itemRenderer = (i, item) => { rendered.Add(i); item.text = "row " + i; };
        list.SetVirtual();
        list.numItems = 1000;
        WidgetRoot.inst.AddChild(list);
        Assert.Equal(5, list.numChildren);                   // 95 / 30 rounded up, plus one
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, rendered);
        Assert.Equal(30000f, list.scrollPane!.contentHeight);

        rendered.Clear();
        // 300 / 30 = 10, so row 10 is now the first in view. Child 0 of the list is therefore the
        // widget showing row 10, not row 0: child positions and item indices part once the list
        // scrolls.
        list.scrollPane.SetPosY(300);
        Assert.Equal(new[] { 10, 11, 12, 13, 14 }, rendered);
        Assert.Equal("row 10", list.GetChildAt(0).text);
        rendered.Clear();
        // Setting the position it already has must not render any row again.
        list.scrollPane.SetPosY(300);
        Assert.Empty(rendered);
    }
}

public sealed class ButtonAndLoaderTests : UiFixture
{
    const string WithSound = """
        { "format": 1, "id": "sn01", "name": "Snd", "items": [
          { "id": "a0", "type": "atlas", "file": "atlas0.png", "size": [64, 64] },
          { "id": "click", "type": "sound", "file": "click.wav" },
          { "id": "pic", "type": "image", "atlas": "a0", "rect": [0, 0, 16, 16] },
          { "id": "chk", "type": "component", "name": "Check", "extension": "Button", "size": [40, 40],
            "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
            "button": { "mode": "Check", "sound": "ui://Snd/click" },
            "children": [ { "type": "graph", "name": "hit", "size": [40, 40] } ] } ] }
        """;

    [Fact]
    public void ACheckButtonFlipsOnClickAndItsSoundObeysTheGlobalSoundEffectsSwitch()
    {
        var clip = AudioClip.Create("click", 100, 1, 22050, false);
        // The loader answers only for the sound file and returns null for the atlas, which the
        // Check component does not draw from.
        var pkg = WidgetPackage.AddPackage(System.Text.Encoding.UTF8.GetBytes(WithSound), "UI/Snd", (string n, string e, Type t, out DestroyMethod d) =>
        {
            d = DestroyMethod.Unload;
            return e == ".wav" ? clip : null;
        })!;
        var check = (Button)pkg.CreateObject("Check")!;
        WidgetRoot.inst.AddChild(check);
        int changes = 0;
        check.onChanged.Add(() => changes++);

        // With sounds off the click must still flip the button and raise onChanged; only the sound
        // is held back. The second click flips it back with sounds on, so two changes are counted
        // but one sound is played. The switch is global and is left on at the end.
        UIConfig.soundEffectsEnabled = false;
        check.FireClick();
        Assert.True(check.selected);
        Assert.Equal("down", check.state);
        Assert.Null(WidgetRoot.lastSound);

        UIConfig.soundEffectsEnabled = true;
        check.FireClick();
        Assert.False(check.selected);
        Assert.Same(clip, WidgetRoot.lastSound);
        Assert.Equal(2, changes);
    }

    // a check box as the games draw it: an "off" and an "on" square swapped by the button's state, and a label
    const string CheckBox = """
        { "format": 1, "id": "cb01", "name": "Box", "items": [
          { "id": "a0", "type": "atlas", "file": "atlas0.png", "size": [64, 64] },
          { "id": "sq", "type": "image", "atlas": "a0", "rect": [0, 0, 16, 16] },
          { "id": "chk", "type": "component", "name": "Check", "extension": "Button", "size": [300, 40],
            "controllers": [ { "name": "button", "pages": ["up", "down", "over", "selectedOver"] } ],
            "button": { "mode": "Check" },
            "children": [
              { "type": "graph", "name": "hit", "size": [300, 40] },
              { "type": "image", "name": "off", "src": "sq", "xy": [0, 6], "size": [28, 28],
                "gears": [ { "index": 0, "controller": "button", "pages": ["up", "over"] } ] },
              { "type": "image", "name": "on", "src": "sq", "xy": [0, 6], "size": [28, 28],
                "gears": [ { "index": 0, "controller": "button", "pages": ["down", "selectedOver"] } ] },
              { "type": "text", "name": "title", "xy": [40, 0], "size": [260, 40], "text": "Music" } ] } ] }
        """;

    [Theory]
    // where the press goes down and comes up (component pixels); whether the box flips
    [InlineData(14f, 20f, 14f, 20f, true)]     // on the square, which changes picture while pressed
    [InlineData(120f, 20f, 120f, 20f, true)]   // on the label
    [InlineData(14f, 20f, 120f, 20f, true)]    // from the square to the label, still on the box
    [InlineData(14f, 20f, 400f, 20f, false)]   // from the square off the box
    public void ACheckBoxFlipsOnAClickAnywhereOnItsSquareOrLabel(float x0, float y0, float x1, float y1, bool flips)
    {
        var pkg = WidgetPackage.AddPackage(System.Text.Encoding.UTF8.GetBytes(CheckBox), "UI/Box", (string n, string e, Type t, out DestroyMethod d) =>
        {
            d = DestroyMethod.Unload;
            return Atlas();
        })!;
        var check = (Button)pkg.CreateObject("Check")!;
        check.SetXY(50, 100);
        WidgetRoot.inst.AddChild(check);
        // Three rounds make the box flip on, off and on again, so the press is tried from both the
        // selected and the unselected state. The two squares are shown on different button pages,
        // so the widget under the pointer may be another one at release than at press.
        for (int round = 0; round < 3; round++)
        {
            bool before = check.selected;
            Surface.inst.ProcessPointer(check.LocalToGlobal(new Vector2(x0, y0)), true);
            Surface.inst.ProcessPointer(check.LocalToGlobal(new Vector2(x1, y1)), false);
            Assert.Equal(flips ? !before : before, check.selected);
        }
    }

    [Fact]
    public void ALoaderShowsAPackageImageOrNothingAndFitsIt()
    {
        AddPackage(TestPackage.Json);
        // The 32x32 image is scaled evenly into 100x50: the height limits it to 50 / 32 = 1.5625,
        // giving 50x50, and centring leaves (100 - 50) / 2 = 25 on the left. The source rect is
        // the image's own place in the atlas.
        var loader = new GLoader { fill = LoaderFill.Scale, align = AlignType.Center };
        loader.SetSize(100, 50);
        WidgetRoot.inst.AddChild(loader);
        loader.url = "ui://Test/green";
        Assert.False(loader.loadFailed);
        var canvas = new RecordingCanvas();
        Surface.inst.Render(canvas);
        var quad = Assert.Single(canvas.quads);
        Assert.Equal(new Engine.Rect(25, 0, 50, 50), quad.dest);
        Assert.Equal(new Engine.Rect(32, 0, 32, 32), quad.source);

        // An address that names no item must also clear the earlier picture, so nothing at all is
        // drawn.
        loader.url = "ui://Test/nothing";
        Assert.True(loader.loadFailed);
        canvas.Clear();
        Surface.inst.Render(canvas);
        Assert.Empty(canvas.quads);
    }
}

public sealed class DamagedPackageTests : UiFixture
{
    [Fact]
    public void DamagedDescriptionsNeverThrowWhenAddedOrBuilt()
    {
        var good = System.Text.Encoding.UTF8.GetBytes(TestPackage.Json);
        // The fixed seed makes the same sequence of damage on each run of a given runtime, so a
        // failing round can be repeated.
        var rnd = new System.Random(1234);
        bool console = Debug.writeToConsole;
        Debug.writeToConsole = false;
        try
        {
            for (int round = 0; round < 300; round++)
            {
                var bytes = (byte[])good.Clone();
                // Every third round cuts the text short, keeping at least one byte. The others
                // overwrite one to four bytes, 1 + round % 4, with characters common in JSON. The
                // 22 passed to Next is the length of that character string and has to change along
                // with it.
                if (round % 3 == 0) bytes = bytes[..rnd.Next(1, bytes.Length)];
                else
                    for (int k = 0; k < 1 + round % 4; k++)
                        bytes[rnd.Next(bytes.Length)] = (byte)"0123456789-e.,:[]{}\"x "[rnd.Next(22)];
                // There are no assertions: an exception from adding, building, rendering or
                // disposing is what fails the test. A null package is an accepted outcome.
                var pkg = WidgetPackage.AddPackage(bytes, "UI/Test", (string n, string e, Type t, out DestroyMethod d) => { d = DestroyMethod.Unload; return Atlas(); });
                if (pkg == null) continue;
                foreach (var item in pkg.Items)
                {
                    var w = pkg.CreateObject(item.name);
                    if (w != null) { WidgetRoot.inst.AddChild(w); Surface.inst.Render(new RecordingCanvas()); w.Dispose(); }
                }
                // Removal goes by the id the package ended up with, since the damage may have
                // altered the id in the text.
                WidgetPackage.RemovePackage(pkg.id);
            }
        }
        finally { Debug.writeToConsole = console; }
    }
}

public sealed class PopupTests : UiFixture
{
    /// <summary>
    /// Presses and releases at one point, 3 pixels inside the widget's top left corner, so the
    /// widget must be at least that large and not covered there.
    /// </summary>
    static void Click(Widget w)
    {
        var at = w.LocalToGlobal(new Vector2(3, 3));
        Surface.inst.ProcessPointer(at, true);
        Surface.inst.ProcessPointer(at, false);
    }

    [Fact]
    public void AComboBoxListsItsItemsUnderItselfAndAChoiceSelectsAndRaisesChanged()
    {
        var combo = new DropDown { items = new[] { "English", "中文" }, values = new[] { "en", "zh" } };
        combo.SetXY(10, 10);
        combo.SetSize(120, 30);
        // The combo box gets no children here, so it is made opaque to take the touch over its
        // bare area.
        combo.opaque = true;
        WidgetRoot.inst.AddChild(combo);
        int changed = 0;
        combo.onChanged.Add(() => changed++);
        Assert.Equal("en", combo.value);

        Click(combo);
        Assert.True(WidgetRoot.inst.hasAnyPopup);
        // The open list is found as a child of the root, not of the combo box. Its y is the box's
        // y plus its height, 10 + 30 = 40.
        var list = (ListBox)WidgetRoot.inst.GetChild("dropdown")!;
        Assert.Equal(40f, list.y);                 // just under the combo box
        Click(list.GetChildAt(1));
        Assert.Equal((1, "zh", 1), (combo.selectedIndex, combo.value, changed));
        Assert.False(WidgetRoot.inst.hasAnyPopup);
    }

    [Fact]
    public void APopupMenuCallsTheChosenItemAndClosesAndATouchElsewhereClosesIt()
    {
        var menu = new ContextMenu(100);
        string? chosen = null;
        menu.AddItem("Moor", () => chosen = "Moor");
        menu.AddItem("Sail", () => chosen = "Sail");
        menu.Show();
        Assert.True(WidgetRoot.inst.hasAnyPopup);
        Click(menu.contentPane.GetChildAt(1));
        Assert.Equal("Sail", chosen);
        Assert.False(WidgetRoot.inst.hasAnyPopup);

        menu.Show();
        // Null stands for a touch that hit no widget, so the open menu counts as not touched and
        // closes.
        WidgetRoot.inst.CheckPopups(null);
        Assert.False(WidgetRoot.inst.hasAnyPopup);
    }
}

public sealed class FactoryTests : UiFixture
{
    /// <summary>
    /// Records whether the child "panel" could already be found when ConstructExtension ran, which
    /// proves that children are built before that call.
    /// </summary>
    sealed class Counter : Composite
    {
        public bool built;
        protected internal override void ConstructExtension(System.Text.Json.JsonElement e) => built = GetChild("panel") != null;
    }

    [Fact]
    public void ARegisteredCreatorBuildsItsComponentsWhereverTheyAppear()
    {
        AddPackage(TestPackage.Json);
        WidgetFactory.SetPackageItemExtension("ui://Test/Main", () => new Counter());
        try
        {
            var main = Assert.IsType<Counter>(WidgetPackage.CreateObject("Test", "Main"));
            Assert.True(main.built);
            Assert.IsType<Counter>(WidgetPackage.CreateObjectFromURL("ui://tp01main"));
            // The nested Btn has no creator registered, so it still gets its type from the
            // "extension" in its description.
            Assert.IsType<Button>(((Composite)main.GetChild("panel")!).GetChild("ok"));
        }
        finally { WidgetFactory.Clear(); }
    }
}
