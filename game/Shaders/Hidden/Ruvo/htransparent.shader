// Shader "Hidden/Ruvo/htransparent"
// Tags "RenderType"="TransparentCutout"
// An outlined object's see-through parts as a silhouette: flat in _Outline where the main texture
// (its part _MainTex_ST shows) is at least _Cutoff opaque, nothing elsewhere.
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragTexCoord;
out vec4 finalColor;

uniform sampler2D texture0;
uniform vec4 _MainTex_ST;
uniform float _Cutoff;
uniform vec4 _Outline;

void main()
{
    // The model stage hands v turned for textures uploaded top row first; the tiling applies to the mesh's own v.
    vec2 uv = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) * _MainTex_ST.xy + _MainTex_ST.zw;
    if (texture(texture0, vec2(uv.x, 1.0 - uv.y)).a < _Cutoff) discard;
    finalColor = _Outline;
}
