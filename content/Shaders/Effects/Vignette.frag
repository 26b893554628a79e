#version 330
// The sample image effect: darkens towards the corners (_Intensity) and warms the colour (_Warmth).
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float _Intensity;
uniform float _Warmth;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec2 d = fragTexCoord - vec2(0.5);
    float v = 1.0 - _Intensity * smoothstep(0.3, 1.0, length(d) * 1.4142);
    vec3 warm = c.rgb * vec3(1.0 + _Warmth, 1.0 + _Warmth * 0.35, 1.0 - _Warmth * 0.5);
    finalColor = vec4(warm * v, 1.0);
}
