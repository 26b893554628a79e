using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// A GPU program known by name. Two are built in: "Standard" (lit by the directional light, with ambient light and
/// fog) and "Unlit/Color". Content registers more from GLSL source with <see cref="Register"/>; the program is
/// compiled on first use in a window, and a program that fails to compile draws with the built-in one instead.
/// </summary>
public sealed partial class Shader : Object
{
    static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    static readonly List<string> PropertyNames = new();

    internal readonly string vertexSource;
    internal readonly string fragmentSource;
    internal readonly bool lit;
    readonly HashSet<string> declared;
    readonly string[] samplers;
    readonly string[] stNames;
    readonly string[] stProperties;
    readonly Dictionary<string, float> stateDefaults = new(StringComparer.Ordinal);

    Shader(string name, string vertex, string fragment, bool lit, int queue, IReadOnlyDictionary<string, float>? state = null)
    {
        if (state != null) foreach (var p in state) stateDefaults[p.Key] = p.Value;
        this.name = name;
        vertexSource = vertex;
        fragmentSource = fragment;
        this.lit = lit;
        renderQueue = queue;
        declared = new HashSet<string>(UniformNames(vertex).Concat(UniformNames(fragment)), StringComparer.Ordinal) { "_MainTex" };
        samplers = SamplerPattern().Matches(vertex + "\n" + fragment).Select(m => m.Groups[1].Value).Where(n => n != "texture0").Distinct().ToArray();
        stNames = declared.Where(n => n.EndsWith("_ST", StringComparison.Ordinal) && n.Length > 3).ToArray();
        stProperties = stNames.Select(n => n[..^3]).ToArray();
    }

    static Shader()
    {
        Add(new Shader(Rendering.BuiltinShaders.LitName, Rendering.BuiltinShaders.Vertex, Rendering.BuiltinShaders.LitFragment, true, 2000));
        Add(new Shader(Rendering.BuiltinShaders.UnlitName, Rendering.BuiltinShaders.Vertex, Rendering.BuiltinShaders.UnlitFragment, false, 2000));
        Add(new Shader(Rendering.BuiltinShaders.SkyName, Rendering.BuiltinShaders.SkyVertex, Rendering.BuiltinShaders.SkyFragment, false, 1000));
        Add(new Shader(Rendering.BuiltinShaders.BlitName, Rendering.BuiltinShaders.Vertex, Rendering.BuiltinShaders.BlitFragment, false, 2000));
        Alias("Legacy Shaders/Diffuse", Rendering.BuiltinShaders.LitName);
        Alias("Diffuse", Rendering.BuiltinShaders.LitName);
        Alias("Unlit/Texture", Rendering.BuiltinShaders.UnlitName);
        Alias("Unlit/Transparent", Rendering.BuiltinShaders.UnlitName);
    }

    static void Add(Shader s) => Registry[s.name] = s;
    static void Alias(string alias, string name) => Registry[alias] = Registry[name];

    /// <summary>The default lit shader.</summary>
    public static Shader standard => Registry[Rendering.BuiltinShaders.LitName];
    public static Shader unlit => Registry[Rendering.BuiltinShaders.UnlitName];
    internal static Shader blitCopy => Registry[Rendering.BuiltinShaders.BlitName];
    /// <summary>
    /// The built-in sky ("Skybox/Gradient"): colours _SkyColor, _HorizonColor, _GroundColor and _Color, floats
    /// _Exponent and _Intensity (1 when the material has none). A sky material with another shader is drawn
    /// with it the same way: a box around the camera at the far plane, its vertex positions being directions.
    /// </summary>
    public static Shader skybox => Registry[Rendering.BuiltinShaders.SkyName];

    /// <summary>The shader registered under <paramref name="name"/>, or null.</summary>
    public static Shader? Find(string? name)
    {
        if (name is null) return null;
        lock (Registry) return Registry.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>
    /// Registers a shader from GLSL 330 source (replacing one of the same name). Without vertex source the
    /// built-in vertex stage is used. <paramref name="renderQueue"/> 3000 and up draws as transparent.
    /// </summary>
    public static Shader Register(string name, string? vertexGlsl, string fragmentGlsl, int renderQueue = 2000) =>
        Register(name, vertexGlsl, fragmentGlsl, renderQueue, null);

    /// <summary>
    /// Registers a shader with default render state: values of "_ZTest" (<see cref="Rendering.CompareFunction"/>),
    /// "_ZWrite" (0/1), "_Cull" (<see cref="Rendering.CullMode"/>), "_ColorMask" (0 none, 15 all), "_SrcBlend" and
    /// "_DstBlend" (<see cref="Rendering.BlendMode"/>), "_Stencil"
    /// (reference), "_StencilComp", "_StencilOp", "_StencilReadMask", "_StencilWriteMask". A material's float of
    /// the same name overrides the default.
    /// </summary>
    public static Shader Register(string name, string? vertexGlsl, string fragmentGlsl, int renderQueue, IReadOnlyDictionary<string, float>? state)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(fragmentGlsl);
        var s = new Shader(name, vertexGlsl ?? Rendering.BuiltinShaders.Vertex, fragmentGlsl, lit: fragmentGlsl.Contains("_LightDir"), renderQueue, state);
        lock (Registry) Registry[name] = s;
        return s;
    }

    public int renderQueue { get; set; }
    public bool isSupported => true;
    public int maximumLOD { get; set; } = int.MaxValue;
    public static int globalMaximumLOD { get; set; } = int.MaxValue;

    /// <summary>True when the shader's source declares a uniform of this name (or it is the main texture).</summary>
    internal bool Declares(string property) => declared.Contains(property);

    /// <summary>Uniforms the source declares.</summary>
    internal IReadOnlyCollection<string> DeclaredUniforms => declared;

    internal float StateDefault(string property, float fallback) => stateDefaults.TryGetValue(property, out var v) ? v : fallback;

    /// <summary>Whether a keyword can change this shader (its source names it); others make no variant.</summary>
    internal bool UsesKeyword(string keyword) => vertexSource.Contains(keyword, StringComparison.Ordinal) || fragmentSource.Contains(keyword, StringComparison.Ordinal);

    public static int PropertyToID(string name)
    {
        lock (PropertyIds)
        {
            if (PropertyIds.TryGetValue(name, out int id)) return id;
            id = PropertyNames.Count;
            PropertyNames.Add(name);
            PropertyIds[name] = id;
            return id;
        }
    }

    internal static string PropertyName(int id)
    {
        lock (PropertyIds) return (uint)id < (uint)PropertyNames.Count ? PropertyNames[id] : "";
    }

    /// <summary>Nothing to warm: programs compile on first use.</summary>
    public static void WarmupAllShaders() { }

    static IEnumerable<string> UniformNames(string source) =>
        UniformPattern().Matches(source).Select(m => m.Groups[1].Value);

    [GeneratedRegex(@"\buniform\s+\w+\s+(\w+)\s*(?:\[[^\]]*\])?\s*;")]
    private static partial Regex UniformPattern();

    [GeneratedRegex(@"\buniform\s+sampler2D\s+(\w+)\s*;")]
    private static partial Regex SamplerPattern();

    /// <summary>Sampler uniforms other than the main texture's "texture0": each is bound to the texture property of its name.</summary>
    internal string[] Samplers => samplers;
    /// <summary>Declared "&lt;texture&gt;_ST" uniforms (tiling and offset of a texture property).</summary>
    internal string[] TextureSTUniforms => stNames;
    /// <summary>The texture property of each of <see cref="TextureSTUniforms"/> (the name without "_ST").</summary>
    internal string[] TextureSTProperties => stProperties;
}
