/*
 * Builds tweens that animate one visual or audio property of a component or material. Each factory
 * passes `To` a getter and a setter closed over its target, and the type of `end` selects the
 * overload and with it the interpolation. The factories themselves read and write nothing; the
 * closures do that once the tween runs. Alpha factories tween a single float and put it back into
 * the full colour through `WithAlpha`.
 */
namespace Engine;

// Tweens of renderers, texts, materials, cameras and audio sources.
public static partial class Tweens
{
    /// <summary>
    /// Only alpha is replaced: (0.2, 0.4, 0.6, 1) with `a` 0.5 gives (0.2, 0.4, 0.6, 0.5). The
    /// value is not clamped here.
    /// </summary>
    private static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);

    /// <summary>
    /// The setter writes the whole colour, so `end` must carry the wanted alpha too; use `Alpha` to
    /// leave the other channels alone.
    /// </summary>
    public static PropertyTween<Color> Color(SpriteRenderer r, Color end, float duration) =>
        To(r, () => r.Color, v => r.Color = v, end, duration);

    /// <summary>
    /// The setter reads the colour again at each write, so red, green and blue changed elsewhere
    /// during the fade are kept.
    /// </summary>
    public static PropertyTween<float> Alpha(SpriteRenderer r, float end, float duration) =>
        To(r, () => r.Color.A, a => r.Color = WithAlpha(r.Color, a), end, duration);

    public static PropertyTween<Color> Color(TextMesh t, Color end, float duration) =>
        To(t, () => t.Color, v => t.Color = v, end, duration);

    public static PropertyTween<float> Alpha(TextMesh t, float end, float duration) =>
        To(t, () => t.Color.A, a => t.Color = WithAlpha(t.Color, a), end, duration);

    public static PropertyTween<Color> Color(ScreenText t, Color end, float duration) =>
        To(t, () => t.Color, v => t.Color = v, end, duration);

    public static PropertyTween<float> Alpha(ScreenText t, float end, float duration) =>
        To(t, () => t.Color.A, a => t.Color = WithAlpha(t.Color, a), end, duration);

    /// <summary>A colour property of a material by name.</summary>
    public static PropertyTween<Color> Color(Material m, string property, Color end, float duration) =>
        To(m, () => m.GetColor(property), v => m.SetColor(property, v), end, duration);

    /// <summary>The alpha of a colour property of a material by name.</summary>
    public static PropertyTween<float> Alpha(Material m, string property, float end, float duration) =>
        To(m, () => m.GetColor(property).A, a => m.SetColor(property, WithAlpha(m.GetColor(property), a)), end, duration);

    /// <summary>A float property of a material by name.</summary>
    public static PropertyTween<float> Float(Material m, string property, float end, float duration) =>
        To(m, () => m.GetFloat(property), v => m.SetFloat(property, v), end, duration);

    /// <summary>
    /// A camera canvas derives its world scale from this size, so it is rescaled at its next root
    /// update.
    /// </summary>
    public static PropertyTween<float> OrthographicSize(Camera c, float end, float duration) =>
        To(c, () => c.OrthographicSize, v => c.OrthographicSize = v, end, duration);

    public static PropertyTween<Color> BackgroundColor(Camera c, Color end, float duration) =>
        To(c, () => c.BackgroundColor, v => c.BackgroundColor = v, end, duration);

    /// <summary>The camera's normalized viewport rectangle.</summary>
    public static PropertyTween<Rect> ViewportRect(Camera c, Rect end, float duration) =>
        To(c, () => c.Rect, v => c.Rect = v, end, duration);

    /// <summary>
    /// Starting from the current volume lets a fade begin without a jump, even halfway through
    /// another.
    /// </summary>
    public static PropertyTween<float> Volume(AudioSource s, float end, float duration) =>
        To(s, () => s.Volume, v => s.Volume = v, end, duration);

    public static PropertyTween<float> Pitch(AudioSource s, float end, float duration) =>
        To(s, () => s.Pitch, v => s.Pitch = v, end, duration);

    public static PropertyTween<float> Pan(AudioSource s, float end, float duration) =>
        To(s, () => s.Pan, v => s.Pan = v, end, duration);
}
