#version 330
// Afterimages: the main texture tinted by _Color and brightened by _Intensity; _Color's alpha fades it out.
in vec2 fragTexCoord;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _Intensity;
out vec4 finalColor;
void main()
{
    vec4 tex = texture(texture0, fragTexCoord);
    // a little shading by the normal keeps the silhouette readable
    float rim = 0.75 + 0.25 * abs(normalize(fragNormal).y);
    finalColor = vec4(tex.rgb * _Color.rgb * _Intensity * rim, tex.a * _Color.a);
}
