#version 330

// Unlit/Texture: the texture times the tint. Texels under half alpha are cut out (so the
// transparent parts of a sprite write no depth), the rest is drawn opaque.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (c.a < 0.5) discard;
    finalColor = vec4(c.rgb, 1.0);
}
