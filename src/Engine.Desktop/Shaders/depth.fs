#version 330

// Shader/DeapthTextureShader: a replacement that writes each texel's depth in the camera's view
// (0 at the near plane, 1 at the far plane) into red, green and blue, alpha 1. Texels whose
// texture and tint keep less than half alpha leave the cleared colour.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    float a = texture(texture0, fragTexCoord).a * colDiffuse.a * fragColor.a;
    if (a < 0.5) discard;
    finalColor = vec4(vec3(gl_FragCoord.z), 1.0);
}
