// Shader "Hidden/Ruvo/hopaque"
// Tags "RenderType"="Opaque"
// An outlined object's opaque parts as a silhouette: flat in _Outline.
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragTexCoord;
out vec4 finalColor;

uniform vec4 _Outline;

void main()
{
    finalColor = _Outline;
}
