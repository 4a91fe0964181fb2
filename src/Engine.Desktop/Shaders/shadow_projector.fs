#version 330

// Shadow/Projector: darkens what the projector falls on where its shadow texture marks a caster
// (the red channel of "_ShadowTex"), in the colour of the tint ("_Color"), by "_Intensity",
// faded by the alpha of "_FalloffTex" along the projector's depth (white, no fading, when it has
// none). Nothing outside the projector's volume changes, nor where the receiver's own texture
// (texture0) is see-through.

in vec2 fragTexCoord;
in vec4 fragColor;
in vec4 projectorPosition;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform sampler2D _ShadowTex;
uniform sampler2D _FalloffTex;
uniform float _Intensity;

out vec4 finalColor;

void main()
{
    vec3 p = projectorPosition.xyz / projectorPosition.w;
    if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z < 0.0 || p.z > 1.0) discard;
    if (texture(texture0, fragTexCoord).a < 0.5) discard;
    float shadow = texture(_ShadowTex, p.xy).r;
    float falloff = texture(_FalloffTex, vec2(p.z, 0.5)).a;
    vec4 tint = colDiffuse * fragColor;
    float a = shadow * _Intensity * falloff * tint.a;
    if (a <= 0.0) discard;
    finalColor = vec4(tint.rgb, a);
}
