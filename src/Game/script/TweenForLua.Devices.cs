/*
 * Turns plain numbers into tweens on audio sources, cameras and lights. Properties with a
 * dedicated factory in Tweens go straight to it; the others give Tweens.To a getter, a setter and
 * an end value, so the tween reaches the property through those two lambdas. The pixel rectangle
 * alone is converted on the way, by ToViewport, because it is read in pixels but written as a
 * normalized viewport.
 */
using Engine;

namespace Game;

// Audio sources, cameras and lights.
public static partial class TweenForLua
{
    public static Tween volumeTo(AudioSource target, float volume, float duration) => Tweens.Volume(target, volume, duration);

    public static Tween pitchTo(AudioSource target, float pitch, float duration) => Tweens.Pitch(target, pitch, duration);

    public static Tween panStereoTo(AudioSource target, float pan, float duration) => Tweens.Pan(target, pan, duration);

    public static Tween fieldOfViewTo(Camera target, float fieldOfView, float duration) =>
        Tweens.To(target, () => target.FieldOfView, v => target.FieldOfView = v, fieldOfView, duration);

    public static Tween orthographicSizeTo(Camera target, float size, float duration) => Tweens.OrthographicSize(target, size, duration);

    public static Tween backgroundColorTo(Camera target, float r, float g, float b, float a, float duration) =>
        Tweens.BackgroundColor(target, new Color(r, g, b, a), duration);

    /// <summary>The normalized viewport rectangle (x min, y min, width, height).</summary>
    public static Tween rectTo(Camera target, float x, float y, float width, float height, float duration) =>
        Tweens.ViewportRect(target, new Rect(x, y, width, height), duration);

    /// <summary>The viewport in screen pixels (x min, y min, width, height).</summary>
    public static Tween pixelRectTo(Camera target, float x, float y, float width, float height, float duration) =>
        Tweens.To(target, () => target.PixelRect, v => target.Rect = ToViewport(v), new Rect(x, y, width, height), duration);

    /// <summary>
    /// Setter side of pixelRectTo. It reads the screen size anew at each write, so a resize during
    /// the tween changes the divisors. On a 1280 by 720 screen the pixels (320, 180, 640, 360)
    /// become (0.25, 0.25, 0.5, 0.5).
    /// </summary>
    private static Rect ToViewport(Rect pixels)
    {
        // A screen side of 0 counts as 1, which keeps the divisions below from giving infinity or
        // NaN.
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        return new Rect(pixels.X / w, pixels.Y / h, pixels.Width / w, pixels.Height / h);
    }

    public static Tween intensityTo(Light target, float intensity, float duration) =>
        Tweens.To(target, () => target.Intensity, v => target.Intensity = v, intensity, duration);

    public static Tween rangeTo(Light target, float range, float duration) =>
        Tweens.To(target, () => target.Range, v => target.Range = v, range, duration);

    public static Tween spotAngleTo(Light target, float angle, float duration) =>
        Tweens.To(target, () => target.SpotAngle, v => target.SpotAngle = v, angle, duration);

    /// <summary>
    /// Alpha is part of the tweened value, so a caller that wants it unchanged must pass the
    /// light's present alpha.
    /// </summary>
    public static Tween colorTo(Light target, float r, float g, float b, float a, float duration) =>
        Tweens.To(target, () => target.Color, v => target.Color = v, new Color(r, g, b, a), duration);
}
