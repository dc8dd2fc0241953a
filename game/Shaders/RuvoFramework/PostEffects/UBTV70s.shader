// Shader "RuvoFramework/PostEffects/UBTV70s"
// An old television: the colour channels drift apart by _ShiftAmount, _Scan dark scan lines per
// hundred pixels roll down the screen, flickering grain, and corners rounded off by a vignette
// whose strength grows with _Corner.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _Corner;
uniform float _Scan;
uniform float _ShiftAmount;
uniform float _UnscaleTime;

float grain(vec2 p)
{
    return fract(sin(dot(p, vec2(12.9898, 78.233)) + _UnscaleTime * 37.0) * 43758.5453);
}

void main()
{
    vec2 uv = fragTexCoord;
    float shift = _ShiftAmount * 0.2;
    vec3 colour = vec3(texture(texture0, uv + vec2(shift, 0.0)).r,
                       texture(texture0, uv).g,
                       texture(texture0, uv - vec2(shift, 0.0)).b);
    float y = uv.y * _MainTex_TexelSize.w;
    float scan = 0.75 + 0.25 * sin((y * _Scan / 100.0 + _UnscaleTime * 2.0) * 6.2831853);
    colour *= scan;
    colour = mix(colour, vec3(dot(colour, vec3(0.3, 0.59, 0.11))), 0.35) * vec3(1.05, 0.95, 0.8);
    colour += (grain(uv * _MainTex_TexelSize.zw) - 0.5) * 0.12;
    vec2 c = uv * 2.0 - 1.0;
    float vignette = 1.0 - pow(length(c) * 0.75, _Corner / 10.0);
    finalColor = vec4(colour * clamp(vignette, 0.0, 1.0), 1.0);
}
