using Engine;

namespace Widgets.Tests;

public sealed class LayoutAndHitTests : UiFixture
{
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

        SetStage(800, 600);
        Assert.Equal((800f, 600f), (main.width, main.height));
        Assert.Equal((0f, 580f, 800f), (bar.x, bar.y, bar.width));

        // a 400x300 design on an 800x600 screen: twice the size, the layout as designed
        WidgetRoot.inst.SetContentScaleFactor(400, 300);
        Assert.Equal(2f, WidgetRoot.contentScaleFactor);
        Assert.Equal((400f, 300f), (main.width, main.height));
        Assert.Equal((280f, 400f), (bar.y, bar.width));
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
        Vector2 S(float x, float y) => new(x * scale, y * scale);

        var onButton = Surface.inst.HitWidget(S(50 + 10 + 40, 40 + 10 + 15));
        Assert.NotNull(onButton);
        Assert.True(onButton == ok || ok.IsAncestorOf(onButton!), $"hit {onButton}");
        Assert.Same(panel, Surface.inst.HitWidget(S(50 + 150, 40 + 80)));   // the panel is opaque
        Assert.Null(Surface.inst.HitWidget(S(300, 150)));                  // main is not: the scene gets it
        Assert.IsType<Shape>(Surface.inst.HitWidget(S(10, 290)));           // the bar at the bottom

        int clicks = 0;
        ok.onClick.Add(() => clicks++);
        Surface.inst.ProcessPointer(S(100, 65), true);
        Assert.Equal("down", ok.state);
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
        panel.Slot(WidgetEvents.Click).AddCapture(_ => order.Add("panel capture"));
        panel.onClick.Add(() => order.Add("panel"));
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
        var quads = canvas.quads.Where(q => q.dest.x >= 60 && q.dest.y >= 50 && q.dest.xMax <= 140.01f && q.dest.yMax <= 80.01f).ToList();
        Assert.Equal(9, quads.Count);
        Assert.Contains(quads, q => q.dest == new Rect(60, 50, 4, 4) && q.source == new Rect(0, 0, 4, 4));
        Assert.Contains(quads, q => q.dest == new Rect(64, 54, 72, 22) && q.source == new Rect(4, 4, 24, 24));
        Assert.Equal(new[] { "UI/Test_atlas0.png" }, loaded);   // the atlas loads once, by prefix and file
        Assert.NotNull(bg.texture);
    }
}
