#version 330
// Ice: a pale lit body with a bright rim where the surface turns away from the eye; a lower _RimPower widens it.
in vec3 fragWorld;
in vec2 fragTexCoord;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform vec3 _LightDir;
uniform vec3 _LightColor;
uniform vec3 _Ambient;
uniform vec3 _ViewPos;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toEye = normalize(_ViewPos - fragWorld);
    float diffuse = max(dot(n, -normalize(_LightDir)), 0.0);
    vec3 body = texture(texture0, fragTexCoord).rgb * _Color.rgb * (_Ambient + _LightColor * diffuse);
    float rim = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), max(_RimPower, 0.05));
    finalColor = vec4(body + _RimColor.rgb * rim, 1.0);
}
