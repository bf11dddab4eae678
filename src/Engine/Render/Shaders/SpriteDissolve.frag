#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
// 0 (or less): whole; 1: gone.
uniform float _FadeAmount;
// Width of the burning rim, in noise units, and its colour.
uniform float _FadeBurnWidth = 0.08;
uniform vec4 _FadeBurnColor = vec4(1.0, 0.55, 0.15, 1.0);
// Texels per noise cell.
uniform float _FadeScale = 5.0;
out vec4 finalColor;

float hash(vec2 p)
{
    return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453);
}

float valueNoise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x),
               mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
}

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
#ifdef FADE_ON
    // Noise fixed to the texels, so the pattern sticks to the sprite as it moves; always below 1.
    vec2 p = fragTexCoord * vec2(textureSize(texture0, 0)) / max(_FadeScale, 0.5);
    float n = 0.62 * valueNoise(p) + 0.37 * valueNoise(p * 2.7 + vec2(17.0, 5.0));
    if (n < _FadeAmount) discard;
    if (_FadeAmount > 0.0)
    {
        float rim = 1.0 - smoothstep(0.0, max(_FadeBurnWidth, 1e-4), n - _FadeAmount);
        c.rgb = mix(c.rgb, _FadeBurnColor.rgb, rim * _FadeBurnColor.a);
    }
#endif
    finalColor = c;
}
