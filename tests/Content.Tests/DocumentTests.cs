/*
 * Checks how JSON text becomes a content document and how bad text is reported. The first class
 * parses small documents in memory, through one helper for valid text and one that demands
 * failure. The other two follow text that is not UTF-8 through each stage that reads it: the JSON
 * tree, the catalog, the document parser, the builder and finally a load from a finished bundle.
 * The same kind of damage must surface at each stage as a document error with a position.
 */
using System.Text;
using Content.Build;
using Content.Documents;

namespace Content.Tests;

public class DocumentTests
{
    static ContentDocument Prefab(string json) => DocumentParser.Parse(Encoding.UTF8.GetBytes(json), "x.prefab", DocumentKind.Prefab);

    /// <summary>
    /// Asserting null first means that a document which parses after all fails the test here,
    /// before its error list is looked at.
    /// </summary>
    static IReadOnlyList<DocumentError> Errors(string json, DocumentKind kind = DocumentKind.Prefab)
    {
        Assert.Null(DocumentParser.TryParse(Encoding.UTF8.GetBytes(json), "x", kind, out var errors));
        return errors;
    }

    [Fact]
    public void APrefabReadsIntoObjectsTransformsComponentsAndReferences()
    {
        var doc = Prefab(Fixtures.Prefab);
        var root = doc.Root;
        Assert.Equal(("root", "Crate", "Money", true), (root.Id, root.Name, root.Layer, root.Active));
        Assert.Equal((1f, 2f, 3f), (root.Transform.Position.x, root.Transform.Position.y, root.Transform.Position.z));
        Assert.Equal(90f, root.Transform.EulerAngles!.Value.y);
        // A turn of 90 degrees about y gives a quaternion whose y is the sine of 45 degrees,
        // 0.7071, compared to three decimals.
        Assert.Equal(0.7071f, root.Transform.Rotation.y, 3);
        var renderer = Assert.Single(root.Components);
        Assert.Equal("MeshRenderer", renderer.Type);
        Assert.Equal("Materials/wood.mat", DocumentValues.AssetAddress(renderer.Fields["material"]));
        Assert.Equal("root", DocumentValues.RefId(renderer.Fields["owner"]));
        Assert.Equal(("Lid", "Default", false), (root.Children[0].Name, root.Children[0].Layer, root.Children[0].Active));
        Assert.Equal(new[] { "Materials/wood.mat" }, doc.AssetReferences());
    }

    [Fact]
    public void AQuaternionRotationIsTakenAsWritten()
    {
        // Four numbers are read as a quaternion, so no Euler angles are recorded. The values
        // already have length one (0.36 + 0.64 = 1).
        var doc = Prefab("""{ "objects": [ { "name": "A", "transform": { "rotation": [0, 0, 0.6, 0.8], "scale": [2, 2, 2] } } ] }""");
        Assert.Equal(0.6f, doc.Root.Transform.Rotation.z);
        Assert.Null(doc.Root.Transform.EulerAngles);
        Assert.Equal(2f, doc.Root.Transform.Scale.x);
    }

    /// <summary>
    /// One matching error is enough, since a case can break more than one rule: the duplicate id
    /// example also has two roots where a prefab takes one.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [] }""", "exactly one root object")]
    [InlineData("""{ "objects": [ { "name": "A", "id": "a" }, { "name": "B", "id": "a" } ] }""", "already used at line 1")]
    [InlineData("""{ "objects": [ { "name": "A", "active": "yes" } ] }""", "\"active\" must be true or false")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "fields": {} } ] } ] }""", "needs a \"type\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "T", "fields": { "x": { "ref": 3 } } } ] } ] }""", "\"ref\" must be a non-empty string")]
    [InlineData("""[1]""", "must be a JSON object")]
    // read from a bundle built elsewhere as well: the engine's limits of a particle system
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Engine.ParticleSystem", "fields": { "main": null } } ] } ] }""", "\"main\" cannot be null")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ParticleSystem", "fields": { "emission.bursts[0].count": 2e9 } } ] } ] }""", "from 0 to 100000")]
    public void SchemaErrorsNameTheProblem(string json, string message) =>
        Assert.Contains(Errors(json), e => e.Message.Contains(message));

    [Fact]
    public void ASceneMayHoldManyRootsAndSettings()
    {
        // Two roots are accepted here, unlike in a prefab, and the asset named in the settings
        // counts as a reference although no object uses it.
        var doc = DocumentParser.Parse(Encoding.UTF8.GetBytes(
            """{ "name": "Bay", "objects": [ { "name": "A" }, { "name": "B" } ], "settings": { "fog": true, "sky": { "asset": "Sky/day.mat" } } }"""),
            "bay.scene", DocumentKind.Scene);
        Assert.Equal(("Bay", 2), (doc.Name, doc.Objects.Count));
        Assert.True(doc.Settings["fog"].BoolValue);
        Assert.Equal(new[] { "Sky/day.mat" }, doc.AssetReferences());
    }
}

