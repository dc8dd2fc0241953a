// Shader "Hidden/BlurEffectConeTap"
// Four taps at the corners of a square _Offset texels out, averaged.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _Offset;

void main()
{
    vec2 o = _MainTex_TexelSize.xy * _Offset;
    finalColor = (texture(texture0, fragTexCoord + vec2(-o.x, -o.y)) + texture(texture0, fragTexCoord + vec2(o.x, -o.y))
                + texture(texture0, fragTexCoord + vec2(-o.x, o.y)) + texture(texture0, fragTexCoord + o)) * 0.25;
}
