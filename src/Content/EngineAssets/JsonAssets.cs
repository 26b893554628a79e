using Content.Documents;

namespace Content.EngineAssets;

/// <summary>
/// A content asset kept as its parsed JSON document, for the subsystems that read it later (the UI
/// package system). The tree and the original text are both available.
/// </summary>
public abstract class JsonContentAsset : Engine.Object
{
    private protected JsonContentAsset(string name, string address, JsonNode root, string text)
    {
        this.name = name; Address = address; Root = root; Text = text;
    }

    public string Address { get; }
    public JsonNode Root { get; }
    public string Text { get; }
}

/// <summary>A UI package description, read by the UI package system.</summary>
public sealed class UIPackageAsset : JsonContentAsset
{
    internal UIPackageAsset(string name, string address, JsonNode root, string text) : base(name, address, root, text) { }
}

/// <summary>
/// A set of shader variants to compile ahead of use. Programs here compile on first use, so warming up has
/// nothing to do; the listed shader names are kept for diagnostics.
/// </summary>
public sealed class ShaderVariantCollection : JsonContentAsset
{
    internal ShaderVariantCollection(string name, string address, JsonNode root, string text) : base(name, address, root, text)
    {
        var names = new List<string>();
        if (root["shaders"] is { } list)
            foreach (var item in list.Items)
                if (item.IsString) names.Add(item.Text!);
                else if (item["shader"] is { IsString: true } s) names.Add(s.Text!);
        ShaderNames = names;
    }

    public IReadOnlyList<string> ShaderNames { get; }
    public int shaderCount => ShaderNames.Count;
    public bool isWarmedUp { get; private set; }

    public void WarmUp() => isWarmedUp = true;
}

/// <summary>One GLSL stage file (vertex or fragment source) that a ".shader" document names.</summary>
public sealed class ShaderStageSource : Engine.Object
{
    internal ShaderStageSource(string name, string address, string source)
    {
        this.name = name; Address = address; Source = source;
    }

    public string Address { get; }
    public string Source { get; }
}
