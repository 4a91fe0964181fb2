#version 330

// Particles/Additive and Particles/Blended: the texture times the tint (the renderer's
// "_TintColor" and each particle's colour arrive as the vertex colour). The window adds it onto
// what lies behind or blends it by alpha, as the shader says.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (c.a <= 0.0) discard;
    finalColor = c;
}
