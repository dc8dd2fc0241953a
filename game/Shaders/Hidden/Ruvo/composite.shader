// Shader "Hidden/Ruvo/composite"
// Lays the blurred silhouettes (_BlurTex) over the camera's image outside the sharp silhouettes
// (_RenderTex), so only the rim around each object shows: in the halo's own colour, as opaque as
// its coverage.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;
uniform sampler2D _RenderTex;
uniform sampler2D _BlurTex;

void main()
{
    vec4 src = texture(texture0, fragTexCoord);
    vec4 blur = texture(_BlurTex, fragTexCoord);
    float k = clamp(blur.a, 0.0, 1.0) * (1.0 - texture(_RenderTex, fragTexCoord).a);
    vec3 halo = blur.a > 0.0 ? blur.rgb / blur.a : vec3(0.0);
    float a = k + src.a * (1.0 - k);
    finalColor = vec4(a > 0.0 ? (halo * k + src.rgb * src.a * (1.0 - k)) / a : vec3(0.0), a);
}
