#version 330
// Afterimages and glows: the texture tinted by _Color, brightened by _Intensity, added over the scene by its alpha.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _Intensity;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * _Color;
    finalColor = vec4(c.rgb * max(_Intensity, 0.0), c.a);
}
