/*
 * Checks that showing a number looks up the sprite "loading/name" plus that number, makes the
 * image visible at the sprite's rect size, and keeps the old sprite when nothing is found. The
 * lookup is a static delegate shared across tests, so the test wraps it and Dispose puts the saved
 * one back.
 */
using Engine;
using Widgets;

namespace Game.Tests.presentation;

/// <summary>The loading screen's game-name image and version text.</summary>
[Collection("LogEx")]
public sealed class LoadingScreenComponentTests : IDisposable
{
    readonly Func<string, PackageItem?> saved = GameNameComonent.BuiltinSprites;

    public void Dispose()
    {
        WidgetRuntime.ResetAll();
        GameNameComonent.BuiltinSprites = saved;
    }

    [Fact]
    public void ShowPutsTheNumberedNameSpriteAtItsNativeSizeAndAMissingOneLeavesTheImage()
    {
        const string pkg = """
            { "name": "Boot", "items": [ { "id": "a", "type": "atlas", "file": "a.png", "size": [64, 64] },
              { "id": "n3", "type": "image", "name": "loading/name3", "atlas": "a", "rect": [0, 0, 40, 20] } ] }
            """;
        Assert.NotNull(WidgetPackage.AddPackage(System.Text.Encoding.UTF8.GetBytes(pkg), "UI/Boot", null));
        var asked = new List<string>();
        var find = GameNameComonent.BuiltinSprites;
        // The wrapper notes each requested name and passes it on to `find`, captured beforehand
        // because calling BuiltinSprites from inside the lambda would call the wrapper again
        // without end.
        GameNameComonent.BuiltinSprites = n => { asked.Add(n); return find(n); };

        var go = new GameObject("loading");
        var c = go.AddComponent<GameNameComonent>()!;
        c.show(3);   // no image yet: nothing
        Assert.Empty(asked);
        c._img = new Picture { visible = false };
        c._img.SetSize(5, 5);
        c.show(3);
        Assert.Equal(new[] { "loading/name3" }, asked);
        Assert.True(c._img.visible);
        Assert.Equal((40f, 20f), (c._img.width, c._img.height));
        // The package holds only name3, so number 4 finds nothing.
        c.show(4);
        Assert.Equal("loading/name3", c._img.sprite!.name);
        Engine.Object.DestroyImmediate(go);
    }
}
