#version 330
// The harbour's sea: deep and shallow tints by how steeply the waved surface faces the eye, a sun glint,
// and faint ripples that drift with _Time.
in vec3 fragWorld;
in vec3 fragNormal;
uniform vec4 _Color;
uniform vec4 _ShallowColor;
uniform vec3 _LightDir;
uniform vec3 _LightColor;
uniform vec3 _Ambient;
uniform vec3 _ViewPos;
uniform vec4 _Time;
uniform int _FogOn;
uniform vec3 _FogColor;
uniform float _FogStart;
uniform float _FogEnd;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toEye = normalize(_ViewPos - fragWorld);
    float facing = clamp(dot(n, toEye), 0.0, 1.0);
    vec3 base = mix(_ShallowColor.rgb, _Color.rgb, facing);
    float ripple = 0.5 + 0.5 * sin(fragWorld.x * 1.7 + _Time.y * 1.3) * sin(fragWorld.z * 1.3 - _Time.y * 0.9);
    vec3 l = -normalize(_LightDir);
    float glint = pow(max(dot(reflect(-l, n), toEye), 0.0), 48.0);
    float diffuse = max(dot(n, l), 0.0);
    vec3 rgb = base * (_Ambient + _LightColor * (0.6 + 0.4 * diffuse)) * (0.92 + 0.08 * ripple) + _LightColor * glint * 0.6;
    if (_FogOn != 0)
    {
        float f = clamp((_FogEnd - length(_ViewPos - fragWorld)) / max(_FogEnd - _FogStart, 0.0001), 0.0, 1.0);
        rgb = mix(_FogColor, rgb, f);
    }
    finalColor = vec4(rgb, 1.0);
}
