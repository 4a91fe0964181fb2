#version 330

// Shadow/Caster: a replacement that marks where casters stand. Every texel of a caster whose
// texture and tint keep at least half alpha is 1; the rest is left to the cleared texture (0).
// Drawn into a one-channel texture, only red is kept.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    float a = texture(texture0, fragTexCoord).a * colDiffuse.a * fragColor.a;
    if (a < 0.5) discard;
    finalColor = vec4(1.0);
}
