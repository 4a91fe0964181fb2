#version 330

// Unlit/AlphaTint: the texture times the tint ("_Color" x "_TintColor", alpha x "_Alpha"),
// blended by its alpha. Fully transparent texels are dropped.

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
