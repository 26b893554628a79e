namespace Content;

/// <summary>
/// The asset type names the catalog uses, and the type the builder gives a file by its extension
/// (case-sensitive, as addresses are).
/// </summary>
public static class AssetTypes
{
    public const string TextAsset = "TextAsset";
    public const string Texture2D = "Texture2D";
    public const string AudioClip = "AudioClip";
    public const string Material = "Material";
    public const string Shader = "Shader";
    public const string ShaderVariantCollection = "ShaderVariantCollection";
    public const string AnimatorController = "RuntimeAnimatorController";
    public const string Timeline = "TimelineAsset";
    public const string AnimationClip = "AnimationClip";
    public const string UIPackage = "UIPackage";
    /// <summary>A prefab document: an object template that is instantiated.</summary>
    public const string Prefab = "GameObject";
    /// <summary>A scene document, loaded additively.</summary>
    public const string Scene = "Scene";

    static readonly Dictionary<string, string> ByExtension = new(StringComparer.Ordinal)
    {
        ["png"] = Texture2D, ["jpg"] = Texture2D,
        ["wav"] = AudioClip, ["ogg"] = AudioClip, ["mp3"] = AudioClip,
        ["mat"] = Material,
        ["shader"] = Shader, ["glsl"] = Shader, ["vert"] = Shader, ["frag"] = Shader, ["vs"] = Shader, ["fs"] = Shader,
        ["shadervariants"] = ShaderVariantCollection,
        ["controller"] = AnimatorController,
        ["playable"] = Timeline,
        ["anim"] = AnimationClip,
        ["uipackage"] = UIPackage,
        ["prefab"] = Prefab,
        ["scene"] = Scene,
    };

    /// <summary>Extensions whose files are JSON documents and are checked as such by the builder.</summary>
    public static readonly IReadOnlySet<string> JsonExtensions = new HashSet<string>(StringComparer.Ordinal)
    {
        "json", "mat", "shader", "shadervariants", "controller", "playable", "anim", "uipackage", "prefab", "scene",
    };

    /// <summary>The asset type of a file; anything not listed is a text asset (text or raw bytes).</summary>
    public static string FromPath(string path) =>
        ByExtension.TryGetValue(Extension(path), out var t) ? t : TextAsset;

    /// <summary>The text after the last "." of the file name, or "".</summary>
    public static string Extension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash ? path[(dot + 1)..] : "";
    }

    /// <summary>The file name without its last extension.</summary>
    public static string AssetName(string address)
    {
        string file = address[(address.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
