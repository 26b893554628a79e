namespace Engine.Rendering;

/// <summary>
/// GLSL of the built-in shaders. Every shader, built in or from content, may use these inputs:
/// attributes vertexPosition, vertexTexCoord, vertexNormal, vertexColor; matrices mvp, matModel, matNormal
/// (model space to world space); texture0 (the material's main texture, white when none); and the engine's
/// uniforms _Color (vec4), _Alpha (float), _Time (vec4: t / 20, t, 2t, 3t in seconds of game time),
/// _MainTex_ST (tiling xy, offset zw of the main texture; any "&lt;texture&gt;_ST" uniform gets its property's),
/// _CameraDepthTexture (sampler2D: the camera's depth after the opaque queue, when it makes one),
/// _ProjectionParams (1, near, far, 1 / far of the camera), vertexTangent (vec4: the mesh's coordinate channel 3), _LightDir (direction the light travels, world space), _LightColor
/// (colour times intensity), _Ambient, _FogOn (int), _FogMode (int: 1 linear, 2 exponential, 3 squared
/// exponential), _FogColor, _FogStart, _FogEnd, _FogDensity and _ViewPos (camera position, world space).
/// Material properties reach uniforms of the same name.
/// </summary>
internal static class BuiltinShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        out vec3 fragWorld;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentHead = """
        #version 330
        in vec3 fragWorld;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _Alpha;
        uniform vec3 _LightDir;
        uniform vec3 _LightColor;
        uniform vec3 _Ambient;
        uniform int _FogOn;
        uniform vec3 _FogColor;
        uniform float _FogStart;
        uniform float _FogEnd;
        uniform int _FogMode;
        uniform float _FogDensity;
        uniform vec3 _ViewPos;
        out vec4 finalColor;
        vec3 applyFog(vec3 rgb)
        {
            if (_FogOn == 0) return rgb;
            float d = length(_ViewPos - fragWorld);
            float f;
            if (_FogMode == 2) f = exp(-_FogDensity * d);
            else if (_FogMode == 3) { float k = _FogDensity * d; f = exp(-k * k); }
            else f = (_FogEnd - d) / max(_FogEnd - _FogStart, 0.0001);
            return mix(_FogColor, rgb, clamp(f, 0.0, 1.0));
        }
        """;

    public const string LitFragment = FragmentHead + """

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * _Color * fragColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -normalize(_LightDir)), 0.0);
            vec3 rgb = albedo.rgb * (_Ambient + _LightColor * diffuse);
            finalColor = vec4(applyFog(rgb), albedo.a * _Alpha);
        }
        """;

    public const string UnlitFragment = FragmentHead + """

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * _Color * fragColor;
            finalColor = vec4(applyFog(albedo.rgb), albedo.a * _Alpha);
        }
        """;

    /// <summary>
    /// The sky: drawn on a box around the camera at the far plane, coloured by the view direction from the
    /// horizon colour up to _SkyColor and down to _GroundColor (_Exponent shapes the bands), tinted by _Color
    /// and scaled by _Intensity; its alpha is _Color's. A mesh drawn with it (a sky dome) also sits at the far
    /// plane, behind everything, and takes no fog.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 skyDir;
        void main()
        {
            skyDir = vertexPosition;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 skyDir;
        uniform vec4 _Color;
        uniform vec4 _SkyColor;
        uniform vec4 _HorizonColor;
        uniform vec4 _GroundColor;
        uniform float _Exponent;
        uniform float _Intensity;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(skyDir);
            float e = _Exponent > 0.0 ? _Exponent : 1.0;
            vec3 rgb = d.y >= 0.0
                ? mix(_HorizonColor.rgb, _SkyColor.rgb, pow(d.y, 1.0 / e))
                : mix(_HorizonColor.rgb, _GroundColor.rgb, pow(-d.y, 1.0 / e));
            finalColor = vec4(rgb * _Color.rgb * _Intensity, _Color.a);
        }
        """;

    /// <summary>The copy of a full-screen pass without a material.</summary>
    public const string BlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    public const string BlitName = "Hidden/BlitCopy";
    public const string LitName = "Standard";
    public const string SkyName = "Skybox/Gradient";
    public const string UnlitName = "Unlit/Color";
}
