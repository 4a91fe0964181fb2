#version 330

// The vertex shader of the unlit shaders. Positions arrive in world space for quads (the
// model-view matrix is the camera's view) and in the mesh's space for meshes (raylib folds the
// mesh's placement into mvp). The tint arrives as the vertex colour of quads; meshes get it
// through colDiffuse and a white vertex colour.

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;

out vec2 fragTexCoord;
out vec4 fragColor;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
