namespace Engine;

/// <summary>
/// A shader with its property values: colours, floats, vectors and textures by name. The main colour is "_Color"
/// and the main texture "_MainTex". A float "_Alpha" below 1 multiplies the alpha and draws the material as
/// transparent.
/// </summary>
public class Material : Object
{
    internal readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    /// <summary>Scale (xy) and offset (zw) per texture property, as the shaders' "&lt;name&gt;_ST" uniforms get them.</summary>
    internal readonly Dictionary<string, Vector4> textureST = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    Shader _shader;
    int? _renderQueue;

    public Material(Shader? shader)
    {
        _shader = shader ?? Shader.standard;
        name = _shader.name;
        vectors["_Color"] = new Vector4(1, 1, 1, 1);
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
        _renderQueue = source._renderQueue;
    }

    public Shader shader
    {
        get => _shader;
        set => _shader = value ?? Shader.standard;
    }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>Draw order: 2000 opaque geometry, 3000 and up transparent. Defaults to the shader's queue.</summary>
    public int renderQueue
    {
        get => _renderQueue ?? _shader.renderQueue;
        set => _renderQueue = value < 0 ? null : value;
    }

    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name) || _shader.Declares(name);
    public bool HasProperty(int nameID) => HasProperty(Shader.PropertyName(nameID));

    public void SetFloat(string name, float value) => floats[name] = value;
    public void SetFloat(int nameID, float value) => SetFloat(Shader.PropertyName(nameID), value);
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public float GetFloat(int nameID) => GetFloat(Shader.PropertyName(nameID));
    public void SetInt(string name, int value) => floats[name] = value;
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => vectors[name] = value;
    public void SetColor(int nameID, Color value) => SetColor(Shader.PropertyName(nameID), value);
    public Color GetColor(string name) => vectors.TryGetValue(name, out var v) ? v : default(Color);
    public Color GetColor(int nameID) => GetColor(Shader.PropertyName(nameID));

    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    public void SetVector(int nameID, Vector4 value) => SetVector(Shader.PropertyName(nameID), value);
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : default;
    public Vector4 GetVector(int nameID) => GetVector(Shader.PropertyName(nameID));

    public void SetTexture(string name, Texture? value) => textures[name] = value;
    public void SetTexture(int nameID, Texture? value) => SetTexture(Shader.PropertyName(nameID), value);
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) && t ? t : null;
    public Texture? GetTexture(int nameID) => GetTexture(Shader.PropertyName(nameID));

    /// <summary>
    /// Tiling of a texture property ((1, 1) when unset). A shader reads tiling and offset of the property
    /// "P" from its uniform "P_ST" (xy tiling, zw offset): uv * P_ST.xy + P_ST.zw.
    /// </summary>
    public void SetTextureScale(string name, Vector2 value)
    {
        var st = TextureST(name);
        textureST[name] = new Vector4(value.x, value.y, st.z, st.w);
    }
    public Vector2 GetTextureScale(string name) { var st = TextureST(name); return new Vector2(st.x, st.y); }
    public void SetTextureOffset(string name, Vector2 value)
    {
        var st = TextureST(name);
        textureST[name] = new Vector4(st.x, st.y, value.x, value.y);
    }
    public Vector2 GetTextureOffset(string name) { var st = TextureST(name); return new Vector2(st.z, st.w); }
    public void SetTextureScale(int nameID, Vector2 value) => SetTextureScale(Shader.PropertyName(nameID), value);
    public void SetTextureOffset(int nameID, Vector2 value) => SetTextureOffset(Shader.PropertyName(nameID), value);
    public Vector2 mainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    /// <summary>Tiling and offset of a texture property as one vector (1, 1, 0, 0 when unset).</summary>
    internal Vector4 TextureST(string name) => textureST.TryGetValue(name, out var v) ? v : new Vector4(1, 1, 0, 0);

    /// <summary>Names of the texture properties set on this material.</summary>
    public string[] GetTexturePropertyNames() => textures.Keys.ToArray();

    /// <summary>
    /// The value of a render-state property ("_ZTest", "_ZWrite", "_Cull", "_Stencil", ...): the material's own
    /// float when it has one, else the shader's default, else <paramref name="fallback"/>.
    /// </summary>
    internal float StateValue(string name, float fallback) =>
        floats.TryGetValue(name, out var v) ? v : _shader.StateDefault(name, fallback);

    /// <summary>The pass count of the shader: one for every shader of this engine.</summary>
    public int passCount => 1;

    /// <summary>Makes this material's pass the one that <see cref="Graphics.DrawMeshNow(Mesh, Matrix4x4)"/> draws with.</summary>
    public bool SetPass(int pass)
    {
        if (pass != 0) return false;
        Graphics.activePass = this;
        return true;
    }

    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) KeywordVersion++; }
    public void DisableKeyword(string keyword) { if (keywords.Remove(keyword)) KeywordVersion++; }
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
    /// <summary>The enabled keywords, as the renderer picks the shader variant by them.</summary>
    internal HashSet<string> Keywords => keywords;
    /// <summary>Changes whenever the enabled keywords change.</summary>
    internal int KeywordVersion { get; private set; }
    // the renderer's program variant for this material: which renderer, for which shader and keyword version
    internal Shader? variantShader;
    internal int variantKeywords;
    internal object? variantOwner;
    internal object? variantProgram;
    public string[] shaderKeywords
    {
        get => keywords.ToArray();
        set { keywords.Clear(); if (value != null) keywords.UnionWith(value); KeywordVersion++; }
    }

    public void CopyPropertiesFromMaterial(Material source)
    {
        floats.Clear(); vectors.Clear(); textures.Clear(); keywords.Clear(); textureST.Clear();
        foreach (var p in source.textureST) textureST[p.Key] = p.Value;
        foreach (var p in source.floats) floats[p.Key] = p.Value;
        foreach (var p in source.vectors) vectors[p.Key] = p.Value;
        foreach (var p in source.textures) textures[p.Key] = p.Value;
        keywords.UnionWith(source.keywords);
        KeywordVersion++;
    }

    /// <summary>Alpha multiplier of "_Alpha" (1 when unset).</summary>
    internal float AlphaFactor => floats.TryGetValue("_Alpha", out var a) ? a : 1f;
    internal bool IsTransparent => renderQueue >= 2500 || AlphaFactor < 1f;
}
