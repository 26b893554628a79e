#version 330
// Writes only the stencil (1 where the object is), so the fill leaves the object itself alone.
out vec4 finalColor;
void main() { finalColor = vec4(0.0); }
