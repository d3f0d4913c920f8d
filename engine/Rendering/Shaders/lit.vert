// The vertex stage of the per-pixel lit programs, and of the depth pre-pass and the moon's depth map.
#include "mesh-inputs.glsl"
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out float fragGlow;
// The depth pre-pass runs this same program's positions; both must land on identical depths.
invariant gl_Position;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragGlow = vertexTexCoord2.x;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
