namespace Content.Tests;

/// <summary>The sample source built into a temporary output folder, and systems over it.</summary>
public sealed class BuiltContent : IDisposable
{
    public BuiltContent()
    {
        Src = Fixtures.Source();
        Out = new TempDir();
        Fixtures.BuildInto(Src, Out.Path);
    }

    public TempDir Src { get; }
    public TempDir Out { get; }
    public FakeObjectHost Host { get; } = new();

    public ContentSystem NewSystem(Action<ContentSettings>? configure = null)
    {
        var settings = new ContentSettings { ContentRoot = Out.Path };
        configure?.Invoke(settings);
        return new ContentSystem(settings, Host);
    }

    /// <summary>Rewrites catalog.json through a text edit.</summary>
    public void EditCatalog(Func<string, string> edit) =>
        File.WriteAllText(Out["catalog.json"], edit(File.ReadAllText(Out["catalog.json"])));

    public void Dispose()
    {
        Src.Dispose();
        Out.Dispose();
    }
}
