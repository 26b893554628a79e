using Engine.Platform;

namespace Engine.Tests.Rendering;

/// <summary>What needs the window's device: the GUI font atlas and model import.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class WindowResourceTests : IDisposable
{
    readonly WindowPlatform platform;
    readonly string dir = Directory.CreateTempSubdirectory("harbor-window-").FullName;

    public WindowResourceTests()
    {
        Harbor.Testing.TestWindow.RequireDisplay();
        platform = new WindowPlatform(new WindowConfig { Width = 64, Height = 64, Resizable = false, Audio = false });
    }

    public void Dispose()
    {
        platform.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void FontAtlasGrowsOnlyForNewCodePoints()
    {
        Assert.True(File.Exists(GuiFont.DefaultPath), "the set-up installs fonts-wqy-microhei");
        using var font = new GuiFont();
        Assert.True(font.HasTrueType);
        var first = font.For("Harbor 港口");
        Assert.Equal(1, font.Rebuilds);
        Assert.True(first.GlyphCount >= 95 + 2);
        font.For("港口 Harbor 123");
        Assert.Equal(1, font.Rebuilds);
        font.For("码头");
        Assert.Equal(2, font.Rebuilds);
    }

    [Fact]
    public void MissingFontFallsBackToTheBuiltInOne()
    {
        using var font = new GuiFont(Path.Combine(dir, "none.ttf"));
        Assert.False(font.HasTrueType);
        Assert.True(font.For("港口").GlyphCount > 0);
        Assert.Equal(0, font.Rebuilds);
    }

    [Fact]
    public void ObjImportMirrorsXKeepsFrontFacesAndFlipsV()
    {
        string obj = Path.Combine(dir, "tri.obj");
        // A right-handed triangle facing +z (towards a viewer at +z), counter-clockwise as OBJ files wind them.
        File.WriteAllText(obj, """
            v 0 0 0
            v 1 0 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 0 1
            vn 0 0 1
            f 1/1/1 2/2/1 3/3/1
            """);
        var meshes = ModelImporter.Load(obj);
        var mesh = Assert.Single(meshes);
        var v = mesh.vertices;
        var t = mesh.triangles;
        Assert.Equal(3, t.Length);
        Assert.Contains(new Vector3(-1, 0, 0), v); // x mirrored
        Assert.Contains(new Vector3(0, 1, 0), v);
        // In the engine's left-handed world the face normal (cross of the edges) must agree with the vertex normals.
        var face = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        Assert.True(Vector3.Dot(face, mesh.normals[t[0]]) > 0, "winding matches the normals after the mirror");
        Assert.Equal(new Vector3(0, 0, 1), mesh.normals[0]);
        // v counts from the bottom in the engine, as in the file
        int top = Array.FindIndex(v, p => p == new Vector3(0, 1, 0));
        Assert.Equal(1f, mesh.uv[top].y, 4);
    }

    [Fact]
    public void ImportRejectsMissingAndForeignFiles()
    {
        Assert.Empty(ModelImporter.Load(Path.Combine(dir, "none.obj")));
        string fbx = Path.Combine(dir, "m.fbx");
        File.WriteAllText(fbx, "x");
        Assert.Empty(ModelImporter.Load(fbx));
    }
}
