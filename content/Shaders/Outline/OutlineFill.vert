#version 330
// Pushes the surface out along its smoothed normal (coordinate channel 3, in vertexTangent) by _OutlineWidth
// thousandths of its distance, so the rim keeps about the same width on screen near and far.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexTangent;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform mat4 matNormal;
uniform float _OutlineWidth;
void main()
{
    vec3 n = dot(vertexTangent.xyz, vertexTangent.xyz) > 1e-6 ? vertexTangent.xyz : vertexNormal;
    vec4 view = matView * matModel * vec4(vertexPosition, 1.0);
    vec3 viewNormal = normalize(mat3(matView) * mat3(matNormal) * n);
    view.xyz += viewNormal * (-view.z) * _OutlineWidth / 1000.0;
    gl_Position = matProjection * view;
}
