// Shader "Hidden/Ruvo/hb"
// One blur pass of the outlines and glow lines: four taps at the corners of a square _OffsetScale
// source texels out, averaged, then the coverage raised by _Intensity, so every pass spreads the
// silhouettes into a wider, still solid halo. Colours stay premultiplied by their coverage.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _OffsetScale;
uniform float _Intensity;

void main()
{
    vec2 o = _MainTex_TexelSize.xy * _OffsetScale;
    vec4 c = (texture(texture0, fragTexCoord + vec2(-o.x, -o.y)) + texture(texture0, fragTexCoord + vec2(o.x, -o.y))
            + texture(texture0, fragTexCoord + vec2(-o.x, o.y)) + texture(texture0, fragTexCoord + o)) * 0.25;
    c *= 1.0 + _Intensity;
    if (c.a > 1.0) c /= c.a;
    finalColor = c;
}