public class MalformedTextTests
{
    // bytes FF FE are never UTF-8: in a value, in a key, in a string after a line break
    public static TheoryData<byte[], int, int> Texts => new()
    {
        { [.. "{\"a\":\""u8, 0xFF, 0xFE, .. "\"}"u8], 1, 6 },
        { [.. "{\""u8, 0xC3, .. "\": 1}"u8], 1, 2 },
        { [.. "{\n  \"objects\": [ \""u8, 0xED, 0xA0, 0x80, .. "\" ]\n}"u8], 2, 16 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void BytesThatAreNotUTF8InAStringAreADocumentErrorAtTheString(byte[] text, int line, int column)
    {
        Assert.Null(JsonTree.TryParse(text, "x.prefab", out var error));
        Assert.Equal((line, column), (error!.Line, error.Column));
        Assert.Contains("not UTF-8", error.Message);

        // The catalog and document parsers must turn the same bytes into their own exception type
        // instead of letting a decoding error through.
        var catalog = Assert.Throws<DocumentException>(() => Catalog.ContentCatalog.Parse(text, "catalog.json"));
        Assert.Equal(line, Assert.Single(catalog.Errors).Line);
        Assert.Throws<DocumentException>(() => DocumentParser.Parse(text, "x.prefab", DocumentKind.Prefab));
    }

    [Fact]
    public void TheBuilderReportsSuchASourceAsFileLineColumnAndWritesNothing()
    {
        using var src = Fixtures.Source();
        using var dst = new TempDir();
        // File.WriteAllBytes does not create folders, so the helper first makes the file along
        // with its folder, and the raw bytes then replace it.
        src.Write("Timelines/intro.playable", "");
        File.WriteAllBytes(src["Timelines/intro.playable"], [.. "{\"a\":\""u8, 0xFF, 0xFE, .. "\"}"u8]);
        var result = ContentBuilder.Build(src.Path, dst.Path, new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        var error = Assert.Single(result.Errors);
        Assert.Equal((src["Timelines/intro.playable"], 1, 6), (error.File, error.Line, error.Column));
        Assert.StartsWith(src["Timelines/intro.playable"] + "(1,6): ", error.ToString());
        // One bad source stops the whole build: the valid sample files beside it leave no output
        // either.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dst.Path));
    }
}

/// <summary>
/// Covers a bundle that the builder would have refused to make, so the test assembles the archive
/// and corrects the catalog by hand.
/// </summary>
public class MalformedTextAtRunTimeTests
{
    [Fact]
    public void APrefabWithTextThatIsNotUTF8FailsItsLoadWithTheDocumentError()
    {
        using var c = new BuiltContent();
        string bundle = c.Out["bundles/prefabs.bundle"];
        using (var ms = new MemoryStream())
        {
            // The archive's directory is written when the zip is disposed, which therefore has to
            // happen before ToArray. Leaving the stream open keeps it usable after that.
            using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            using (var s = zip.CreateEntry("Prefabs/crate.prefab").Open())
                s.Write([.. "{ \"objects\": [ { \"name\": \""u8, 0xFF, 0xFE, .. "\" } ] }"u8]);
            // The loader skips 235 bytes in front of the archive; zeros serve because the content
            // of that prefix is not read as part of the archive.
            File.WriteAllBytes(bundle, [.. new byte[235], .. ms.ToArray()]);
        }
        // The hash covers the whole file, prefix included. With the old hash the load would stop
        // at the integrity check and never reach the parser.
        string sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(bundle)));
        // Replaces only the hash that directly follows this bundle's path. The function form
        // avoids a replacement string in which the hash's leading digits could be read as part of
        // the group number.
        c.EditCatalog(t => System.Text.RegularExpressions.Regex.Replace(t,
            "(\"bundles/prefabs.bundle\",\\s*\"sha256\": \")[0-9a-f]{64}", m => m.Groups[1].Value + sha));
        using var sys = c.NewSystem();
        var op = sys.InstantiateAsync("Prefabs/crate.prefab");
        op.WaitForCompletion();
        Assert.Equal(Content.Operations.OperationStatus.Failed, op.Status);
        Assert.Matches(@"Prefabs/crate.prefab\(1,\d+\): a string holds bytes that are not UTF-8", op.OperationException!.Message);
    }
}
