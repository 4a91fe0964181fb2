#version 330

// Unlit/Dye: the texture times the tint, its colour turned in hue by "_Hue" degrees and its
// saturation and value moved by "_Saturation" and "_Value" (0 leaves each as it is; -1 takes
// all of it away, 1 adds as much again). Blended by alpha, so "_Alpha" fades it; the material's
// queue decides whether it writes depth (opaque queues do).

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Hue;
uniform float _Saturation;
uniform float _Value;

out vec4 finalColor;

vec3 toHsv(vec3 c)
{
    vec4 k = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
    vec4 p = mix(vec4(c.bg, k.wz), vec4(c.gb, k.xy), step(c.b, c.g));
    vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
    float d = q.x - min(q.w, q.y);
    float e = 1.0e-10;
    return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + e)), d / (q.x + e), q.x);
}

vec3 toRgb(vec3 c)
{
    vec4 k = vec4(1.0, 2.0 / 3.0, 1.0 / 3.0, 3.0);
    vec3 p = abs(fract(c.xxx + k.xyz) * 6.0 - k.www);
    return c.z * mix(k.xxx, clamp(p - k.xxx, 0.0, 1.0), c.y);
}

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);
    if (texel.a < 0.5) discard;
    vec3 hsv = toHsv(texel.rgb);
    hsv.x = fract(hsv.x + _Hue / 360.0);
    hsv.y = clamp(hsv.y * (1.0 + _Saturation), 0.0, 1.0);
    hsv.z = clamp(hsv.z * (1.0 + _Value), 0.0, 1.0);
    vec4 c = vec4(toRgb(hsv), 1.0) * colDiffuse * fragColor;
    if (c.a <= 0.0) discard;
    finalColor = c;
}
