#version 330
// A lit surface that glows by _Illum (1 plain; the pulse runs it between 1.3 and 2).
in vec3 fragWorld;
in vec2 fragTexCoord;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _Illum;
uniform vec3 _LightDir;
uniform vec3 _LightColor;
uniform vec3 _Ambient;
out vec4 finalColor;
void main()
{
    vec3 albedo = texture(texture0, fragTexCoord).rgb * _Color.rgb;
    float diffuse = max(dot(normalize(fragNormal), -normalize(_LightDir)), 0.0);
    finalColor = vec4(albedo * (_Ambient + _LightColor * diffuse) + albedo * max(_Illum - 1.0, 0.0), 1.0);
}
