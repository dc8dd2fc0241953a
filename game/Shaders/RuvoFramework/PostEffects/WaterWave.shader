// Shader "RuvoFramework/PostEffects/WaterWave"
// A ring travelling out from _startPos (in screen units, (0, 0) bottom-left): inside a band of
// _waveWidth around the ring's distance _curWaveDis the image is pushed along the ring's radius
// by a sine wave; distances are measured in screen heights so the ring stays round.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _distanceFactor;
uniform float _timeFactor;
uniform float _totalFactor;
uniform float _waveWidth;
uniform float _curWaveDis;
uniform vec4 _startPos;
uniform float _UnscaleTime;

void main()
{
    float aspect = _MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0);
    vec2 dv = (_startPos.xy - fragTexCoord) * vec2(aspect, 1.0);
    float dis = length(dv);
    float wave = sin(dis * _distanceFactor + _UnscaleTime * _timeFactor) * _totalFactor * 0.01;
    float band = clamp(_waveWidth - abs(_curWaveDis - dis), 0.0, 1.0);
    vec2 dir = dis > 0.0 ? dv / dis : vec2(0.0);
    vec2 uv = fragTexCoord + dir * wave * band * vec2(1.0 / aspect, 1.0);
    finalColor = texture(texture0, uv);
}
