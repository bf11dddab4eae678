using Engine;

namespace Game;

/// <summary>
/// The festivity look of a hero's body and weapon ("Sprites/HeroFestivity"): "_Mode" 0 rainbow
/// bands across the screen, 1 fire, 2 ice; "_Strength" 0..1 how much of the look covers the sprite.
/// </summary>
public static class HeroFestivityShader
{
    public const string Name = "Sprites/HeroFestivity";

    /// <summary>Registers the program unless it is there; the festivity materials name it.</summary>
    public static void EnsureRegistered()
    {
        if (!ShaderLibrary.TryGetSprite(Name, out _)) ShaderLibrary.RegisterSprite(Name, ShaderLibrary.SpriteVertexSource, Fragment);
    }

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Mode;
        uniform float _Strength = 0.85;
        out vec4 finalColor;

        vec3 hue(float h)
        {
            vec3 k = abs(fract(vec3(h) + vec3(0.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0) - 1.0;
            return clamp(k, 0.0, 1.0);
        }

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float light = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            vec3 look;
            if (_Mode < 0.5)
                look = mix(hue((gl_FragCoord.x + gl_FragCoord.y) * 0.012), vec3(1.0), 0.15) * (0.45 + 0.75 * light);
            else if (_Mode < 1.5)
                look = mix(vec3(0.85, 0.12, 0.02), vec3(1.0, 0.85, 0.25), clamp(light * 1.3 + fract(gl_FragCoord.y * 0.05) * 0.25, 0.0, 1.0));
            else
                look = mix(vec3(0.25, 0.55, 0.95), vec3(0.9, 0.98, 1.0), clamp(light * 1.2, 0.0, 1.0));
            c.rgb = mix(c.rgb, look, clamp(_Strength, 0.0, 1.0));
            finalColor = c;
        }
        """;
}
