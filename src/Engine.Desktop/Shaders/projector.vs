#version 330

// The vertex shader of projector materials: besides the usual position it works out where the
// vertex lies in the projector's texture space, through "_ProjectorMatrix" (world space to
// 0..1 across the projector's volume). Quads arrive in world space (matModel is the identity),
// meshes in their own (matModel places them).

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 _ProjectorMatrix;

out vec2 fragTexCoord;
out vec4 fragColor;
out vec4 projectorPosition;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    projectorPosition = _ProjectorMatrix * (matModel * vec4(vertexPosition, 1.0));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
