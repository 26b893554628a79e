/*
 * Checks where widgets end up and which of them gets the pointer: anchoring, content scale, hit
 * testing, event order, sorting, nine-slice drawing, trees, modal windows, scrolling and dragging.
 * Tests build widgets from the Test package or directly, attach them to WidgetRoot.inst, and read
 * back positions, Surface.inst.HitWidget or the quads on a canvas. Pointer positions are in screen
 * pixels while widget positions are in the root's scaled units, so the two differ whenever the
 * content scale factor is not 1. Stage, root and scale are shared state that SetStage and
 * SetContentScaleFactor change. The expected numbers start from a 400x300 stage.
 */
using Engine;

namespace Widgets.Tests;

public sealed class LayoutAndHitTests : UiFixture
{
    /// <summary>
    /// Fills the root first and then ties the screen's size to it, so that later stage changes
    /// resize Main and, through their own relations, its children.
    /// </summary>
    Composite Main()
    {
        AddPackage(TestPackage.Json);
        var main = (Composite)WidgetPackage.CreateObject("Test", "Main")!;
        WidgetRoot.inst.AddChild(main);
        main.MakeFullScreen();
        main.AddRelation(WidgetRoot.inst, AnchorKind.Size);
        return main;
    }

    [Fact]
    public void AnchoredChildrenFollowTheRootAcrossScreenSizesAndContentScales()
    {
        var main = Main();
        var bar = main.GetChild("bar")!;
        Assert.Equal((0f, 280f, 400f), (bar.x, bar.y, bar.width));

        // The stage grows by 400 and 300. The bar's Width relation adds 400 to its width, and
        // BottomToBottom moves it down by 300, from 280 to 580.
        SetStage(800, 600);
        Assert.Equal((800f, 600f), (main.width, main.height));
        Assert.Equal((0f, 580f, 800f), (bar.x, bar.y, bar.width));

        // a 400x300 design on an 800x600 screen: twice the size, the layout as designed
        WidgetRoot.inst.SetContentScaleFactor(400, 300);
        Assert.Equal(2f, WidgetRoot.contentScaleFactor);
        Assert.Equal((400f, 300f), (main.width, main.height));
        Assert.Equal((280f, 400f), (bar.y, bar.width));
        // Local positions are in design units and global ones in screen pixels: 280 * 2 = 560.
        Assert.Equal(new Vector2(0, 560), bar.LocalToGlobal(new Vector2(0, 0)));

        // match the width of a taller screen: the root grows in height only
        SetStage(800, 1000);
        Assert.Equal((400f, 500f), (WidgetRoot.inst.width, WidgetRoot.inst.height));
        Assert.Equal(480f, bar.y);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void HitTestingFindsTheDeepestWidgetThroughNestedComponentsAndLetsEmptyAreasThrough(float scale)
    {
        var main = Main();
        if (scale != 1) { SetStage((int)(400 * scale), (int)(300 * scale)); WidgetRoot.inst.SetContentScaleFactor(400, 300); }
        var panel = (Composite)main.GetChild("panel")!;
        var ok = (Button)panel.GetChild("ok")!;
        // Turns design coordinates into screen pixels, so both scales share the same numbers
        // below.
        Vector2 S(float x, float y) => new(x * scale, y * scale);

        // Adds up the panel's offset, the button's offset within it and half the button's 80x30
        // size, giving its centre at (100, 65).
        var onButton = Surface.inst.HitWidget(S(50 + 10 + 40, 40 + 10 + 15));
        Assert.NotNull(onButton);
        // The hit may be the button itself or the image or text inside it, so either is accepted.
        Assert.True(onButton == ok || ok.IsAncestorOf(onButton!), $"hit {onButton}");
        Assert.Same(panel, Surface.inst.HitWidget(S(50 + 150, 40 + 80)));   // the panel is opaque
        Assert.Null(Surface.inst.HitWidget(S(300, 150)));                  // main is not: the scene gets it
        Assert.IsType<Shape>(Surface.inst.HitWidget(S(10, 290)));           // the bar at the bottom

        int clicks = 0;
        ok.onClick.Add(() => clicks++);
        Surface.inst.ProcessPointer(S(100, 65), true);
        Assert.Equal("down", ok.state);
        // The release is a little away from the press but still on the button, and that must count
        // as a click.
        Surface.inst.ProcessPointer(S(101, 66), false);
        Assert.Equal(1, clicks);

        // pressed on the button, released elsewhere: no click
        Surface.inst.ProcessPointer(S(100, 65), true);
        Surface.inst.ProcessPointer(S(300, 150), false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ClicksBubbleToAncestorsAndCaptureHandlersRunFirst()
    {
        var main = Main();
        var panel = (Composite)main.GetChild("panel")!;
        var order = new List<string>();
        // The capture handler runs on the way down to the target, before the button's own handler,
        // even though it sits on an ancestor. The others then run from the target upwards.
        panel.Slot(WidgetEvents.Click).AddCapture(_ => order.Add("panel capture"));
        panel.onClick.Add(() => order.Add("panel"));
        // Stopping here keeps the event from the root, which is why "root" is missing from the
        // expected order.
        main.onClick.Add(e => { order.Add("main"); e.StopPropagation(); });
        WidgetRoot.inst.onClick.Add(() => order.Add("root"));
        var ok = panel.GetChild("ok")!;
        ok.onClick.Add(() => order.Add("ok"));
        Surface.inst.ProcessPointer(new Vector2(100, 65), true);
        Surface.inst.ProcessPointer(new Vector2(100, 65), false);
        Assert.Equal(new[] { "panel capture", "ok", "panel", "main" }, order);
    }

    [Fact]
    public void StateSwitchGearsShowAndHideChildren()
    {
        var main = Main();
        var caption = main.GetChild("caption")!;
        Assert.True(caption.displayObject.visible);
        // The caption's gear lists only page "a" of c1, so index 1, page "b", hides it. Selecting
        // by page name must drive the gear just as selecting by index does.
        main.GetController("c1")!.selectedIndex = 1;
        Assert.False(caption.displayObject.visible);
        main.GetController("c1")!.selectedPage = "a";
        Assert.True(caption.displayObject.visible);
    }

    [Fact]
    public void NineSliceImagesDrawNineQuadsWithFixedCorners()
    {
        var main = Main();
        var bg = (Picture)((Composite)((Composite)main.GetChild("panel")!).GetChild("ok")!).GetChild("bg")!;
        var canvas = new RecordingCanvas();
        Surface.inst.Render(canvas);
        // Keeps only quads inside the button's area, which begins at 50 + 10 = 60 and 40 + 10 = 50
        // and is 80x30. The extra 0.01 allows for float rounding at the far edges.
        var quads = canvas.quads.Where(q => q.dest.x >= 60 && q.dest.y >= 50 && q.dest.xMax <= 140.01f && q.dest.yMax <= 80.01f).ToList();
        Assert.Equal(9, quads.Count);
        Assert.Contains(quads, q => q.dest == new Rect(60, 50, 4, 4) && q.source == new Rect(0, 0, 4, 4));
        // The centre is what the 4-pixel borders leave: 80 - 8 = 72 by 30 - 8 = 22 on screen,
        // taken from 32 - 8 = 24 squared in the atlas. Only the middle stretches; the corners keep
        // their size.
        Assert.Contains(quads, q => q.dest == new Rect(64, 54, 72, 22) && q.source == new Rect(4, 4, 24, 24));
        Assert.Equal(new[] { "UI/Test_atlas0.png" }, loaded);   // the atlas loads once, by prefix and file
        Assert.NotNull(bg.texture);
    }
}

public sealed class OrderAndReloadTests : UiFixture
{
    [Fact]
    public void HigherSortingOrdersStayOnTopOfLaterChildren()
    {
        var root = WidgetRoot.inst;
        var top = new Shape { name = "top", sortingOrder = 5 };
        var a = new Shape { name = "a" };
        var b = new Shape { name = "b" };
        root.AddChild(top);
        root.AddChild(a);
        root.AddChild(b);
        // Children without a sorting order keep the order they were added in and come before those
        // with one, so "top" ends last although it was added first.
        Assert.Equal(new[] { "a", "b", "top" }, Enumerable.Range(0, root.numChildren).Select(i => root.GetChildAt(i).name));
        a.sortingOrder = 9;
        Assert.Equal(new[] { "b", "top", "a" }, Enumerable.Range(0, root.numChildren).Select(i => root.GetChildAt(i).name));
        // The three shapes now cover the same 50x50 area, so the hit shows that the last child in
        // order is also the one that takes the pointer.
        foreach (var s in new[] { top, a, b }) s.DrawRect(50, 50, 0, Engine.Color.clear, Engine.Color.white);
        Assert.Same(a, Surface.inst.HitWidget(new Engine.Vector2(10, 10)));
    }

    [Fact]
    public void AReloadedAtlasIsWhatItsImagesDrawFromThen()
    {
        AddPackage(TestPackage.Json);
        var pic = new Picture { sprite = WidgetPackage.GetByName("Test")!.GetItem("green") };
        pic.SetSize(32, 32);
        WidgetRoot.inst.AddChild(pic);
        var canvas = new TextureCanvas();
        Surface.inst.Render(canvas);
        var first = Assert.Single(canvas.drawn);
        // A second atlas object, so that identity alone can tell which texture is drawn.
        var newer = Atlas();
        int reloaded = 0;
        pic.sprite!.onReloaded += _ => reloaded++;
        // The sprite is replaced in place: the picture is not assigned anew, yet its next render
        // must use the new texture.
        pic.sprite.ReloadTexture(newer);
        canvas.drawn.Clear();
        Surface.inst.Render(canvas);
        Assert.Same(newer, Assert.Single(canvas.drawn));
        Assert.NotSame(first, newer);
        Assert.Equal(1, reloaded);
    }

    /// <summary>
    /// Keeps the texture objects themselves, since this test compares which atlas was used and not
    /// where it was drawn. The other canvas calls are ignored.
    /// </summary>
    sealed class TextureCanvas : IUiCanvas
    {
        public readonly List<Engine.Texture2D> drawn = new();
        public void Rect(Engine.Rect rect, Engine.Color color) { }
        public void Texture(Engine.Texture2D texture, Engine.Rect source, Engine.Rect dest, Engine.Color tint) => drawn.Add(texture);
        public void Text(Engine.Rect rect, string text, int size, Engine.Color color, Engine.TextAnchor anchor) { }
        public void BeginClip(Engine.Rect clip) { }
        public void EndClip() { }
    }
}

public sealed class TreeAndWindowTests : UiFixture
{
    [Fact]
    public void ATreeShowsExpandedFoldersChildrenIndentedAndAClickOnAFolderTogglesIt()
    {
        var tree = new TreeView();
        tree.SetSize(200, 300);
        WidgetRoot.inst.AddChild(tree);
        var docks = tree.rootNode.AddChild(new TreeNode(true) { text = "Docks" });
        docks.AddChild(new TreeNode { text = "Pier" });
        docks.AddChild(new TreeNode { text = "Crane" });
        tree.rootNode.AddChild(new TreeNode { text = "Lighthouse" });
        // The root node is not listed itself, and a folder starts collapsed, so Pier and Crane are
        // left out.
        Assert.Equal(new[] { "Docks", "Lighthouse" }, tree.GetVisibleNodes().Select(n => n.text));

        docks.expanded = true;
        // An expanded folder's children come straight after it, ahead of its next sibling.
        Assert.Equal(new[] { "Docks", "Pier", "Crane", "Lighthouse" }, tree.GetVisibleNodes().Select(n => n.text));
        Assert.Equal(4, tree.numChildren);
        Surface.inst.Render(new RecordingCanvas());
        var pier = tree.GetChildAt(1);
        // A node one level below the top is indented by 15 pixels, applied as the left margin of
        // its row.
        Assert.Equal(15f, ((Composite)pier).margin.left);
        Assert.True(pier.y > tree.GetChildAt(0).y);

        var first = tree.GetChildAt(0);
        var at = first.LocalToGlobal(new Engine.Vector2(5, 5));
        // The folder is open at this point, so the click has to close it, and its two child rows
        // leave the tree.
        Surface.inst.ProcessPointer(at, true);
        Surface.inst.ProcessPointer(at, false);
        Assert.False(docks.expanded);
        Assert.Equal(2, tree.numChildren);
    }

    [Fact]
    public void AModalWindowShowsOverAGreyLayerThatTakesTouchesAndHidesWithItsCloseButton()
    {
        var win = new Dialog { modal = true };
        var pane = new Composite();
        pane.SetSize(100, 80);
        // The window picks up its close button by this name within the content pane; the test
        // never assigns closeButton itself.
        var close = new Shape { name = "closeButton" };
        close.DrawRect(20, 20, 0, Engine.Color.clear, Engine.Color.white);
        pane.AddChild(close);
        win.contentPane = pane;
        int hidden = 0;
        win.onHide.Add(() => hidden++);
        win.Show();
        Assert.True(win.isShowing);
        Assert.True(WidgetRoot.inst.hasModalWindow);
        // The pane is only 100x80, so a hit this close to the corner of the 400x300 stage must
        // come from the modal layer. After closing, the same point hits nothing, which shows that
        // the layer went with the window.
        Assert.NotNull(Surface.inst.HitWidget(new Engine.Vector2(390, 290)));   // the grey layer, far from the window

        var at = close.LocalToGlobal(new Engine.Vector2(5, 5));
        Assert.Same(close, Surface.inst.HitWidget(at));
        Assert.Same(close, win.closeButton);
        Surface.inst.ProcessPointer(at, true);
        Surface.inst.ProcessPointer(at, false);
        Assert.False(win.isShowing);
        Assert.False(WidgetRoot.inst.hasModalWindow);
        Assert.Equal(1, hidden);
        Assert.Null(Surface.inst.HitWidget(new Engine.Vector2(390, 290)));
    }
}

public sealed class ScaleAndScrollTests : UiFixture
{
    /// <summary>
    /// The factor is screen size over design size, 540x960. For 1080x2400 the ratios are 2 and 2.5:
    /// matching both takes the smaller, 2, while MatchHeight takes 2.5 and leaves a root 1080 / 2.5
    /// = 432 wide.
    /// </summary>
    [Theory]
    // screen, match mode, factor, root size
    [InlineData(1080, 1920, ContentScaler.ScreenMatchMode.MatchWidthOrHeight, 2f, 540, 960)]
    [InlineData(1080, 2400, ContentScaler.ScreenMatchMode.MatchWidthOrHeight, 2f, 540, 1200)]
    [InlineData(1080, 2400, ContentScaler.ScreenMatchMode.MatchHeight, 2.5f, 432, 960)]
    [InlineData(720, 960, ContentScaler.ScreenMatchMode.MatchWidth, 1.3333334f, 540, 720)]
    public void TheRootMatchesTheDesignSizeByWidthHeightOrBoth(int w, int h, ContentScaler.ScreenMatchMode mode, float factor, float rw, float rh)
    {
        SetStage(w, h);
        WidgetRoot.inst.SetContentScaleFactor(540, 960, mode);
        Assert.Equal(factor, WidgetRoot.contentScaleFactor, 4);
        Assert.Equal((rw, rh), (WidgetRoot.inst.width, WidgetRoot.inst.height));
    }

    [Fact]
    public void AListScrollsByDragAndWheelWithinItsContent()
    {
        var list = new ListBox();
        list.SetSize(100, 100);
        for (int i = 0; i < 10; i++)
        {
            var row = new Shape { name = "row" + i };
            row.DrawRect(100, 30, 0, Engine.Color.clear, Engine.Color.white);
            list.AddChild(row);
        }
        WidgetRoot.inst.AddChild(list);
        Surface.inst.Render(new RecordingCanvas());
        var pane = list.scrollPane!;
        // Ten rows of 30 pixels make 300; with 100 in view, the scroll position can go up to 200.
        Assert.Equal(300f, pane.contentHeight);

        Surface.inst.ProcessPointer(new Engine.Vector2(50, 80), true);
        // The pointer is still down here, so this is a drag. Moving up by 40 scrolls the content
        // down by 40, and screen y 90 then falls at 90 + 40 = 130 in the content.
        Surface.inst.ProcessPointer(new Engine.Vector2(50, 40), true);
        Surface.inst.ProcessPointer(new Engine.Vector2(50, 40), false);
        Assert.Equal(40f, pane.scrollingPosY);
        Assert.Same(list.GetChildAt(4), Surface.inst.HitWidget(new Engine.Vector2(50, 90)));   // row 4 spans 120..150

        // The last argument is the wheel movement; it is large enough to overshoot, so the
        // position must stop at 300 - 100 = 200.
        Surface.inst.ProcessPointer(new Engine.Vector2(50, 50), false, -20);
        Assert.Equal(200f, pane.scrollingPosY);          // no further than the content's end
        Assert.True(pane.isBottomMost);
    }
}

public sealed class DragTests : UiFixture
{
    [Fact]
    public void ADraggableWidgetFollowsThePointerInItsParentsPixels()
    {
        SetStage(800, 600);
        WidgetRoot.inst.SetContentScaleFactor(400, 300);   // twice the design size
        var chip = new Shape { draggable = true };
        chip.DrawRect(40, 40, 0, Engine.Color.clear, Engine.Color.white);
        chip.SetXY(10, 10);
        WidgetRoot.inst.AddChild(chip);
        // Screen (40, 40) is (20, 20) in root units, inside the chip, which spans 10 to 50.
        Surface.inst.ProcessPointer(new Engine.Vector2(40, 40), true);
        // The pointer moves by (100, 40) screen pixels, which is (50, 20) at factor 2, so the chip
        // goes from (10, 10) to (60, 30).
        Surface.inst.ProcessPointer(new Engine.Vector2(140, 80), true);
        Surface.inst.ProcessPointer(new Engine.Vector2(140, 80), false);
        Assert.Equal((60f, 30f), (chip.x, chip.y));
    }
}
