/*
 * Builds .uipackage descriptions from temporary folders and checks what comes out. A good package
 * is read back from the built bundle, where its description gives rectangles in a shared atlas and
 * the atlas pixels must agree with them. A bad package has to give a single error with its
 * position and leave no catalog behind.
 */
using System.Text;
using System.Text.Json;
using Content.Build;
using Engine;

namespace Content.Tests;

public class UIPackageBuildTests
{
    /// <summary>
    /// Fills the image with one colour, so a single pixel sampled inside a rectangle tells which
    /// sprite was put there.
    /// </summary>
    static byte[] Png(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        return t.EncodeToPNG();
    }

    [Fact]
    public void SpritesArePackedIntoOneAtlasAndTheDescriptionNamesTheirRectangles()
    {
        using var src = new TempDir();
        // The two sprites differ in shape, 20 by 10 and 8 by 30, so swapped widths and heights
        // would show.
        src.Write("UI/Shop/red.png", Png(20, 10, new Color(1, 0, 0, 1)));
        src.Write("UI/Shop/blue.png", Png(8, 30, new Color(0, 0, 1, 1)));
        // Sprite paths are relative to the folder of the description: "Shop/red.png" in
        // UI/Shop.uipackage is UI/Shop/red.png.
        src.Write("UI/Shop.uipackage", """
            { "name": "Shop", "items": [
              { "id": "r", "type": "image", "sprite": "Shop/red.png" },
              { "id": "b", "type": "image", "sprite": "Shop/blue.png", "nine": [2, 2, 2, 2] },
              { "id": "c", "type": "component", "size": [100, 50], "children": [ { "type": "image", "name": "pic", "src": "r" } ] } ] }
            """);
        using var output = new TempDir();
        var result = Fixtures.BuildInto(src, output.Path);
        Assert.Contains("UI/Shop_desc.bytes", result.Catalog!.Addresses.Keys);
        Assert.Contains("UI/Shop_atlas0.png", result.Catalog.Addresses.Keys);

        var bundle = Bundles.ContentBundle.LoadFromFile(Path.Combine(output.Path, "bundles", "ui.bundle"));
        using var desc = JsonDocument.Parse(bundle.ReadEntry("UI/Shop_desc.bytes"));
        var items = desc.RootElement.GetProperty("items").EnumerateArray().ToDictionary(i => i.GetProperty("id").GetString()!);
        // The pixel checks below turn rows over with 63, so they depend on the atlas being 64 high
        // as well as 64 wide.
        Assert.Equal(64, items["atlas0"].GetProperty("size")[0].GetInt32());
        var r = items["r"].GetProperty("rect").EnumerateArray().Select(v => v.GetInt32()).ToArray();
        var b = items["b"].GetProperty("rect").EnumerateArray().Select(v => v.GetInt32()).ToArray();
        Assert.Equal((20, 10), (r[2], r[3]));
        Assert.Equal((8, 30), (b[2], b[3]));
        // The source path must not remain in the built description; the rectangle takes its place.
        Assert.False(items["r"].TryGetProperty("sprite", out _));

        var atlas = new Texture2D(1, 1);
        Assert.True(atlas.LoadImage(bundle.ReadEntry("UI/Shop_atlas0.png")));
        // rectangles count from the top-left; texture rows from the bottom
        Assert.Equal(new Color(1, 0, 0, 1), atlas.GetPixel(r[0] + 5, 63 - (r[1] + 5)));
        // With b[1] = 0, 20 rows down from the top is texture row 63 - 20 = 43. The point lies
        // inside the 8 by 30 sprite but would fall outside one only 8 high.
        Assert.Equal(new Color(0, 0, 1, 1), atlas.GetPixel(b[0] + 4, 63 - (b[1] + 20)));
    }

    /// <summary>
    /// Lines and columns count from 1. A wrong value is reported where the value itself starts,
    /// such as column 67 for the missing image, while a missing property is reported at the object
    /// that lacks it: 1,1 for the package's name and 1,27 for the item without a size.
    /// </summary>
    [Theory]
    [InlineData("""{ "items": [] }""", 1, 1, "\"name\"")]
    [InlineData("""{ "name": "P", "items": [ { "id": "a", "type": "image", "sprite": "P/missing.png" } ] }""", 1, 67, "no source image UI/P/missing.png")]
    [InlineData("{ \"name\": \"P\", \"items\": [ { \"id\": \"c\", \"type\": \"component\", \"size\": [1, 1],\n  \"children\": [ { \"type\": \"widget\" } ] } ] }", 2, 27, "child type \"widget\"")]
    [InlineData("{ \"name\": \"P\", \"items\": [ { \"id\": \"c\", \"type\": \"component\", \"size\": [1, 1],\n  \"children\": [ { \"type\": \"component\", \"name\": \"x\", \"src\": \"nowhere\" } ] } ] }", 2, 60, "names no item")]
    [InlineData("""{ "name": "P", "items": [ { "id": "c", "type": "component" } ] }""", 1, 27, "\"size\"")]
    public void PackageErrorsNameTheFileLineAndColumnAndNothingIsWritten(string json, int line, int column, string problem)
    {
        using var src = new TempDir();
        src.Write("UI/P.uipackage", json);
        using var output = new TempDir();
        var result = ContentBuilder.Build(src.Path, output.Path, new ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        var error = Assert.Single(result.Errors);
        Assert.Contains(problem, error.Message);
        Assert.Equal((line, column), (error.Line, error.Column));
        Assert.EndsWith("P.uipackage(" + line + "," + column + "): " + error.Message, error.ToString());
        Assert.False(File.Exists(Path.Combine(output.Path, "catalog.json")));
    }
}
