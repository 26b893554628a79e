#version 330
// Screen-space cloud shadow, drawn on a quad at the far end of the view: each pixel finds the scene point
// behind it from the camera's depth texture, looks up the drifting cloud texture there and multiplies the
// scene by 1 - _ShadowFactor where a cloud is. The sky (far depth) is left alone.
in vec3 fragWorld;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _MainTex;
uniform vec4 _CloudFactor;            // xy: scroll, zw: tiling
uniform vec4 _ShadowFactor;
uniform vec4 _WorldSpaceCameraRay;    // orthographic cameras: forward times the quad's distance
uniform vec4 _ProjectionParams;       // (1, near, far, 1 / far)
uniform vec3 _ViewPos;
out vec4 finalColor;
void main()
{
    float d = texelFetch(_CameraDepthTexture, ivec2(gl_FragCoord.xy), 0).r;
    if (d >= 0.99999) { finalColor = vec4(1.0); return; }
    float n = _ProjectionParams.y, f = _ProjectionParams.z, quad = f - 0.1;
#ifdef SSCS_ORTHO
    float eye = n + d * (f - n);
    vec3 world = fragWorld - _WorldSpaceCameraRay.xyz * (1.0 - eye / quad);
#else
    float ndc = d * 2.0 - 1.0;
    float eye = 2.0 * n * f / (f + n - ndc * (f - n));
    vec3 world = _ViewPos + (fragWorld - _ViewPos) * (eye / quad);
#endif
#ifdef SSCS_TOPDOWN
    vec2 uv = world.xz * _CloudFactor.zw * 0.02 + _CloudFactor.xy;
#else
    vec2 uv = world.xy * _CloudFactor.zw * 0.02 + _CloudFactor.xy;
#endif
    float cloud = texture(_MainTex, uv).r;
    finalColor = vec4(vec3(1.0) - _ShadowFactor.rgb * cloud, 1.0);
}
