// The fragment stage of models: "_Color" times "_MainTex", lit by one directional light with
// ambient, changed by the look (the drawing code hands in the looks' colours): ice is pale blue
// with a bright rim and a little see-through, stone grey and matte, the planar shadow its colour
// alone; the colour-switch keyword adds a highlight band moving up the model. A projected pass lays
// a projector's texture over the model: its colour at the texture's coverage where the projector
// sees the point, nothing outside the projector's view.
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragTexCoord;

out vec4 finalColor;

uniform sampler2D texture0;
uniform vec4 uColor;
uniform int uLook;
uniform int uColorSwitch;
uniform float uTime;
uniform float uAlphaScale;
uniform vec3 uLightDir;
uniform vec3 uLightColor;
uniform vec3 uAmbient;
uniform vec3 uCameraPos;
uniform vec3 uCameraForward;
uniform int uOrtho;
uniform vec4 uIceTint;      // rgb the pale blue, a how far toward it
uniform float uIceAlpha;
uniform vec2 uStone;        // the stone grey, how far toward it
uniform mat4 uProjector;    // world to the projector's clip space
uniform int uProjectedTopDown;

const int LookIce = 1;
const int LookStone = 2;
const int LookPlanarShadow = 3;
const int LookProjected = 4;

void main()
{
    if (uLook == LookProjected)
    {
        vec4 clip = uProjector * vec4(fragWorld, 1.0);
        if (clip.w <= 0.0) discard;
        vec3 p = clip.xyz / clip.w;
        if (any(greaterThan(abs(p), vec3(1.0)))) discard;
        vec2 uv = p.xy * 0.5 + 0.5;
        if (uProjectedTopDown == 1) uv.y = 1.0 - uv.y;
        finalColor = vec4(uColor.rgb, uColor.a * texture(texture0, uv).a * uAlphaScale);
        return;
    }
    if (uLook == LookPlanarShadow)
    {
        finalColor = vec4(uColor.rgb, uColor.a * uAlphaScale);
        return;
    }
    vec4 color = uColor * texture(texture0, fragTexCoord);
    vec3 toEye = uOrtho == 1 ? -uCameraForward : normalize(uCameraPos - fragWorld);
    vec3 n = length(fragNormal) > 0.0 ? normalize(fragNormal) : toEye;
    if (dot(n, toEye) < 0.0) n = -n;   // the side drawn is the side seen, whatever the winding or a mirroring scale

    if (uLook == LookIce)
    {
        color.rgb = mix(color.rgb, uIceTint.rgb, uIceTint.a);
        color.a *= uIceAlpha;
    }
    else if (uLook == LookStone)
    {
        float grey = mix(dot(color.rgb, vec3(0.3, 0.59, 0.11)), uStone.x, uStone.y);
        color.rgb = vec3(grey);
    }
    vec3 rgb = color.rgb * (uAmbient + uLightColor * max(dot(n, -uLightDir), 0.0));
    if (uLook == LookIce)
    {
        float rim = pow(1.0 - max(dot(n, toEye), 0.0), 2.0);
        rgb += vec3(0.65, 0.85, 1.0) * rim;
    }
    if (uColorSwitch == 1)
    {
        float band = 1.0 - smoothstep(0.0, 0.12, abs(fract(fragWorld.y * 0.5 - uTime * 0.6) - 0.5));
        rgb += vec3(0.45, 0.4, 0.2) * band;
    }
    finalColor = vec4(min(rgb, vec3(1.0)), color.a * uAlphaScale);
}
