// The vertex stage of models: rigid through the object's matrix, or skinned by up to four bones
// (the heaviest within the influence limit, their weights scaled back to a sum of one); the planar
// shadow look flattens the model onto the ground along the shadow's direction.
// MAX_BONES is defined ahead of this source by the drawing code.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec3 vertexNormal;
layout(location = 2) in vec2 vertexTexCoord;
layout(location = 3) in vec4 vertexBoneIndices;
layout(location = 4) in vec4 vertexBoneWeights;

uniform mat4 uModel;
uniform mat4 uNormalMatrix;
uniform mat4 uViewProj;
uniform int uSkinned;
uniform int uBoneCount;
uniform int uInfluences;
uniform mat4 uBones[MAX_BONES];
uniform float uNormalMirror;
uniform int uLook;
uniform float uGroundY;
uniform vec3 uShadowDir;

out vec3 fragWorld;
out vec3 fragNormal;
out vec2 fragTexCoord;

const int LookPlanarShadow = 3;

void main()
{
    vec3 normal = vec3(vertexNormal.x * uNormalMirror, vertexNormal.yz);
    vec4 world;
    if (uSkinned == 1)
    {
        mat4 skin = mat4(0.0);
        float sum = 0.0;
        for (int i = 0; i < 4; i++)
        {
            int bone = int(vertexBoneIndices[i] + 0.5);
            float w = vertexBoneWeights[i];
            if (i < uInfluences && bone >= 0 && bone < uBoneCount && w > 0.0)
            {
                skin += uBones[bone] * w;
                sum += w;
            }
        }
        skin = sum > 0.0 ? skin / sum : uBones[0];
        world = skin * vec4(vertexPosition, 1.0);
        normal = mat3(skin) * normal;
    }
    else
    {
        world = uModel * vec4(vertexPosition, 1.0);
        normal = mat3(uNormalMatrix) * normal;
    }
    if (uLook == LookPlanarShadow) world.xyz -= uShadowDir * ((world.y - uGroundY) / uShadowDir.y);
    fragWorld = world.xyz;
    fragNormal = normal;
    // Meshes count v from the bottom, textures are uploaded top row first.
    fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
    gl_Position = uViewProj * world;
}
